using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Tessar;

/// <summary>The banner and store views of one screen orientation.</summary>
public sealed class PromoteBridge : Behaviour
{
    public SceneObject? _obj, _bannerObj, _storeObj;
    public PromoteBanner? _banner;
    public PromoteStore? _store;

    public void Deactive()
    {
        _bannerObj?.SetActive(false);
        _storeObj?.SetActive(false);
    }

    public void ActiveBanner(BannerInfo banner)
    {
        _obj?.SetActive(true);
        _bannerObj?.SetActive(true);
        _banner?.ShowBanner(banner, false);
    }

    public void ActiveStore(BannerInfo banner, List<GameInfo> games)
    {
        _obj?.SetActive(true);
        _storeObj?.SetActive(true);
        _store?.Active(banner, games);
    }
}

/// <summary>The promotion banner: a picture, a line of text and a button.</summary>
public sealed class PromoteBanner : Behaviour
{
    /// <summary>"Received", stored shaped and in visual order.</summary>
    public const string ClaimedText = "ﻩﺪﺷ ﺖﻓﺎﯾﺭﺩ";

    public SceneObject? _obj;
    public Image? _bannerImg;
    public Label? _descText, _buttonText;
    public SceneObject? _buttonObj;
    public BannerInfo? _banner;

    public void ShowBanner(BannerInfo banner, bool top)
    {
        _banner = banner;
        _obj?.SetActive(true);
        if (_bannerImg is not null) _bannerImg.Sprite = top ? banner.topImage : banner.image;
        if (_descText is not null) _descText.Text = Screen(banner.bannerDesc);
        if (_buttonText is not null) _buttonText.Text = Screen(banner.buttonText);
        _buttonObj?.SetActive(banner.bannerType != BannerInfo.Type.ComingSoon);
        Refresh();
    }

    public void Refresh()
    {
        if (_banner is not { bannerType: BannerInfo.Type.FreeCoin } b || _buttonText is null) return;
        _buttonText.Text = b.IsClaimed() ? ClaimedText : Screen(b.buttonText);
    }

    /// <summary>The text the button shows now.</summary>
    public string ButtonText => _buttonText?.Text ?? "";

    public void OnClick()
    {
        PromoteSystem.Instance?.OnBannerLinkClick();
        Refresh();
    }

    public void OnClose() => _obj?.SetActive(false);

    // The list's texts are the studio's, in Persian whatever language the player chose: Persian letters are shaped
    // for the screen in every language.
    internal static string Screen(string text) => HasArabicScript(text) ? PersianLang.Shape(text) : text;

    private static bool HasArabicScript(string text)
    {
        foreach (var c in text)
            if (c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFEFF') return true;
        return false;
    }
}

/// <summary>The store page: the top banner and a button for each game, three to a row.</summary>
public sealed class PromoteStore : Behaviour
{
    public SceneObject? _obj;
    public PromoteBanner? _banner;
    /// <summary>Makes one game button under the list (the template).</summary>
    public Func<SceneObject, PromoteStoreButton>? template;
    public UiRect? _parent;
    public int _lineCount = 3;
    public float buttonSizeY = 130f;
    public List<PromoteStoreButton> buttons = new();
    public List<GameInfo> _games = new();

    /// <summary>The list's height for <paramref name="count"/> games.</summary>
    public static float ListHeight(int count, int lineCount, float rowHeight) => rowHeight * (count / Math.Max(1, lineCount) + 1);

    public void Active(BannerInfo banner, List<GameInfo> games)
    {
        foreach (var b in buttons) b.Object.Destroy();
        buttons = new();
        _games = games;
        _obj?.SetActive(true);
        _banner?.ShowBanner(banner, true);
        if (_parent is not null && template is not null)
        {
            foreach (var g in games)
            {
                var button = template(_parent.Object);
                button.Object.Transform.LocalScale = System.Numerics.Vector2.One;
                button.Init(g);
                buttons.Add(button);
            }
            _parent.SizeDelta = _parent.SizeDelta with { Y = ListHeight(games.Count, _lineCount, buttonSizeY) };
        }
    }

    public void OnClose() => _obj?.SetActive(false);
}

/// <summary>One game of the store page.</summary>
public sealed class PromoteStoreButton : Behaviour
{
    public UiRect? _rect;
    public Image? _iconImg;
    public Label? _titleText, _buttonText;
    public SceneObject? _newBadge;
    public GameInfo? _gameInfo;

    public void Init(GameInfo gameInfo)
    {
        _gameInfo = gameInfo;
        if (_iconImg is not null) _iconImg.Sprite = gameInfo.image;
        if (_titleText is not null) _titleText.Text = PromoteBanner.Screen(gameInfo.gameTitle);
        if (_buttonText is not null) _buttonText.Text = PromoteBanner.Screen(gameInfo.buttonText);
        _newBadge?.SetActive(gameInfo.isNew);
    }

    public void OnClick()
    {
        if (_gameInfo is not { isAvailable: true } g) return;
        g.OpenURL(PromoteSystem.Instance?._market ?? PromoteSystem.Market.Other);
    }
}
