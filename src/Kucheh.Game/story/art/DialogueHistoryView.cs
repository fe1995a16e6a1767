/*
 * Keeps the scrolled history in step with its page. Each LateUpdate while the page is open
 * compares the page's Version with the one last built, rebuilds all rows on a difference, then
 * applies wheel and arrow-key scrolling. Page, Content, Scroll and Empty must be assigned before
 * the first LateUpdate. A rebuild jumps to the newest line, while an unchanged Version leaves the
 * scroll position alone.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story;

/// <summary>Lays the history's rows out in its scrolled list, newest at the foot and in view when it opens.</summary>
public sealed class DialogueHistoryView : Behaviour
{
    public const float Width = 1400f, NameSize = 38f, TextSize = 40f, Gap = 26f;
    private const float NameHeight = 52f, LineHeight = 56f, KeyStep = 90f, WheelStep = 120f;

    public DialogueHistoryPage Page = null!;
    public UiRect Content = null!;
    public ScrollView Scroll = null!;
    public Label Empty = null!;
    /// <summary>
    /// Starts at -1 so a page whose Version is 0 still gets its first build.
    /// </summary>
    private int _version = -1;
    private readonly List<SceneObject> _rows = new();

    protected override void LateUpdate()
    {
        // A change made while closed is not recorded here, so it is built on the first update
        // after opening.
        if (!Page.IsOpen) return;
        if (_version != Page.Version)
        {
            _version = Page.Version;
            Rebuild();
        }
        var input = Host.Input;
        // The wheel turned away shows older lines, as in any list.
        if (input.Wheel != 0f) Scroll.MoveBy(new Vector2(0f, -input.Wheel * WheelStep));
        if (input.IsDown(Key.Up)) Scroll.MoveBy(new Vector2(0f, -KeyStep * DeltaTimeSteps()));
        if (input.IsDown(Key.Down)) Scroll.MoveBy(new Vector2(0f, KeyStep * DeltaTimeSteps()));
    }

    // Held arrow keys scroll at the same speed at any frame rate (KeyStep units per 1/10 s).
    private float DeltaTimeSteps() => UnscaledDeltaTime * 10f;

    private void Rebuild()
    {
        foreach (var r in _rows) r.Destroy();
        _rows.Clear();
        var rtl = Page.RightToLeft;
        var align = rtl ? TextAlign.Right : TextAlign.Left;
        var y = 0f;
        foreach (var row in Page.Rows)
        {
            // With a speaker and two text lines this is 52 + 2 * 56 = 164; the row's centre then
            // lies at -82 and the next row starts at 164 + 26 = 190.
            var height = (row.Speaker.Length > 0 ? NameHeight : 0f) + row.TextLines * LineHeight;
            var obj = UiBuild.Rect(Content.Object, "Row", UiBuild.Top, new Vector2(0f, -y - height * 0.5f), new Vector2(Width - 60f, height)).Object;
            var top = 0f;
            if (row.Speaker.Length > 0)
            {
                var c = row.Color;
                var name = UiBuild.Label(obj, "Speaker", UiBuild.Top, new Vector2(0f, -NameHeight * 0.5f), new Vector2(Width - 60f, NameHeight), row.Speaker, NameSize,
                    new Color(c.X, c.Y, c.Z, 1f), align, bold: true);
                name.HorizontalOverflow = HorizontalOverflow.Overflow;
                top = NameHeight;
            }
            var textHeight = row.TextLines * LineHeight;
            var text = UiBuild.Label(obj, "Line", UiBuild.Top, new Vector2(0f, -top - textHeight * 0.5f), new Vector2(Width - 60f, textHeight), row.Text, TextSize, Palette.Cream, align);
            text.HorizontalOverflow = HorizontalOverflow.Overflow;
            text.VerticalAlignment = TextVerticalAlign.Top;
            _rows.Add(obj);
            y += height + Gap;
        }
        Empty.Object.SetActive(Page.Rows.Count == 0);
        // The loop adds a Gap after the last row too, so it comes off; with no rows that gives
        // -26, hence the floor of 0.
        Content.SizeDelta = new Vector2(Width, MathF.Max(0f, y - Gap));
        // The newest line at the foot of the view.
        var view = Scroll.Object.GetComponent<UiRect>()!.SizeDelta.Y;
        // Content 1000 high in a view of 600 is moved by 400; content shorter than the view stays
        // at 0.
        Content.AnchoredPosition = new Vector2(0f, MathF.Max(0f, y - Gap - view));
        Scroll.ClampContent();
    }
}
