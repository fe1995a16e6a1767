/*
 * Gives the message box and the black page their canvases, pictures, labels and buttons. Both
 * Dress methods expect the object to hold its parts already, since the page, the three buttons and
 * the black object are read without a null check. They hand back the parts that change later, such
 * as the panel, group, texts and overlay, and the components' own code then animates or fills
 * them.
 */
using Kucheh.Game.Art;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

public static partial class CoreScene
{
    /// <summary>
    /// Stays below BlackPageSortOrder, so a fade to black also covers an open message box.
    /// </summary>
    public const int MessageBoxSortOrder = 900;
    public const int BlackPageSortOrder = 1000;

    private static void DressMessageBox(MessageBox box, GameHost host)
    {
        var canvas = box.Object.AddComponent<Canvas>();
        canvas.SortOrder = MessageBoxSortOrder;

        var page = box.MyGameObject!;
        UiBuild.Fill(page);
        // The dimmed background also keeps taps away from the screen behind.
        UiBuild.Image(page, null, Palette.MessageDim, raycast: true);

        var panel = UiBuild.Rect(page, "Panel", UiBuild.Center, new Vector2(0f, 10f), new Vector2(1180f, 580f)).Object;
        UiBuild.Image(panel, AppArt.Panel, Color.White, sliced: true, raycast: true);
        // The pop scales the panel alone, while the group on the whole page also fades the dimmed
        // background.
        box.Panel = panel;
        box.Group = page.AddComponent<CanvasGroup>();
        var ribbon = UiBuild.Rect(panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(1040f, 14f)).Object;
        UiBuild.Image(ribbon, AppArt.Bar(Palette.TileTurquoise), Color.White, sliced: true);

        // The labels start empty; ApplyTexts fills them each time it runs.
        box.UpLineText = UiBuild.Label(panel, "UpLine", UiBuild.Center, new Vector2(0f, 118f), new Vector2(1040f, 110f), "", 54f, Palette.SoftInk);
        box.CenterLineText = UiBuild.Label(panel, "CenterLine", UiBuild.Center, new Vector2(0f, 70f), new Vector2(1040f, 200f), "", 58f, Palette.SoftInk);
        box.DownLineText = UiBuild.Label(panel, "DownLine", UiBuild.Center, new Vector2(0f, 10f), new Vector2(1040f, 110f), "", 48f, Palette.SoftInk.WithAlpha(0.85f));

        var green = AppArt.ButtonFace(Palette.ConfirmTop, Palette.ConfirmBottom);
        var red = AppArt.ButtonFace(Palette.BrickRed.Shade(0.1f), Palette.BrickRedDark);
        PlaceButton(box.OkButtonObj!, panel, new Vector2(0f, -170f), green, AppArt.Check, box.OnOkClick);
        PlaceButton(box.YesButtonObj!, panel, new Vector2(-180f, -170f), green, AppArt.Check, box.OnYesClick);
        PlaceButton(box.NoButtonObj!, panel, new Vector2(180f, -170f), red, AppArt.Cross, box.OnNoClick);
    }

    private static void PlaceButton(SceneObject button, SceneObject panel, Vector2 position, Sprite face, Sprite icon, Action onClick)
    {
        // Moved under the panel before placing, so the position counts from the panel's middle and
        // the button scales with the pop.
        button.Transform.SetParent(panel.Transform, false);
        UiBuild.Place(button, UiBuild.Center, position, new Vector2(280f, 130f));
        UiBuild.IconButton(button, face, icon, onClick);
    }

    private static void DressBlackPage(BlackPage page, GameHost host)
    {
        var canvas = page.Object.AddComponent<Canvas>();
        canvas.SortOrder = BlackPageSortOrder;
        var black = page.BlackObject!;
        // The image is kept in Overlay because ApplyAlpha writes the fade's opacity to it.
        UiBuild.Fill(black);
        // Raycast on: nothing behind the page can be tapped while it fades.
        page.Overlay = UiBuild.Image(black, null, Palette.PageBlack, raycast: true);
    }
}
