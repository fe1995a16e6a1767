/*
 * Tests how keyboard focus moves over a canvas of buttons and what the keys then press, with real
 * key presses sent through a TestHost. The nested Grid builds six buttons in two rows, plus two
 * that focus must pass over, and records clicks by button name in Pressed. Its Keys method repeats
 * a key and returns the focused name after each press, so a test can compare a whole path at once.
 * Tests that need a page, a switch or a scrolling list add it to the same canvas and run a frame,
 * so that it is laid out before the keys arrive.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.UI;

public sealed class KeyboardFocusTests
{
    /// <summary>Two rows of three buttons (A B C over D E F), a disabled one and one under a panel.</summary>
    private sealed class Grid : IDisposable
    {
        public readonly TestHost T = new();
        public readonly List<string> Pressed = new();
        public readonly SceneObject Canvas;

        public Grid()
        {
            // The result is not kept; the call itself counts, since Keys presses its first key
            // before it reads Focused.
            KeyboardFocus.For(T.Host);
            Canvas = new SceneObject("Canvas");
            Canvas.AddComponent<Canvas>();
            string[] names = ["A", "B", "C", "D", "E", "F"];
            // Columns lie at x -400, 0 and 400, and canvas y grows upwards, so the first three
            // names form the upper row. For E, i is 4: column 1, at (0, -200).
            for (var i = 0; i < names.Length; i++)
                Add(Canvas, names[i], new Vector2((i % 3 - 1) * 400f, i < 3 ? 200f : -200f));
            // Lies straight between B and E, so a disabled button counted by mistake would turn up
            // in the paths.
            Add(Canvas, "Off", new Vector2(0f, 0f)).Interactable = false;
            Add(Canvas, "Covered", new Vector2(800f, 0f));
            // Added after the button and centred on the same point, the cover draws over it, and
            // 400 by 300 hides all of its 300 by 120.
            var cover = new SceneObject("Cover", Canvas);
            Place(cover, new Vector2(800f, 0f), new Vector2(400f, 300f));
            cover.AddComponent<Image>();
            T.Frames(1);
        }

        public Button Add(SceneObject parent, string name, Vector2 at)
        {
            var o = new SceneObject(name, parent);
            Place(o, at, new Vector2(300f, 120f));
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.OnClick.AddListener(() => Pressed.Add(name));
            return b;
        }

        /// <summary>
        /// With a single anchor point, the size delta is the size itself and the position is an
        /// offset from the parent's centre.
        /// </summary>
        public static void Place(SceneObject o, Vector2 at, Vector2 size)
        {
            var r = o.AddComponent<UiRect>();
            r.SetAnchor(new Vector2(0.5f, 0.5f));
            r.SizeDelta = size;
            r.AnchoredPosition = at;
        }

        public string? Focused => KeyboardFocus.For(T.Host).Focused?.Object.Name;

        /// <summary>
        /// Gives one entry per press, null while nothing is focused. Shift stays down for the whole
        /// run and is let go at the end, so that it does not carry over into the next call.
        /// </summary>
        public List<string?> Keys(int times, Key key, bool shift = false)
        {
            var seen = new List<string?>();
            if (shift) T.Input.KeyDown(Key.LeftShift);
            for (var i = 0; i < times; i++)
            {
                T.PressKey(key);
                seen.Add(Focused);
            }
            if (shift) T.Input.KeyUp(Key.LeftShift);
            return seen;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Tab_goes_through_the_pressable_buttons_in_reading_order_and_round_and_shift_tab_goes_back()
    {
        using var g = new Grid();
        // The first key shows the focus on the first button; the disabled and the covered ones are passed over.
        Assert.Equal(["A", "B", "C", "D", "E", "F", "A"], g.Keys(7, Key.Tab));
        // The run above ended on A, so going back first wraps round to F.
        Assert.Equal(["F", "E"], g.Keys(2, Key.Tab, shift: true));
        Assert.True(KeyboardFocus.For(g.T.Host).RingShown);

        // A right-to-left language reads each row from the right.
        KeyboardFocus.For(g.T.Host).RightToLeft = () => true;
        // Focus is on E, and the order is now C B A F E D. This step goes to D, the last, so the
        // run below starts from the top.
        g.Keys(1, Key.Tab);
        Assert.Equal(["C", "B", "A", "F", "E"], g.Keys(5, Key.Tab));
    }

    /// <summary>
    /// All cases start on A. It has nothing to its left, so Left goes round to C; with just two
    /// rows, Up and Down both lead to D and back.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, new[] { "B", "C", "A" })]
    [InlineData(Key.Left, new[] { "C", "B", "A" })]
    [InlineData(Key.Down, new[] { "D", "A", "D" })]
    [InlineData(Key.Up, new[] { "D", "A", "D" })]
    public void Arrows_move_to_the_nearest_button_that_way_and_round_at_the_edge(Key key, string[] expected)
    {
        using var g = new Grid();
        g.Keys(1, Key.Tab);
        Assert.Equal("A", g.Focused);
        Assert.Equal(expected, g.Keys(3, key));
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_and_a_switch_flips()
    {
        using var g = new Grid();
        // Before the focus is shown, Enter only shows it (there is more than one button to choose from).
        g.T.PressKey(Key.Enter);
        Assert.Empty(g.Pressed);
        Assert.Equal("A", g.Focused);
        // The ring is shown by now, so Enter clicks A; Right moves to B and Space clicks that.
        g.T.PressKey(Key.Enter);
        g.Keys(1, Key.Right);
        g.T.PressKey(Key.Space);
        Assert.Equal(["A", "B"], g.Pressed);

        var o = new SceneObject("Switch", g.Canvas);
        Grid.Place(o, new Vector2(-800f, 0f), new Vector2(200f, 100f));
        o.AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>();
        g.T.Frames(1);
        // Focused from code, so the test does not depend on where the switch falls in the key
        // order.
        KeyboardFocus.For(g.T.Host).Focus(toggle);
        g.T.PressKey(Key.Enter);
        // One press leaves it off, so a new toggle starts switched on.
        Assert.False(toggle.IsOn);

        // Moving the pointer hides the ring; the next key shows it again where it was, without moving or pressing.
        g.T.Input.MovePointer(new Vector2(5f, 5f));
        g.T.Frames(1);
        Assert.False(KeyboardFocus.For(g.T.Host).RingShown);
        g.T.PressKey(Key.Enter);
        Assert.True(toggle.IsOn is false && KeyboardFocus.For(g.T.Host).RingShown);
    }

    [Fact]
    public void Only_the_top_page_takes_the_keys_and_play_keeps_them()
    {
        using var g = new Grid();
        var page = new SceneObject("Page", g.Canvas);
        // The page spans y -520 to -320 and the lower row ends at -260, so nothing covers the
        // grid. Its buttons are passed over because the page has joined the back key.
        Grid.Place(page, new Vector2(0f, -420f), new Vector2(1400f, 200f));
        g.Add(page, "Yes", new Vector2(-300f, 0f));
        g.Add(page, "No", new Vector2(300f, 0f));
        BackKey.Join(page, () => page.SetActive(false));
        g.T.Frames(1);
        Assert.Equal(["Yes", "No", "Yes"], g.Keys(3, Key.Tab));

        page.SetActive(false);
        // Play joined keeps the keys, also while it does not take the back key (a talk that cannot pause).
        var play = new SceneObject("Play");
        BackKey.Join(play, () => { }, BackKey.PlayLayer, () => false);
        g.T.Frames(1);
        // The arrows come before Enter on purpose: if the grid took keys, they would show the
        // focus, and Enter would then click a button.
        g.Keys(3, Key.Right);
        g.T.PressKey(Key.Enter);
        Assert.Empty(g.Pressed);
    }

    [Fact]
    public void Focus_on_a_list_item_out_of_view_scrolls_the_list_until_the_item_is_whole_in_view()
    {
        using var g = new Grid();
        // A page with a list of eight items, three of them in view at a time.
        var page = new SceneObject("Page", g.Canvas);
        Grid.Place(page, Vector2.Zero, new Vector2(1900f, 1000f));
        var viewport = new SceneObject("Viewport", page);
        Grid.Place(viewport, Vector2.Zero, new Vector2(400f, 450f));
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>();
        var list = new SceneObject("List", viewport);
        Grid.Place(list, new Vector2(0f, 225f), new Vector2(400f, 8 * 150f));
        var content = list.GetComponent<UiRect>()!;
        // With the pivot on the top edge, position 225 puts the list's top level with the top of
        // the 450 high viewport, so it starts unscrolled.
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content;
        // The list is 1200 high, so its top is 600 above its centre; Item0 is centred at 525 and
        // Item7 at -525.
        for (var i = 0; i < 8; i++) g.Add(list, "Item" + i, new Vector2(0f, 600f - 75f - i * 150f));
        BackKey.Join(page, () => page.SetActive(false));
        g.T.Frames(1);
        var view = viewport.GetComponent<UiRect>()!;

        // Runs a frame first so that the scrolled list is laid out, then compares screen rects
        // with half a pixel of slack for rounding.
        void WholeInView(string name)
        {
            g.T.Frames(1);
            var item = g.T.Get("Canvas/Page/Viewport/List/" + name).GetComponent<UiRect>()!.ScreenRect;
            var shown = view.ScreenRect;
            Assert.True(item.Y >= shown.Y - 0.5f && item.YMax <= shown.YMax + 0.5f, $"{name} at {item.Y}..{item.YMax}, the view {shown.Y}..{shown.YMax}");
        }

        // Down the list one by one: each item in turn, the list following; round to the first, and the list back up.
        Assert.Equal(["Item0", "Item1", "Item2", "Item3"], g.Keys(4, Key.Tab));
        WholeInView("Item3");
        Assert.Equal(["Item4", "Item5", "Item6", "Item7"], g.Keys(4, Key.Down));
        WholeInView("Item7");
        Assert.Equal(["Item0"], g.Keys(1, Key.Tab));
        WholeInView("Item0");
        Assert.Equal(["Item7"], g.Keys(1, Key.Up));
        WholeInView("Item7");
        g.T.PressKey(Key.Enter);
        Assert.Equal(["Item7"], g.Pressed);
    }

    [Fact]
    public void Every_press_by_pointer_key_or_code_is_announced_once_and_a_silent_control_is_not()
    {
        using var g = new Grid();
        var announced = new List<string>();
        ControlPresses.For(g.T.Host).Pressed += c => announced.Add(c.Object.Name);
        var a = g.T.Get("Canvas/A").GetComponent<UiRect>()!;
        g.T.TapScreen(a.ScreenPosition);
        // The first Tab shows the focus on A and the second moves it to B, which Enter then
        // clicks.
        g.Keys(2, Key.Tab);
        g.T.PressKey(Key.Enter);
        var c = g.T.Get("Canvas/C").GetComponent<Button>()!;
        // The first click runs the listener and is announced, the silent one runs the listener
        // alone, and the click on the disabled Off does neither. That is why C appears once in one
        // list and twice in the other.
        c.Click();
        c.Silent = true;
        c.Click();
        g.T.Get("Canvas/Off").GetComponent<Button>()!.Click();
        Assert.Equal(["A", "B", "C"], announced);
        Assert.Equal(["A", "B", "C", "C"], g.Pressed);
    }
}
