/*
 * Builds the visible menu under the controller's own object: canvas, background, logo, titles and
 * the language button, then the picker's panel and flags. Build calls Dress last, because it
 * relies on Picker being assigned and on the flag and selection objects already being its
 * children.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

public sealed partial class PlaceholderMenu
{
    partial void Dress(GameHost host)
    {
        var root = Object;
        root.AddComponent<Canvas>();
        var sky = AppUi.Stretch(root, "Background").Object;
        AppUi.Image(sky, AppArt.Sky(AppArt.Dusk, AppArt.Brick.Shade(-0.2f)), Color.White);
        var logo = AppUi.Rect(root, "Logo", AppUi.Center, new Vector2(0f, 150f), new Vector2(420f, 420f)).Object;
        AppUi.Image(logo, AppArt.Logo, Color.White).PreserveAspect = true;
        AppUi.Label(root, "Title", AppUi.Center, new Vector2(0f, -120f), new Vector2(1000f, 120f), PersianLang.Shape("کوچه"), 96f, AppArt.Cream);
        AppUi.Label(root, "Subtitle", AppUi.Center, new Vector2(0f, -200f), new Vector2(1000f, 60f), "K U C H E H", 36f, AppArt.Saffron);

        var buttonRect = AppUi.Rect(root, "LanguageButton", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(300f, 130f));
        AppUi.IconButton(buttonRect.Object, AppArt.ButtonFace(AppArt.Turquoise, AppArt.TurquoiseDark), AppArt.Globe, OnLanguageClick);

        // The picker opens over the menu on a panel of its own, and stays open to show the choice.
        var picker = Picker!;
        picker.Object.Transform.SetAsLastSibling();
        var panel = AppUi.Rect(picker.Object, "Panel", AppUi.Center, new Vector2(0f, 0f), new Vector2(1300f, 420f)).Object;
        // The flag and selection objects were added in Build, before this panel, so it has to move
        // to the front of the child list to lie behind them.
        panel.Transform.SetAsFirstSibling();
        AppUi.Image(panel, AppArt.Panel, AppArt.Night.WithAlpha(0.92f), sliced: true, raycast: true);
        StartScenes.BuildFlags(picker, 0.72f, new Vector2(0f, 20f));
        // Follows BuildFlags so that labels made there are recoloured too; Build has already set
        // the picker inactive by now.
        foreach (var label in picker.Object.GetComponentsInChildren<Label>(true)) label.Color = AppArt.Cream;
    }
}
