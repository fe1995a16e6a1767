
/*
 * Builds the column that holds the question topics and supplies the way to make its buttons. Dress
 * creates the canvas and column, then stores MakeButton in Prefab, so a button is built by a call
 * instead of copied from a template.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story.Questions;

public sealed partial class MultiQuestionSystem
{
    private static readonly Vector2 ButtonSize = new(720f, 104f);

    /// <summary>The column sits right of the middle, above the hero's head, topics stacked downwards.</summary>
    private void Dress(SceneObject layer)
    {
        var canvas = UiBuild.Canvas(layer, "QuestionCanvas", 45);
        ParentOfButtonsRect = UiBuild.Rect(canvas.Object, "Buttons", UiBuild.Center, new Vector2(300f, 260f), new Vector2(ButtonSize.X, 10f));
        Prefab = MakeButton;
    }

    private static UI_MultiQuestion_Button MakeButton(UiRect column)
    {
        // Every button starts at the same spot at the column's top, so it has to be positioned
        // after it is made.
        var r = UiBuild.Rect(column.Object, "Topic", UiBuild.Top, Vector2.Zero, ButtonSize, UiBuild.Top);
        var group = r.Object.AddComponent<CanvasGroup>();
        UiBuild.Image(r.Object, UiArt.ButtonShape, Palette.Panel, sliced: true, raycast: true);
        var b = r.Object.AddComponent<UI_MultiQuestion_Button>();
        var button = r.Object.AddComponent<Button>();
        button.OnClick.AddListener(b.OnClick);
        b.MyGameObject = r.Object;
        b.MyRectTransform = r;
        b.MyButton = button;
        b.Group = group;
        b.MyText = UiBuild.Label(r.Object, "Text", UiBuild.Center, new Vector2(0f, 3f), ButtonSize - new Vector2(40f, 10f), "", 40f, Palette.Ink, bold: true);
        // 104 of button plus 18 of spacing gives 122 per row.
        b.RowHeight = ButtonSize.Y + 18f;
        // Handed over inactive; it must be activated to show.
        r.Object.SetActive(false);
        return b;
    }
}
