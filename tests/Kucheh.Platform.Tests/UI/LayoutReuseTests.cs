/*
 * Checks that a frame which copies unchanged parts of the overlay gives the same result as a full
 * layout. The nested Screen builds a small tree with a group, a mask, nested elements and a list,
 * and turns on the host's layout check. Its Placed method writes the resulting nodes and controls
 * as text, so two states compare as strings. The theory compares that text before and after a
 * change from the Changes table, and reads ReusedCount to see that copying still takes place. The
 * two facts cover changes that must not touch the layout and control state that must stay live.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.UI;

/// <summary>
/// The overlay copies what did not change from its last layout. Every frame here is also laid out in full and
/// compared (the layout throws on a difference), after each kind of change the game makes.
/// </summary>
public sealed class LayoutReuseTests
{
    /// <summary>
    /// Must be public, because the public Changes property names it in its type.
    /// </summary>
    public sealed class Screen : IDisposable
    {
        public readonly TestHost T = new();
        public readonly Canvas Canvas;
        /// <summary>
        /// Deep sits in Item and Item in Panel; Other and List are beside Panel under the canvas,
        /// and Row is a child of List. The cases in Changes rely on this nesting, so moving an
        /// element here alters what they test.
        /// </summary>
        public readonly UiRect Panel, Item, Deep, Other, List, Row;
        public readonly Image ItemImage;
        public readonly Label Text;
        public readonly CanvasGroup Group;
        public readonly RectMask Mask;
        public readonly LayoutGroup Rows;
        public readonly Button Press;

        public Screen()
        {
            Canvas = new SceneObject("canvas").AddComponent<Canvas>();
            Panel = Element("panel", Canvas.Object, new Vector2(800, 500));
            Group = Panel.Object.AddComponent<CanvasGroup>();
            Mask = Panel.Object.AddComponent<RectMask>();
            Item = Element("item", Panel.Object, new Vector2(300, 120));
            Item.AnchoredPosition = new Vector2(-100, 50);
            ItemImage = Item.Object.GetComponent<Image>()!;
            Press = Item.Object.AddComponent<Button>();
            Deep = Element("deep", Item.Object, new Vector2(60, 60));
            Text = Deep.Object.AddComponent<Label>();
            Text.Text = "a";
            Other = Element("other", Canvas.Object, new Vector2(200, 200));
            Other.SetAnchor(new Vector2(1f, 0f));
            // The height of 10 is just a start: FitContent replaces it with the height of the
            // rows, so a change to a row also changes the list.
            List = Element("list", Canvas.Object, new Vector2(300, 10));
            Rows = List.Object.AddComponent<LayoutGroup>();
            Rows.FitContent = true;
            for (var i = 0; i < 3; i++) Element("row" + i, List.Object, new Vector2(280, 40));
            // The middle row, so that resizing or hiding it also moves the row below.
            Row = List.Transform.GetChild(1).Object.GetComponent<UiRect>()!;
            // Switched on before the first frame so that no layout goes unchecked. The frames
            // after it let the tree settle, as the theory expects its next frame to be a plain
            // copy.
            T.CheckEveryLayout();
            T.Frames(3);
        }

        /// <summary>
        /// Adds an image because Placed lists graphics and controls; a bare rect would leave no
        /// trace in the text.
        /// </summary>
        private static UiRect Element(string name, SceneObject parent, Vector2 size)
        {
            var r = new SceneObject(name, parent).AddComponent<UiRect>();
            r.SizeDelta = size;
            r.Object.AddComponent<Image>();
            return r;
        }

        internal OverlayContext Overlay => RenderSystem.For(T.Host).Overlay;

        /// <summary>What the layout gave: every placed graphic and control, as text.</summary>
        public string Placed()
        {
            // The order of the nodes is part of the text, which is how a change of sibling order
            // shows although no rect moves. Colours and label texts are left out, and the test of
            // changes the layout does not read depends on that.
            var b = new StringBuilder();
            foreach (var n in Overlay.Nodes)
                b.Append(CultureInfo.InvariantCulture, $"{n.Graphic.Name}:{n.ToScreen}:{n.LocalRect}:{n.Alpha}:{n.Blocks}:{n.Clip};");
            foreach (var c in Overlay.Controls)
                b.Append(CultureInfo.InvariantCulture, $"{c.Control.Name}:{c.Screen}:{c.Whole}:{c.Reachable};");
            return b.ToString();
        }

        public void Dispose() => T.Dispose();
    }

    // The change, whether the layout after it differs from before, and how to make it.
    public static TheoryData<string, bool, Action<Screen>> Changes => new()
    {
        { "size", true, static s => s.Panel.SizeDelta = new Vector2(700, 400) },
        { "anchors", true, static s => s.Item.AnchorMin = Vector2.Zero },
        { "pivot", true, static s => s.Deep.Pivot = Vector2.Zero },
        { "anchored position", true, static s => s.Item.AnchoredPosition = new Vector2(10, 10) },
        { "moved transform deep down", true, static s => s.Deep.Transform.LocalPosition += new Vector3(5, 0, 0) },
        { "scale", true, static s => s.Item.Transform.LocalScale = new Vector2(2, 2) },
        { "rotation", true, static s => s.Panel.Transform.LocalRotation = 30f },
        { "hidden", true, static s => s.Item.Object.SetActive(false) },
        { "hidden a while and shown again", false, static s => { s.Item.Object.SetActive(false); s.T.Frames(3); s.Item.Object.SetActive(true); } },
        { "moved while hidden, then shown", true, static s => { s.Panel.Object.SetActive(false); s.T.Frames(2); s.Deep.AnchoredPosition = new Vector2(40, 0); s.T.Frames(2); s.Panel.Object.SetActive(true); } },
        { "new parent", true, static s => s.Item.Transform.SetParent(s.Other.Transform, keepWorld: false) },
        { "sibling order", true, static s => s.Other.Transform.SetAsFirstSibling() },
        { "graphic switched off", true, static s => s.ItemImage.Enabled = false },
        { "graphic added", true, static s => s.Other.Object.AddComponent<Label>() },
        { "graphic removed", true, static s => s.ItemImage.RemoveFromObject() },
        { "destroyed", true, static s => s.Item.Object.Destroy() },
        { "element added", true, static s => new SceneObject("new", s.Deep.Object).AddComponent<UiRect>().Object.AddComponent<Image>() },
        { "group faded", true, static s => s.Group.Alpha = 0.5f },
        { "group not interactable", true, static s => s.Group.Interactable = false },
        { "group lets the pointer through", true, static s => s.Group.BlocksPointer = false },
        { "mask switched off", true, static s => s.Mask.Enabled = false },
        { "list spacing", true, static s => s.Rows.Spacing = new Vector2(0, 30) },
        { "list row resized", true, static s => s.Row.SizeDelta = new Vector2(280, 90) },
        { "list row hidden", true, static s => s.Row.Object.SetActive(false) },
        { "screen resized", true, static s => s.T.Host.Screen.Resize(1024, 768) },
    };

    /// <summary>
    /// The flag shows is false just for the element hidden for three frames and shown again, which
    /// ends as it began. In the case moved while hidden, the move happens while the panel is out of
    /// the layout, so the new place must be picked up when it returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void After_each_kind_of_change_the_layout_is_the_one_a_full_layout_gives(string change, bool shows, Action<Screen> make)
    {
        using var s = new Screen();
        // Steady: nothing changed, so the canvas is copied whole, and the output is as it was.
        var before = s.Placed();
        s.T.Frames(1);
        Assert.Equal(1, s.Overlay.ReusedCount);
        Assert.Equal(before, s.Placed());

        make(s);
        // The first frame takes in the change; the others bring nothing new, so there must be
        // something to copy again, even after the whole screen was resized.
        s.T.Frames(3);
        if (shows) Assert.NotEqual(before, s.Placed());
        else Assert.Equal(before, s.Placed());
        Assert.True(s.Overlay.ReusedCount > 0, change);
    }

    [Fact]
    public void A_change_the_layout_does_not_read_leaves_it_as_it_was()
    {
        using var s = new Screen();
        var before = s.Placed();
        // Deep keeps its size of 60 by 60 whatever its text, and a colour matters to drawing
        // alone, so no rect changes.
        s.Text.Text = "a longer text";
        s.ItemImage.Color = Color.Black;
        s.T.Frames(2);
        Assert.Equal(before, s.Placed());
    }

    [Fact]
    public void A_copied_control_still_shows_what_its_groups_allow_and_its_own_state()
    {
        using var s = new Screen();
        // The flag moves no rect, so the control may be copied, yet its tint has to follow within
        // one frame.
        s.Press.Interactable = false;
        s.T.Frames(1);
        Assert.Equal(s.Press.DisabledColor, s.ItemImage.StateTint);
        s.Press.Interactable = true;
        s.T.Frames(1);
        Assert.Equal(s.Press.NormalColor, s.ItemImage.StateTint);
        // The group is on the panel, above the button, whose own flag is true again. The disabled
        // tint and the false IsInteractable therefore come from the group alone.
        s.Group.Interactable = false;
        s.T.Frames(1);
        Assert.Equal(s.Press.DisabledColor, s.ItemImage.StateTint);
        Assert.False(s.Press.IsInteractable);
    }
}
