/*
 * Builds the scene objects behind the coin and gem counters and hands back the two components that
 * drive them. Build creates the boards, the floating numbers, the coin system and a pool of flying
 * coins under one canvas, then assigns the references between them. The parts stay inactive until
 * the end, so the order of the last steps matters. Board makes one counter and is called once for
 * coins and once for gems. The coin system and the flying coins share one audio source.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>Builds the coin and gem boards and the coin flights on their own overlay, under the core object.</summary>
public static class CoinBoards
{
    /// <summary>
    /// Lower than the shop's 75, so an open shop covers the boards and the flying coins.
    /// </summary>
    public const int SortOrder = 40;
    public const int AddNumberPool = 4;
    public const int CoinPool = 20;
    public const float BoardHeight = 84f;

    /// <summary>Makes the economy's overlay under <paramref name="parent"/> (the core object survives every scene).</summary>
    public static (CoinSystem Coins, CoinVisualizer Flights) Build(SceneObject parent)
    {
        var root = new SceneObject("CoinCanvas", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;

        // Everything is made inactive first and switched on once wired, so each part wakes with its fields set.
        var boards = UiBuild.Rect(root, "Boards", Vector2.Zero, Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        boards.Object.SetActive(false);
        boards.StretchToParent();
        var group = boards.Object.AddComponent<CanvasGroup>();

        var coinBoard = Board("CoinBoard", boards.Object, new Vector2(80f, -30f), EconomyArt.Coin, out var coinText, out var coinIcon, out var coinButton);
        // The gem board hangs one board height and a gap of 16 below the coin board: -30 - 84 - 16
        // = -130.
        var gemBoard = Board("GemBoard", boards.Object, new Vector2(80f, -30f - BoardHeight - 16f), EconomyArt.Gem, out var gemText, out _, out var gemButton);

        // The floating numbers show just right of their board, whatever its width.
        var end = new Vector2(1f, 0.5f);
        // Anchored to the board's right edge, so this zero-sized marker moves along when
        // CoinSystem changes the board's width to fit its number.
        var coinEnd = UiBuild.Rect(coinBoard.Object, "CoinBoardEnd", end, new Vector2(110f, 0f), Vector2.Zero, pivot: end);
        var gemEnd = UiBuild.Rect(gemBoard.Object, "GemBoardEnd", end, new Vector2(110f, 0f), Vector2.Zero, pivot: end);

        var badge = UiBuild.Rect(coinBoard.Object, "DiscountBoard", UiBuild.TopRight, new Vector2(10f, 4f), new Vector2(150f, 44f), pivot: UiBuild.TopRight);
        // The badge overlaps the board's button, so it must not catch pointer hits or taps on that
        // corner would miss the button.
        UiBuild.Sliced(badge.Object, EconomyArt.Badge, Color.White).RaycastTarget = false;
        var badgeText = UiBuild.LabelOn(badge.Object, 30f, overflow: true);
        badgeText.Color = Color.White;

        var numbers = new CoinSystem_AddNumber[AddNumberPool];
        for (var i = 0; i < numbers.Length; i++)
        {
            // The numbers hang from the canvas root, not from the boards, so the fade of the
            // boards' CanvasGroup does not touch them. Each one starts hidden.
            var r = UiBuild.Rect(root, "AddNumber" + i, UiBuild.TopLeft, Vector2.Zero, new Vector2(200f, 56f));
            r.Object.SetActive(false);
            var n = r.Object.AddComponent<CoinSystem_AddNumber>();
            n.MyRect = r;
            n.MyText = UiBuild.LabelOn(r.Object, 44f, overflow: true);
            numbers[i] = n;
        }

        var holder = new SceneObject("CoinSystem", root);
        holder.SetActive(false);
        var coins = holder.AddComponent<CoinSystem>();
        var sfx = holder.AddComponent<AudioSource>();
        sfx.Clip = EconomyArt.CoinSound;
        // The lambda reads the source only when a sound plays. The flying coins below use the same
        // source at 0.35 volume, so removing this object's AudioSource would silence them too.
        coins.Sfx = () => sfx.PlayOneShot(EconomyArt.CoinSound);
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
            var r = UiBuild.Rect(flights, "Coin" + i, UiBuild.Center, Vector2.Zero, new Vector2(64f, 64f));
            UiBuild.Image(r.Object, EconomyArt.Coin, Color.White);
            // Each coin is switched off by itself, so it stays hidden when the parent flights
            // object is activated at the end.
            r.Object.SetActive(false);
            var coin = r.Object.AddComponent<CoinVisualizer_Coin>();
            coin.MyAudio = () => sfx.PlayOneShot(EconomyArt.CoinSound, 0.35f);
            viz.Coins[i] = coin;
        }

        if (parent.Host.DevelopmentBuild)
        {
            // The developer's test: M flies coins from the middle of the screen.
            var from = UiBuild.Rect(root, "TestPoint", UiBuild.Center, Vector2.Zero, Vector2.Zero);
            new SceneObject("TestCoin", root).AddComponent<TestCoin>().TestPoint = from.Transform;
        }

        // The coin system wakes first, then the boards it drives are shown, then the flights
        // start. Moving any of these up would let a component wake before its references above are
        // assigned.
        holder.SetActive(true);
        boards.Object.SetActive(true);
        flights.SetActive(true);
        return (coins, viz);
    }

    private static UiRect Board(string name, SceneObject parent, Vector2 position, Sprite icon, out Label text, out UiRect iconRect, out Button button)
    {
        var r = UiBuild.Rect(parent, name, UiBuild.TopLeft, position, new Vector2(200f, BoardHeight), pivot: UiBuild.TopLeft);
        var image = UiBuild.Sliced(r.Object, EconomyArt.Board, Color.White);
        button = r.Object.AddComponent<Button>();
        button.TargetGraphic = image;

        iconRect = UiBuild.Rect(r.Object, "Icon", new Vector2(0f, 0.5f), new Vector2(-8f, 0f), new Vector2(BoardHeight + 12f, BoardHeight + 12f));
        UiBuild.Image(iconRect.Object, icon, Color.White);

        // With the right anchor moved to the far edge below, the text stretches with the board. It
        // starts at 84 / 2 + 8 = 50 to clear the icon and is 84 narrower than the board: 116 wide
        // on a board of 200.
        var textRect = UiBuild.Rect(r.Object, "Text", Vector2.Zero, new Vector2(BoardHeight * 0.5f + 8f, 0f), new Vector2(-BoardHeight, 0f), pivot: new Vector2(0f, 0.5f));
        textRect.AnchorMax = Vector2.One;
        text = UiBuild.LabelOn(textRect.Object, 44f, overflow: true);
        text.Color = Color.White;
        return r;
    }
}
