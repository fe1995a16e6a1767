/*
 * Exercises pointer input from press to callback: taps, drags and ray tests on canvas elements, on
 * world objects seen through a camera and on a scroll view. A test builds a small scene under a
 * TestHost, runs one frame, then feeds it pointer positions and runs more frames so that the
 * pointer code can react. Canvas positions are in canvas units with y up, screen positions in
 * pixels with y down. Results are read from counters and lists that listeners fill, or from
 * PointerSystem and the host's input state.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.UI;

/// <summary>
/// MakeCanvas and Element take no host, and each test creates its TestHost before it calls them;
/// keep that order in new tests.
/// </summary>
public sealed class PointerTests
{
    /// <summary>
    /// Counts presses and clicks separately, so a press that leaks through without becoming a click
    /// still shows. It sits on the same object as the WorldPointerTarget that makes the object
    /// hittable.
    /// </summary>
    private sealed class ClickCounter : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public int Clicks, Downs;
        public void OnPointerClick(PointerEvent e) => Clicks++;
        public void OnPointerDown(PointerEvent e) => Downs++;
    }

    /// <summary>
    /// A higher order puts the canvas in front for hits as well: the ray test gives Front 5 and
    /// Back 0 and expects Front's element first.
    /// </summary>
    private static Canvas MakeCanvas(string name = "Canvas", int order = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = order;
        return canvas;
    }

    /// <summary>An element of the given size (canvas units) centred at a canvas point.</summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 canvasCenter, Vector2 size, bool image = true)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Anchoring to the parent's bottom-left corner makes AnchoredPosition a plain coordinate
        // from there. Under a canvas that is the canvas point; under another element it counts
        // from that element's corner. Centre (300, 300) with size (200, 100) covers x 200 to 400
        // and y 250 to 350.
        r.SetAnchor(Vector2.Zero);
        r.SizeDelta = size;
        r.AnchoredPosition = canvasCenter;
        if (image) o.AddComponent<Image>();
        return o;
    }

    // At 1280×720 a 1920×1080 canvas has scale 2/3: canvas (960, 540) is screen (640, 360).
    private static Vector2 Screen(Vector2 canvas) => new(canvas.X * 2f / 3f, 720f - canvas.Y * 2f / 3f);

    [Fact]
    public void A_tap_clicks_a_button_and_flips_a_toggle_but_not_when_not_interactable()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var button = Element(canvas.Object, "Play", new Vector2(300, 300), new Vector2(200, 100)).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var toggle = Element(canvas.Object, "Music", new Vector2(900, 300), new Vector2(100, 100)).AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        t.Frames(1);

        // Canvas (300, 300) becomes screen (200, 520): 300 × 2/3 = 200, and 720 − 200 = 520.
        t.TapScreen(Screen(new Vector2(300, 300)));
        // The button ends at x 400 and y 350, so this point is 10 units inside both edges and the
        // next one is 10 units past the right edge. Two of the three taps count.
        t.TapScreen(Screen(new Vector2(390, 340))); // inside near the corner
        t.TapScreen(Screen(new Vector2(410, 300))); // just outside
        Assert.Equal(2, clicks);

        // The toggle starts on, so the first tap reports false and the second true: listeners get
        // the new value.
        t.TapScreen(Screen(new Vector2(900, 300)));
        t.TapScreen(Screen(new Vector2(900, 300)));
        Assert.Equal([false, true], changes);

        // Switching the button off has two effects to check: the tap is ignored, and the graphic
        // takes DisabledColor as its tint.
        button.Interactable = false;
        t.TapScreen(Screen(new Vector2(300, 300)));
        Assert.Equal(2, clicks);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.StateTint);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button_above_it()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var buttonObj = Element(canvas.Object, "B", new Vector2(500, 500), new Vector2(300, 120));
        var button = buttonObj.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var text = new SceneObject("Text", buttonObj);
        text.AddComponent<UiRect>().StretchToParent();
        var label = text.AddComponent<Label>();
        label.Text = "Play";
        // With RaycastTarget on, the label, which fills the button, is what the tap hits. The
        // click then has to climb to the parent that handles it.
        label.RaycastTarget = true;
        t.Frames(1);
        t.TapScreen(Screen(new Vector2(500, 500)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_on_the_overlay_never_reaches_the_world_behind_it()
    {
        using var t = new TestHost();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Half the view height is 5 units, so 720 px cover 10 units and a unit is 72 px. The
        // 2-unit target at the origin spans x 568 to 712, which puts both tap points, 630 and 650,
        // on it.
        camObj.AddComponent<Camera>().OrthographicSize = 5f;
        var thing = new SceneObject("Good");
        thing.AddComponent<WorldPointerTarget>().Size = new Vector2(2, 2);
        var counter = thing.AddComponent<ClickCounter>();
        var canvas = MakeCanvas();
        // A panel over the left half of the screen.
        var panel = Element(canvas.Object, "Panel", new Vector2(480, 540), new Vector2(960, 1080));
        t.Frames(1);

        var pointers = PointerSystem.For(t.Host);
        // World origin is the screen centre; panel covers x < 640 px.
        t.TapScreen(new Vector2(630, 360));
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(0, counter.Downs);

        // IsPointerOverUi follows the pointer's position, so the pointer is moved and a frame run
        // before it is read.
        t.Input.MovePointer(new Vector2(650, 360));
        t.Frames(1);
        Assert.False(pointers.IsPointerOverUi);
        t.TapScreen(new Vector2(650, 360));
        Assert.Equal(1, counter.Clicks);

        // Other pointer users see the overlay's claim: a press that began on it is consumed to its release,
        // one that began in the world is not, even when it ends over the overlay.
        t.Input.PointerDown(new Vector2(630, 360));
        t.Frames(1);
        Assert.True(t.Host.Input.PointerConsumed);
        // Leaving the panel while still pressed does not give up the claim, which depends on where
        // the press began.
        t.Input.MovePointer(new Vector2(650, 360));
        t.Frames(1);
        Assert.True(t.Host.Input.PointerConsumed);
        t.Input.PointerUp();
        t.Frames(1);
        // The frame of the release still counts as consumed, so code that reacts to a release can
        // ignore this one. The claim ends a frame later.
        Assert.True(t.Host.Input.PointerConsumed);
        t.Frames(1);
        Assert.False(t.Host.Input.PointerConsumed);
        t.Input.PointerDown(new Vector2(650, 360));
        t.Frames(1);
        t.Input.MovePointer(new Vector2(630, 360));
        t.Frames(1);
        Assert.False(t.Host.Input.PointerConsumed);
        t.Input.PointerUp();
        t.Frames(1);
        Assert.False(t.Host.Input.PointerConsumed);
        Assert.Equal(1, counter.Clicks); // released over the overlay: no click in the world

        // A group that does not block lets the tap through.
        panel.AddComponent<CanvasGroup>().BlocksPointer = false;
        t.TapScreen(new Vector2(630, 360));
        Assert.Equal(2, counter.Clicks);
    }

    [Fact]
    public void Ray_test_lists_hits_top_most_first_and_canvas_groups_decide_what_counts()
    {
        using var t = new TestHost();
        var back = MakeCanvas("Back", order: 0);
        var front = MakeCanvas("Front", order: 5);
        // A covers canvas x 760 to 1160 and y 340 to 740. B, 200 units in from A's corner, has its
        // centre at (960, 540) too, as does C, so one ray passes through all three.
        var a = Element(back.Object, "A", new Vector2(960, 540), new Vector2(400, 400));
        var b = Element(a, "B", new Vector2(200, 200), new Vector2(100, 100)); // child: anchors at A's bottom-left
        var c = Element(front.Object, "C", new Vector2(960, 540), new Vector2(50, 50));
        t.Frames(1);
        var hits = new List<UiHit>();
        var pointers = PointerSystem.For(t.Host);
        // The same list is passed again below: RaycastAll has to replace its contents, or old hits
        // would remain in the later results.
        pointers.RaycastAll(Screen(new Vector2(960, 540)), hits);
        // The canvas with the higher sort order comes first; within a canvas, a child comes before
        // the parent it is drawn over.
        Assert.Equal(["C", "B", "A"], hits.Select(h => h.Object.Name));

        // Opacity does not stop hits; not blocking does, for the group's whole subtree.
        var g = a.AddComponent<CanvasGroup>();
        g.Alpha = 0f;
        t.Frames(1);
        pointers.RaycastAll(Screen(new Vector2(960, 540)), hits);
        Assert.Equal(["C", "B", "A"], hits.Select(h => h.Object.Name));
        g.BlocksPointer = false;
        t.Frames(1);
        pointers.RaycastAll(Screen(new Vector2(960, 540)), hits);
        Assert.Equal(["C"], hits.Select(h => h.Object.Name));

        // A group that is not interactable keeps blocking but disables buttons under it.
        g.BlocksPointer = true;
        g.Interactable = false;
        var button = b.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        t.Frames(1);
        // The button's own flag is untouched, yet the result is false, because IsInteractable
        // takes the group above it into account.
        Assert.False(button.IsInteractable);
        // (1000, 580) lies inside B, which spans 910 to 1010 and 490 to 590, but outside C, which
        // ends at 985 and 565. A tap at the centre would meet C first.
        t.TapScreen(Screen(new Vector2(1000, 580)));
        Assert.Equal(0, clicks);
        g.Interactable = true;
        t.Frames(1);
        t.TapScreen(Screen(new Vector2(1000, 580)));
        Assert.Equal(1, clicks);

        // An inactive element is not hit; a disabled canvas hides all of its elements.
        c.SetActive(false);
        front.Enabled = false;
        t.Frames(1);
        pointers.RaycastAll(Screen(new Vector2(960, 540)), hits);
        Assert.Equal(["B", "A"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void Drag_begins_past_the_threshold_moves_and_ends_and_does_not_click()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var list = Element(canvas.Object, "List", new Vector2(960, 540), new Vector2(800, 800));
        // DragEvents and Button share one object, so the same press could end as a drag or as a
        // click; the log shows which, and in what order.
        var drag = list.AddComponent<DragEvents>();
        var button = list.AddComponent<Button>();
        var log = new List<string>();
        drag.OnBeginDrag.AddListener(_ => log.Add("begin"));
        drag.OnDrag.AddListener(e => log.Add("drag " + e.Delta.Y));
        drag.OnEndDrag.AddListener(_ => log.Add("end"));
        button.OnClick.AddListener(() => log.Add("click"));
        t.Frames(1);

        t.Input.PointerDown(new Vector2(640, 360));
        t.Frames(1);
        t.Input.MovePointer(new Vector2(640, 363)); // under the threshold
        t.Frames(1);
        t.Input.MovePointer(new Vector2(640, 380));
        t.Frames(1);
        t.Input.MovePointer(new Vector2(640, 390));
        t.Frames(1);
        t.Input.PointerUp();
        t.Frames(1);
        // The first drag reports 17, not 20: Delta counts from the pointer's last position (380 −
        // 363), not from the press at 360. The release is over the button, but the press has
        // already become a drag, so no click follows.
        Assert.Equal(["begin", "drag 17", "drag 10", "end"], log);
    }
}

/// <summary>
/// Checks the test helper itself: TapElement finds an element by its scene path and throws when
/// something else would take the tap, so a test fails with a reason instead of a missing click.
/// </summary>
public sealed class TapHelperTests
{
    [Fact]
    public void Tapping_an_element_by_name_clicks_it_and_a_covered_one_fails_clearly()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var ok = new SceneObject("Ok", canvas.Object);
        ok.AddComponent<UiRect>().SizeDelta = new Vector2(200, 80);
        ok.AddComponent<Image>();
        var clicks = 0;
        ok.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        t.Frames(1);
        t.TapElement("Canvas/Ok");
        Assert.Equal(1, clicks);

        // Cover is added after Ok and stretched over the canvas, so it lies on top and takes the
        // hit.
        var cover = new SceneObject("Cover", canvas.Object);
        cover.AddComponent<UiRect>().StretchToParent();
        cover.AddComponent<Image>();
        t.Frames(1);
        var e = Assert.Throws<InvalidOperationException>(() => t.TapElement("Canvas/Ok"));
        Assert.Contains("covered by 'Cover'", e.Message);
    }
}

public sealed class WorldDragTests
{
    [Fact]
    public void A_world_target_is_dragged_through_the_camera_and_gets_world_positions()
    {
        using var t = new TestHost();
        new SceneObject("cam").AddComponent<Camera>().OrthographicSize = 3.6f; // 100 px a unit
        var finder = new SceneObject("viewfinder");
        finder.AddComponent<WorldPointerTarget>().Size = new Vector2(2, 2);
        var drag = finder.AddComponent<DragEvents>();
        var seen = new List<Vector2>();
        drag.OnDrag.AddListener(e => seen.Add(e.WorldPosition));
        t.Frames(1);
        t.Input.PointerDown(new Vector2(640, 360));
        t.Frames(1);
        t.Input.MovePointer(new Vector2(690, 360));
        t.Frames(1);
        t.Input.MovePointer(new Vector2(740, 310));
        t.Frames(1);
        t.Input.PointerUp();
        t.Frames(1);
        // These are positions, not steps. At 100 px a unit, 50 px right is 0.5. The second move
        // ends 100 px right and 50 px up: screen y falls from 360 to 310 while world y rises,
        // giving (1, 0.5).
        Assert.Equal([new Vector2(0.5f, 0f), new Vector2(1f, 0.5f)], seen);
    }
}

public sealed class WorldCameraTests
{
    [Fact]
    public void A_target_seen_through_its_own_camera_is_hit_and_dragged_in_that_camera_s_world()
    {
        using var t = new TestHost();
        new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>().OrthographicSize = 3.6f;
        var photoCam = new SceneObject("photo camera").AddComponent<Camera>();
        photoCam.OrthographicSize = 3.6f;
        // This camera looks at x 100, so the screen centre is (100, 0) through it. The main
        // camera's view reaches 6.4 units to each side of its own centre and does not hold the
        // target.
        photoCam.Transform.LocalPosition = new Vector3(100f, 0f, -10f);
        var finder = new SceneObject("viewfinder");
        finder.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var target = finder.AddComponent<WorldPointerTarget>();
        target.Size = new Vector2(2, 2);
        target.Camera = photoCam;
        var drag = finder.AddComponent<DragEvents>();
        var seen = new List<Vector2>();
        drag.OnDrag.AddListener(e => seen.Add(e.WorldPosition));
        t.Frames(1);
        // Asks for the target directly before dragging, so a failed hit test shows up apart from a
        // failed drag.
        Assert.Same(target, PointerSystem.For(t.Host).WorldTargetAt(new Vector2(640, 360)));
        t.Input.PointerDown(new Vector2(640, 360));
        t.Frames(1);
        t.Input.MovePointer(new Vector2(690, 360));
        t.Frames(1);
        t.Input.PointerUp();
        t.Frames(1);
        // 50 px is 0.5 units, added to the 100 at which the target's own camera stands.
        Assert.Equal([new Vector2(100.5f, 0f)], seen);
    }
}

public sealed class ScrollViewTests
{
    [Fact]
    public void Dragging_moves_the_content_and_its_ends_hold_it()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var view = new SceneObject("view", canvas.Object);
        view.AddComponent<UiRect>().SizeDelta = new Vector2(400, 400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject("content", view).AddComponent<UiRect>();
        // Anchor and pivot are both at the top middle, so Y is 0 at the start of the list and
        // grows as the content moves up. Content of 1000 in a viewport of 400 leaves 600 units to
        // scroll.
        content.SetAnchor(new Vector2(0.5f, 1f));
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(400, 1000);
        scroll.Content = content;
        var log = new List<string>();
        scroll.OnBeginDrag.AddListener(() => log.Add("begin"));
        scroll.OnEndDrag.AddListener(() => log.Add("end"));
        t.Frames(1);

        // Plays one whole gesture from the screen centre, in two halves with a frame after each
        // step. dy is in pixels, positive down the screen. The release is included, so the next
        // call starts a new press.
        void Drag(float dy)
        {
            t.Input.PointerDown(new Vector2(640, 360));
            t.Frames(1);
            t.Input.MovePointer(new Vector2(640, 360 + dy / 2));
            t.Frames(1);
            t.Input.MovePointer(new Vector2(640, 360 + dy));
            t.Frames(1);
            t.Input.PointerUp();
            t.Frames(1);
        }

        Drag(-60);                 // finger up 60 px: the list follows by 90 canvas units
        // 60 px divided by the scale of 2/3 is 90 units: the full distance counts, with nothing
        // lost to a drag threshold.
        Assert.Equal(90f, content.AnchoredPosition.Y, 2);
        Assert.Equal(["begin", "end"], log);
        Drag(200);                 // pulled down past its start: stops there
        // 200 px is 300 units down, which from 90 would give −210; the start holds it at 0.
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Drag(-300);
        Drag(-300);                // up past its end: the bottom meets the viewport's bottom
        // Two drags of 450 units ask for 900, and the content stops at 1000 − 400 = 600.
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
    }
}
