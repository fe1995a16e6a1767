/*
 * Supplies the look of the ads and builds two pieces of ad UI, the debug panel and the menu's
 * native ad button. DressNetworks gives the network functions rather than finished looks, so each
 * call reads the texts afresh. NativeIcon is shared by the looks, the native creative and the
 * button. Both builders create the elements, connect them to a component's fields and handlers,
 * and leave the result hidden.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Ads;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Ads;

public static partial class AdServices
{
    public const string Table = "Ads";

    private static LocalizedString T(string entry) => new(Table, entry);

    /// <summary>Each network's look and the house native ad; texts are read when an ad shows, in the language of that moment.</summary>
    private static void DressNetworks(GameHost host)
    {
        var sdk = TestAdNetwork.For(host);
        sdk.SetLook(NorthAppId, () => Look("Ad/NorthBody", Palette.Ads.NorthPanel, Palette.Ads.NorthAccent));
        sdk.SetLook(SouthAppId, () => Look("Ad/SouthBody", Palette.Ads.SouthPanel, Palette.Ads.SouthAccent));
        // A creative that is already set is kept. The headline is requested in Persian whatever
        // the game's language, and AdNetworkMainMenu passes it through PersianLang.Shape before
        // display.
        sdk.Native ??= static () => new NativeCreative(
            LCustomText.PlainIn(T("Native/Headline"), MultiLanguage.LType.Persian),
            static () => NativeIcon.Texture,
            "https://kucheh.example/games");
    }

    /// <summary>
    /// The other texts are resolved when this runs, but Countdown stays a function because its
    /// number is passed in at each call.
    /// </summary>
    private static AdLook Look(string body, Color panel, Color accent) => new()
    {
        Backdrop = Palette.Ads.Backdrop,
        Panel = panel,
        Accent = accent,
        Text = Palette.Cream,
        Title = LCustomText.Text(T("Ad/Title")),
        Body = LCustomText.Text(T(body)),
        Close = LCustomText.Text(T("Ad/Close")),
        RewardEarned = LCustomText.Text(T("Ad/Earned")),
        Countdown = static s => LCustomText.Format(T("Ad/Countdown"), s),
        Art = NativeIcon,
    };

    /// <summary>The studio's icon: a door of the alley under an arch, painted once.</summary>
    public static Sprite NativeIcon => ArtCache.Picture("ads:native-icon", static () =>
    {
        const int size = 128;
        // Later shapes cover earlier ones, so the order is background, arch, door, knob, rim. Arch
        // and door share the centre line of the 128 square (34 + 30 = 64 and 44 + 20 = 64) and end
        // at the same edge (30 + 78 = 42 + 66 = 108); moving one means moving the other.
        var p = new Painter(size, size);
        p.FillRoundedRect(4, 4, size - 8, size - 8, 26, Fill.Vertical(Palette.Ads.IconBack, Palette.Ads.IconBackDark));
        p.FillRoundedRect(34, 30, 60, 78, 28, Palette.TileTurquoise);
        p.FillRoundedRect(44, 42, 40, 66, 20, Palette.Saffron);
        p.FillCircle(74, 78, 4, Palette.CoinRim);
        p.StrokeRoundedRect(4, 4, size - 8, size - 8, 26, 4, Palette.Cream.WithAlpha(0.6f));
        return p.ToSprite(100f, null, default, "ads:native-icon");
    });

    private static void BuildDebugMenu(SceneObject parent)
    {
        var canvas = UiBuild.Canvas(parent, "AdDebugMenu", 4900);
        // The component sits on the canvas object, not on the page it hides, so it goes on
        // updating and F8 can open the page again.
        var menu = canvas.Object.AddComponent<AdDebugMenu>();
        var page = UiBuild.Panel(canvas.Object, "Page", UiBuild.TopRight, new Vector2(-230f, -200f), new Vector2(420f, 330f), Palette.CoinBoard).Object;
        // Title and buttons are created empty and get their text from the bound table entry. Timer
        // and A are left unbound because AdDebugMenu writes them itself.
        Captions.Bind(UiBuild.Label(page, "Title", UiBuild.Top, new Vector2(0f, -40f), new Vector2(380f, 60f), "", 40f, Palette.Cream, bold: true), Table, "Debug/Title");
        menu.Timer = UiBuild.Label(page, "Timer", UiBuild.Top, new Vector2(0f, -100f), new Vector2(380f, 50f), "", 34f, Palette.Cream);
        menu.A = UiBuild.Label(page, "A", UiBuild.Top, new Vector2(0f, -150f), new Vector2(380f, 50f), "", 34f, Palette.Cream);
        Captions.Bind(UiBuild.TextButton(page, "Show", UiBuild.Bottom, new Vector2(-100f, 60f), new Vector2(180f, 80f), "", Palette.ButtonGreen, menu.OnShow, 32f), Table, "Debug/Show");
        Captions.Bind(UiBuild.TextButton(page, "Reset", UiBuild.Bottom, new Vector2(100f, 60f), new Vector2(180f, 80f), "", Palette.Button, menu.OnReset, 32f), Table, "Debug/Reset");
        page.SetActive(false);
        menu.Page = page;
    }
}

/// <summary>The look of the menu's native ad button.</summary>
public static class NativeAdButton
{
    /// <summary>A hidden button with an icon and a headline on <paramref name="parent"/>; its component shows it once an ad loads.</summary>
    public static AdNetworkMainMenu Build(SceneObject parent, Vector2 anchor, Vector2 position)
    {
        var obj = UiBuild.Node(parent, "HamsanAd", anchor, position, new Vector2(460f, 130f));
        UiBuild.Sliced(obj, UiArt.Panel, Palette.Ads.IconBack).RaycastTarget = true;
        var button = obj.AddComponent<Kucheh.Platform.UI.Button>();
        var icon = UiBuild.Rect(obj, "Icon", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(100f, 100f));
        // The shared icon stands in until OnLoaded replaces it, and stays if the ad brings no
        // icon.
        var image = UiBuild.Image(icon.Object, AdServices.NativeIcon, Color.White);
        image.PreserveAspect = true;
        var text = UiBuild.Label(obj, "Headline", UiBuild.Center, new Vector2(60f, 0f), new Vector2(320f, 110f), "", 32f, Palette.Cream, bold: true);
        // The component lives on its own object beside the button: the button starts hidden and
        // only this component shows it, so it must not depend on the button being active.
        var holder = new SceneObject("AdNetworkMainMenu", parent);
        var native = holder.AddComponent<AdNetworkMainMenu>();
        native.HamsanButtonObj = obj;
        native.HamsanButtonText = text;
        native.HamsanButtonImage = image;
        button.OnClick.AddListener(native.OnHamsanClick);
        // Hidden already here, so the empty button cannot appear before the component's Start
        // hides it.
        obj.SetActive(false);
        return native;
    }
}
