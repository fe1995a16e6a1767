/*
 * Pins down in numbers how anchors, pivots and sizes become screen rects, how labels wrap, align
 * and size their text, and how layout groups place children. The tests build a small canvas in a
 * TestHost, set properties, run a frame where the result needs one, and compare with values worked
 * out by hand. Many of these rest on the default canvas, 1920 by 1080 units shown at scale 2/3 on
 * a 1280 by 720 screen. Canvas y grows upwards and screen y downwards, so vertical offsets change
 * sign between the two.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The corner case, worked through: the anchor is pixel (1280, 720). The offset of 56 left and
    /// 20 up, times 2/3, puts the pivot at (1242.67, 706.67). The pivot is the element's own
    /// bottom-right corner, so taking off its 80 by 40 pixels gives (1162.67, 666.67).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta → expected screen rect at 1280×720 (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 300f, 150f, 540f, 310f, 200f, 100f)]        // centred
    [InlineData(1f, 0f, 1f, 0f, -56f, 20f, 120f, 60f, 1162.67f, 666.67f, 80f, 40f)]        // bottom-right corner, inset
    [InlineData(0f, 1f, 0f, 1f, 30f, -30f, 90f, 90f, 20f, 20f, 60f, 60f)]                  // top-left corner
    [InlineData(0f, 0f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1280f, 720f)]                  // stretched (max given below)
    public void Anchors_and_pivot_place_elements_under_the_reference_scaling(
        float aminX, float aminY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float ex, float ey, float ew, float eh)
    {
        using var t = new TestHost();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var o = new SceneObject("e", canvas.Object);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = new Vector2(aminX, aminY);
        // A zero width marks the stretched case, as the data has no columns for the upper anchor.
        // The anchors then span the parent, and a size delta of zero means exactly the parent's
        // size.
        r.AnchorMax = sizeX == 0f ? Vector2.One : new Vector2(aminX, aminY);
        r.Pivot = new Vector2(pivotX, pivotY);
        r.SizeDelta = new Vector2(sizeX, sizeY);
        r.AnchoredPosition = new Vector2(posX, posY);
        o.AddComponent<Image>();
        t.Frames(1);
        Assert.Equal(2f / 3f, canvas.Scale, 4);
        var s = r.ScreenRect;
        // Compared to one decimal, since the expected values are themselves rounded, such as
        // 1162.67.
        Assert.Equal(ex, s.X, 1);
        Assert.Equal(ey, s.Y, 1);
        Assert.Equal(ew, s.Width, 1);
        Assert.Equal(eh, s.Height, 1);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_the_window_and_a_moved_transform_moves_the_anchored_position()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f; // by height
        var panel = new SceneObject("panel", canvas.Object).AddComponent<UiRect>();
        panel.SizeDelta = new Vector2(600, 400);
        var child = new SceneObject("child", panel.Object).AddComponent<UiRect>();
        child.StretchToParent();
        child.SizeDelta = new Vector2(-40, -40); // 20 units of padding
        t.Frames(1);
        // For a stretched rect the size delta is added to the parent's size: 600 - 40 by 400 - 40.
        Assert.Equal(new Vector2(560, 360), child.Size);
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);

        t.Host.Screen.Resize(1440, 540); // wider: height decides, the canvas grows in width
        t.Frames(1);
        // 540 / 1080 is 0.5, and 1440 pixels at that scale are 2880 units. The child's 560 units
        // become 280 pixels.
        Assert.Equal(0.5f, canvas.Scale, 4);
        Assert.Equal(new Vector2(2880, 1080), canvas.Size);
        Assert.Equal(new Vector2(720, 270), panel.ScreenPosition);
        Assert.Equal(280f, child.ScreenRect.Width, 2);

        // A tween (or any code) moving the transform moves the anchored position with it.
        panel.Transform.LocalPosition += new Vector3(100, 0, 0);
        // The anchored position is right at once, before a frame runs. On screen the 100 units are
        // 50 pixels, so x goes from 720 to 770.
        Assert.Equal(new Vector2(100, 0), panel.AnchoredPosition);
        t.Frames(1);
        Assert.Equal(new Vector2(770, 270), panel.ScreenPosition);
        // The world position of an element is its canvas point.
        Assert.Equal(new Vector2(1540, 540), panel.CanvasPosition);
        Assert.Equal(new Vector3(1540, 540, 0), panel.Transform.Position);
        // Canvas points count from the bottom left, so 100 units up is 50 pixels above the lower
        // edge: 540 - 50 = 490.
        panel.CanvasPosition = new Vector2(100, 100);
        t.Frames(1);
        Assert.Equal(new Vector2(50, 490), panel.ScreenPosition);

        // The point is 100 pixels right of the panel's centre, which is 200 units. The panel is
        // 300 pixels wide, so its edge lies 150 from the centre: 149 is inside and 151 outside.
        Assert.Equal(new Vector2(200, 0), panel.ScreenToLocalPoint(new Vector2(150, 490)));
        Assert.True(panel.ContainsScreenPoint(new Vector2(50 + 149, 490)));
        Assert.False(panel.ContainsScreenPoint(new Vector2(50 + 151, 490)));
    }

    [Fact]
    public void A_mask_clips_its_children_in_drawing_and_in_the_ray_test()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var view = new SceneObject("view", canvas.Object);
        view.AddComponent<UiRect>().SizeDelta = new Vector2(300, 300);
        view.AddComponent<RectMask>();
        var item = new SceneObject("item", view);
        var ir = item.AddComponent<UiRect>();
        ir.SizeDelta = new Vector2(100, 100);
        // The view reaches 150 units from its centre, while the item now spans 350 to 450.
        ir.AnchoredPosition = new Vector2(0, 400); // scrolled out of the view
        item.AddComponent<Image>();
        t.Frames(1);
        var pointers = PointerSystem.For(t.Host);
        var hits = new List<UiHit>();
        // Aims at the item's own centre, which is still on the screen, so it is the mask that
        // keeps the list empty.
        pointers.RaycastAll(ir.ScreenPosition, hits);
        Assert.Empty(hits);
        ir.AnchoredPosition = Vector2.Zero;
        t.Frames(1);
        pointers.RaycastAll(ir.ScreenPosition, hits);
        // The view has a mask but no graphic, so the item is the single hit.
        Assert.Equal("item", hits.Single().Object.Name);
    }
}

public sealed class LabelTests
{
    private static Label MakeLabel(TestHost t, string text, float width, float height = 500f)
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var o = new SceneObject("label", canvas.Object);
        o.AddComponent<UiRect>().SizeDelta = new Vector2(width, height);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20f; // fixed metric: every character 10 wide, lines 24 apart
        return label;
    }

    /// <summary>
    /// The text "aaa bbb" is 70 wide, so it fits in 75 and breaks at 69. At 40, four characters
    /// fill the line exactly, so text just as wide as the box still fits.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 69f, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]   // a word too long for a line is cut
    [InlineData("ab\ncd ef", 1000f, new[] { "ab", "cd ef" })]         // explicit breaks are kept
    [InlineData("aaa    bbb", 50f, new[] { "aaa", "bbb" })]        // blanks at a break vanish
    public void Wrapping_breaks_at_spaces_and_inside_long_words(string text, float width, string[] lines)
    {
        using var t = new TestHost();
        var label = MakeLabel(t, text, width);
        // No frame is run: reading the glyphs or the height gives the wrapped text straight away.
        Assert.Equal(lines, Lines(label));
        Assert.Equal(lines.Length * 24f, label.TextHeight, 3);
    }

    [Fact]
    public void Overflow_alignment_truncation_and_right_to_left_wrapping()
    {
        using var t = new TestHost();
        var label = MakeLabel(t, "aaa bbb ccc", 75f, height: 30f);
        // Two lines need 48 units, so the second is dropped whole.
        label.VerticalOverflow = VerticalOverflow.Truncate;
        Assert.Equal(["aaa bbb"], Lines(label)); // only one line fits in 30 units

        label.VerticalOverflow = VerticalOverflow.Overflow;
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        Assert.Equal(["aaa bbb ccc"], Lines(label));

        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        label.Alignment = TextAlign.Right;
        // X is a glyph's left edge. The last one ends at 75 and starts at 65; the first line is 70
        // wide and starts at 5.
        var glyphs = label.Glyphs.ToArray();
        Assert.Equal(75f - 10f, glyphs.Last().X, 3);            // "ccc" ends at the right edge
        Assert.Equal(75f - 70f, glyphs.First().X, 3);

        // Visual-order right-to-left text fills lines from the end of the string.
        label.WrapFromRight = true;
        // The first line takes as many words from the end as fit, and the rest goes below. Inside
        // a line the characters keep their order.
        Assert.Equal(["bbb ccc", "aaa"], Lines(label));
        // The preferred width is that of the unwrapped text: 11 characters of 10, whatever the
        // box.
        Assert.Equal(110f, label.PreferredWidth, 3);
    }

    [Fact]
    public void Text_draws_exactly_as_given_left_to_right_at_the_canvas_scale()
    {
        using var t = new TestHost();
        var backend = new Graphics.RecordingBackend();
        // Set before the frame runs, because the test reads what that frame draws.
        RenderSystem.For(t.Host).Backend = backend;
        var text = "\uFEB3\uFEE0\uFE8E\uFEE1"; // pre-shaped Persian, already in visual order
        var label = MakeLabel(t, text, 300f, 60f);
        label.Alignment = TextAlign.Center;
        label.VerticalAlignment = TextVerticalAlign.Middle;
        label.Color = Color.Black;
        t.Frames(1);
        var run = backend.Texts.Single();
        Assert.Equal(text.Select(c => (int)c), run.Glyphs.Select(g => g.CodePoint));
        Assert.Equal(20f * 2f / 3f, run.PixelSize, 3);
        var xs = run.Glyphs.Select(g => g.Position.X).ToArray();
        // Equal to its own sorted copy means that x never decreases along the string.
        Assert.True(xs.SequenceEqual(xs.Order()));
        // Centred: 40 units of text in a 300-unit box at scale 2/3, box centred on 640.
        Assert.Equal(640f - 20f * 2f / 3f, xs[0], 2);
        // The single line is 24 units high, so its top is 12 above the middle of the box; the
        // glyph's y is that top.
        Assert.Equal(360f - 12f * 2f / 3f, run.Glyphs[0].Position.Y, 2);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_without_cutting_words_and_shadows_draw_first()
    {
        using var t = new TestHost();
        var backend = new Graphics.RecordingBackend();
        RenderSystem.For(t.Host).Backend = backend;
        var label = MakeLabel(t, "aaa bbb ccc", 100f, 60f);
        label.FontSize = 40f;
        label.BestFit = true;
        label.MinFontSize = 10f;
        // Two lines at 25: "aaa bbb" is 87.5 wide, 2 × 30 high.
        Assert.Equal(25f, label.EffectiveFontSize);
        Assert.Equal(["aaa bbb", "ccc"], Lines(label));
        label.Text = "abcdefghijklmnopqrstuvwxyz"; // one word: only a size that keeps it whole
        // At 10 the word is 130 wide and the box 100, but the size does not go below the minimum.
        Assert.Equal(10f, label.EffectiveFontSize);         // nothing fits: the smallest allowed
        label.MinFontSize = 4f;
        // Size 8 would need 104. The exact limit is near 7.7, so the answer is a whole size.
        Assert.Equal(7f, label.EffectiveFontSize);          // 26 × 3.5 = 91 wide

        label.Text = "hi";
        label.ShadowColor = Color.Black.WithAlpha(0.5f);
        label.Color = Color.White;
        t.Frames(1);
        var runs = backend.Texts.ToList();
        Assert.Equal(2, runs.Count);
        Assert.Equal(0.5f, runs[0].Color.A);
        // The shadow comes first so that the text covers it; its offset of 4/3 pixels right and
        // down is 2 units at scale 2/3.
        Assert.Equal(runs[1].Glyphs[0].Position + new Vector2(4f / 3f, 4f / 3f), runs[0].Glyphs[0].Position);
    }

    /// <summary>
    /// Rebuilds the lines by grouping glyphs with the same line top; GroupBy keeps the order in
    /// which the tops first occur. The cast to char is enough for the characters used here, but
    /// would cut a code point above 0xFFFF.
    /// </summary>
    private static string[] Lines(Label label)
    {
        var glyphs = label.Glyphs.ToArray();
        return glyphs.GroupBy(g => g.LineTop).Select(g => new string(g.Select(x => (char)x.CodePoint).ToArray())).ToArray();
    }
}

public sealed class LayoutGroupTests
{
    private static UiRect Child(SceneObject parent, string name, float w, float h)
    {
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    [Fact]
    public void Columns_rows_and_grids_place_children_from_the_top_left_and_skip_inactive_ones()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720); // canvas units are pixels
        var list = new SceneObject("list", canvas.Object);
        var lr = list.AddComponent<UiRect>();
        lr.SizeDelta = new Vector2(300, 100);
        var group = list.AddComponent<LayoutGroup>();
        // The order is left, top, right, bottom: children start 10 in and 20 down, and the 5
        // counts towards the fitted height.
        group.Padding = new Vector4(10, 20, 0, 5);
        group.Spacing = new Vector2(4, 6);
        group.FitContent = true;
        var a = Child(list, "a", 100, 30);
        var hidden = Child(list, "hidden", 100, 30);
        hidden.Object.SetActive(false);
        var b = Child(list, "b", 50, 40);
        t.Frames(1);
        // The list is centred: its top-left is at (490, 360 - height / 2); height = 20 + 30 + 6 + 40 + 5 = 101.
        Assert.Equal(101f, lr.Size.Y, 2);
        var top = 360f - 101f / 2f;
        Assert.Equal(new Kucheh.Platform.Graphics.Rect(500, top + 20, 100, 30), a.ScreenRect);
        // 56 is 20 of padding, 30 for a and 6 of spacing; the hidden child takes up neither room
        // nor a gap.
        Assert.Equal(new Kucheh.Platform.Graphics.Rect(500, top + 56, 50, 40), b.ScreenRect);

        group.FitContent = false;
        group.Direction = LayoutDirection.Grid;
        group.Columns = 2;
        group.CellSize = new Vector2(60, 60);
        hidden.Object.SetActive(true);
        t.Frames(1);
        // Turning the fit off leaves the list at its fitted height of 101, not the 100 it was
        // first given.
        top = 360f - 101f / 2f;
        // Cells replace the children's own sizes. The second column starts at 500 + 60 + 4 = 564,
        // and b, the third child, wraps to the row at 20 + 60 + 6 = 86.
        Assert.Equal(new Kucheh.Platform.Graphics.Rect(500, top + 20, 60, 60), a.ScreenRect);
        Assert.Equal(new Kucheh.Platform.Graphics.Rect(564, top + 20, 60, 60), hidden.ScreenRect);
        Assert.Equal(new Kucheh.Platform.Graphics.Rect(500, top + 86, 60, 60), b.ScreenRect);

        group.Direction = LayoutDirection.Horizontal;
        group.RightToLeft = true;
        t.Frames(1);
        // The list's right edge is 490 + 300 = 790. The children keep the width of 60 that the
        // grid gave them, so the second starts 60 + 4 + 60 = 124 in from that edge.
        Assert.Equal(790f - 60f, a.ScreenRect.X, 2);           // from the right edge, no right padding
        Assert.Equal(790f - 124f, hidden.ScreenRect.X, 2);
    }
}
