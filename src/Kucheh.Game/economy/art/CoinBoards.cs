using System.Numerics;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>Builds the coin and gem boards and the coin flights on their own overlay, under the core object.</summary>
public static class CoinBoards
{
    public const int SortOrder = 40;
    public const int AddNumberPool = 4;
    public const int CoinPool = 20;
    public const float BoardHeight = 84f;

    /// <summary>Makes the economy's overlay under <paramref name="parent"/> (the core object survives every scene).</summary>
    public static (CoinSystem Coins, CoinVisualizer Flights) Build(SceneObject parent)
    {
        var art = EconomyArt.For(parent.Host);
        var root = new SceneObject("CoinCanvas", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;

        // Everything is made inactive first and switched on once wired, so each part wakes with its fields set.
        var boards = Element("Boards", root, Vector2.Zero, Vector2.Zero);
        boards.Object.SetActive(false);
        boards.StretchToParent();
        var group = boards.Object.AddComponent<CanvasGroup>();

        var coinBoard = Board("CoinBoard", boards.Object, new Vector2(80f, -30f), art.Coin, out var coinText, out var coinIcon, out var coinButton);
        var gemBoard = Board("GemBoard", boards.Object, new Vector2(80f, -30f - BoardHeight - 16f), art.Gem, out var gemText, out _, out var gemButton);

        // The floating numbers show just right of their board, whatever its width.
        var coinEnd = Element("CoinBoardEnd", coinBoard.Object, new Vector2(1f, 0.5f), new Vector2(110f, 0f));
        var gemEnd = Element("GemBoardEnd", gemBoard.Object, new Vector2(1f, 0.5f), new Vector2(110f, 0f));

        var badge = Element("DiscountBoard", coinBoard.Object, new Vector2(1f, 1f), new Vector2(10f, 4f));
        badge.SizeDelta = new Vector2(150f, 44f);
        var badgeImage = badge.Object.AddComponent<Image>();
        badgeImage.Sprite = art.Badge;
        badgeImage.Type = ImageType.Sliced;
        badgeImage.RaycastTarget = false;
        var badgeText = TextIn(badge, 30f, TextAlign.Center);
        badgeText.Color = Color.White;

        var numbers = new CoinSystem_AddNumber[AddNumberPool];
        for (var i = 0; i < numbers.Length; i++)
        {
            var r = Element("AddNumber" + i, root, new Vector2(0f, 1f), Vector2.Zero);
            r.SizeDelta = new Vector2(200f, 56f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.Object.SetActive(false);
            var n = r.Object.AddComponent<CoinSystem_AddNumber>();
            n.MyRect = r;
            n.MyText = TextIn(r, 44f, TextAlign.Center);
            numbers[i] = n;
        }

        var holder = new SceneObject("CoinSystem", root);
        holder.SetActive(false);
        var coins = holder.AddComponent<CoinSystem>();
        var sfx = holder.AddComponent<AudioSource>();
        sfx.Clip = art.CoinSound;
        coins.Sfx = () => sfx.PlayOneShot(art.CoinSound);
        coins.CoinPos = coinIcon.Transform;
        coins.CoinBoardTransform = coinBoard;
        coins.GemBoardTransform = gemBoard;
        coins.CoinText = coinText;
        coins.GemText = gemText;
        coins.CoinBoardEndTransform = coinEnd.Transform;
        coins.GemBoardEndTransform = gemEnd.Transform;
        coins.DiscountBoard = badge;
        coins.DiscountBoardText = badgeText;
        coins.AddNumbers = numbers;
        coins.BaseAnimator = group;
        coinButton.OnClick.AddListener(coins.OnClickCoinBoard);
        gemButton.OnClick.AddListener(coins.OnClickGemBoard);

        var flights = new SceneObject("CoinVisualizer", root);
        flights.SetActive(false);
        var viz = flights.AddComponent<CoinVisualizer>();
        viz.MyCanvas = canvas;
        viz.Coins = new CoinVisualizer_Coin[CoinPool];
        for (var i = 0; i < CoinPool; i++)
        {
            var r = Element("Coin" + i, flights, new Vector2(0.5f, 0.5f), Vector2.Zero);
            r.SizeDelta = new Vector2(64f, 64f);
            var img = r.Object.AddComponent<Image>();
            img.Sprite = art.Coin;
            img.RaycastTarget = false;
            r.Object.SetActive(false);
            var coin = r.Object.AddComponent<CoinVisualizer_Coin>();
            coin.MyAudio = () => sfx.PlayOneShot(art.CoinSound, 0.35f);
            viz.Coins[i] = coin;
        }

        if (parent.Host.DevelopmentBuild)
        {
            // The developer's test: M flies coins from the middle of the screen.
            var from = Element("TestPoint", root, new Vector2(0.5f, 0.5f), Vector2.Zero);
            new SceneObject("TestCoin", root).AddComponent<TestCoin>().TestPoint = from.Transform;
        }

        holder.SetActive(true);
        boards.Object.SetActive(true);
        flights.SetActive(true);
        return (coins, viz);
    }

    private static UiRect Element(string name, SceneObject parent, Vector2 anchor, Vector2 position)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.SetAnchor(anchor);
        r.Pivot = anchor;
        r.AnchoredPosition = position;
        return r;
    }

    private static UiRect Board(string name, SceneObject parent, Vector2 position, Sprite icon, out Label text, out UiRect iconRect, out Button button)
    {
        var r = Element(name, parent, new Vector2(0f, 1f), position);
        r.SizeDelta = new Vector2(200f, BoardHeight);
        var image = r.Object.AddComponent<Image>();
        image.Sprite = EconomyArt.For(parent.Host).Board;
        image.Type = ImageType.Sliced;
        button = r.Object.AddComponent<Button>();
        button.TargetGraphic = image;

        iconRect = Element("Icon", r.Object, new Vector2(0f, 0.5f), new Vector2(-8f, 0f));
        iconRect.Pivot = new Vector2(0.5f, 0.5f);
        iconRect.SizeDelta = new Vector2(BoardHeight + 12f, BoardHeight + 12f);
        var iconImage = iconRect.Object.AddComponent<Image>();
        iconImage.Sprite = icon;
        iconImage.RaycastTarget = false;

        var textRect = Element("Text", r.Object, Vector2.Zero, Vector2.Zero);
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = new Vector2(-BoardHeight, 0f);
        textRect.Pivot = new Vector2(0f, 0.5f);
        textRect.AnchoredPosition = new Vector2(BoardHeight * 0.5f + 8f, 0f);
        text = textRect.Object.AddComponent<Label>();
        text.FontSize = 44f;
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = TextVerticalAlign.Middle;
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        text.Color = Color.White;
        return r;
    }

    private static Label TextIn(UiRect r, float size, TextAlign align)
    {
        var l = r.Object.AddComponent<Label>();
        l.FontSize = size;
        l.Alignment = align;
        l.VerticalAlignment = TextVerticalAlign.Middle;
        l.HorizontalOverflow = HorizontalOverflow.Overflow;
        return l;
    }
}
