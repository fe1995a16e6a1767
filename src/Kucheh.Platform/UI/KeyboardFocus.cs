using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;

namespace Kucheh.Platform.UI;

/// <summary>Where a key moves the focus.</summary>
public enum FocusMove
{
    /// <summary>Tab: the next control in reading order, round to the first after the last.</summary>
    Next,
    /// <summary>Shift+Tab.</summary>
    Previous,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// Lets the overlay's buttons and switches be used with the keyboard alone: the arrows move to the nearest control in
/// their direction (round to the far side at the edge), Tab and Shift+Tab go through them in reading order, Enter or
/// Space presses the focused one, and a ring shows which one that is. The controls are those a pointer could press
/// now: shown, interactable, not covered at their middle, and on the top-most page joined to the back key. While play
/// is joined (it uses the arrows and Space itself) and no page is over it, the keyboard does not move the focus. The
/// ring shows from the first key and hides again when the pointer moves.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly GameHost _host;
    private readonly RenderSystem _render;
    private readonly List<PlacedControl> _candidates = new();
    private readonly List<UiHit> _hits = new();

    private KeyboardFocus(GameHost host)
    {
        _host = host;
        _render = RenderSystem.For(host);
        PointerSystem.For(host);
        host.AddStageHandler(FrameStage.Pointer, Process);
    }

    public static KeyboardFocus For(GameHost host) => host.GetSystem(static h => new KeyboardFocus(h));

    /// <summary>The control Enter presses (null when none).</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True while the ring is drawn: the keyboard was used last.</summary>
    public bool RingShown { get; private set; }

    /// <summary>When it answers true, reading order runs right to left along a row (a right-to-left language).</summary>
    public Func<bool>? RightToLeft { get; set; }

    public Color RingColor { get; set; } = new(1f, 0.85f, 0.3f);
    /// <summary>A thin line just outside the ring, so it reads on light and dark controls alike.</summary>
    public Color RingEdgeColor { get; set; } = new(0.1f, 0.08f, 0.06f, 0.85f);

    /// <summary>Focuses a control (a page's first choice) and shows the ring.</summary>
    public void Focus(Selectable control)
    {
        Focused = control;
        RingShown = true;
        if (ScrollOf(control.Object) is { } scroll) scroll.Reveal(control.Object.GetComponent<UiRect>());
    }

    /// <summary>Names a page's first choice as it opens: the first key shows the ring there, at once if the ring
    /// was already shown (the page was opened by keyboard).</summary>
    public void Prefer(Selectable control) => Focused = control;

    /// <summary>Moves the focus as the key would; false when nothing on screen can take it.</summary>
    public bool Move(FocusMove move)
    {
        if (!Collect()) return false;
        var at = IndexOf(Focused);
        if (at < 0 || !RingShown)
        {
            // The first key only shows where the focus is.
            Focus((at < 0 ? _candidates[0] : _candidates[at]).Control);
            return true;
        }
        var next = move switch
        {
            FocusMove.Next => (at + 1) % _candidates.Count,
            FocusMove.Previous => (at + _candidates.Count - 1) % _candidates.Count,
            _ => Nearest(at, Direction(move)),
        };
        Focus(_candidates[next].Control);
        return true;
    }

    /// <summary>Presses the focused control as Enter would; false when there was none to press.</summary>
    public bool Submit()
    {
        if (!Collect()) return false;
        var at = IndexOf(Focused);
        if (at >= 0 && RingShown)
        {
            _candidates[at].Control.Submit();
            return true;
        }
        // With one thing to press there is nothing to choose; otherwise the key first shows the focus.
        if (_candidates.Count == 1)
        {
            _candidates[0].Control.Submit();
            return true;
        }
        Focus(_candidates[at >= 0 ? at : 0].Control);
        return false;
    }

    private void Process()
    {
        var input = _host.Input;
        if (input.PointerPressed || input.PointerDelta != Vector2.Zero) RingShown = false;
        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab)) Move(shift ? FocusMove.Previous : FocusMove.Next);
        else if (input.WasPressed(Key.Left)) Move(FocusMove.Left);
        else if (input.WasPressed(Key.Right)) Move(FocusMove.Right);
        else if (input.WasPressed(Key.Up)) Move(FocusMove.Up);
        else if (input.WasPressed(Key.Down)) Move(FocusMove.Down);
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) Submit();
    }

    /// <summary>Fills the candidates in reading order; false when there are none or the keys belong to play.</summary>
    private bool Collect()
    {
        _candidates.Clear();
        var overlay = _render.Overlay;
        if (overlay.BuiltFrame != _host.Clock.FrameCount) _render.BuildOverlay();
        // Over play only a page or dialog takes the keys; play (walking, talking) keeps them otherwise.
        var back = BackKey.For(_host);
        var top = back.Top;
        if (top is null ? back.PlayJoined : top.Layer <= BackKey.PlayLayer) return false;
        var scope = top?.Object;
        foreach (var placed in overlay.Controls)
        {
            var c = placed.Control;
            if (!placed.Reachable || !c.IsInteractable || placed.Whole.Width <= 0f || placed.Whole.Height <= 0f) continue;
            if (scope is not null && !IsUnder(c.Object, scope)) continue;
            if (placed.Screen != placed.Whole && ScrollOf(c.Object) is { } scroll)
            {
                // An item of a list, part or all of it scrolled out of view: it counts where it lies in the list, if
                // the list itself can be pressed; taking the focus scrolls it into view.
                if (scroll.Object.GetComponent<UiRect>() is not { } view || !HitsUnder(scroll.Object, view.ScreenRect.Center)) continue;
                var item = placed;
                item.Screen = placed.Whole;
                _candidates.Add(item);
                continue;
            }
            if (placed.Screen.Width <= 0f || placed.Screen.Height <= 0f) continue;
            if (!HitsFirst(c, placed.Screen.Center)) continue;
            _candidates.Add(placed);
        }
        SortReadingOrder();
        return _candidates.Count > 0;
    }

    /// <summary>The list whose content holds <paramref name="obj"/>, if any.</summary>
    private static ScrollView? ScrollOf(SceneObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { Content: not null } scroll && IsUnder(obj, scroll.Content.Object)) return scroll;
        return null;
    }

    /// <summary>True when a press at the point lands on <paramref name="root"/> or inside it.</summary>
    private bool HitsUnder(SceneObject root, Vector2 point)
    {
        _render.Overlay.Raycast(point, _hits);
        return _hits.Count > 0 && IsUnder(_hits[0].Object, root);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>True when a press at the point would go to this control (nothing covers it there).</summary>
    private bool HitsFirst(Selectable control, Vector2 point)
    {
        _render.Overlay.Raycast(point, _hits);
        if (_hits.Count == 0) return false;
        for (var o = _hits[0].Object; o is not null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled) return s == control;
        }
        return false;
    }

    /// <summary>Rows from the top (controls whose middles lie within half a height of each other share a row),
    /// each row in the language's direction. Few controls: insertion sorts, no garbage.</summary>
    private void SortReadingOrder()
    {
        var list = _candidates;
        for (var i = 1; i < list.Count; i++)
        for (var j = i; j > 0 && list[j].Screen.Center.Y < list[j - 1].Screen.Center.Y; j--)
            (list[j], list[j - 1]) = (list[j - 1], list[j]);
        var rtl = RightToLeft?.Invoke() ?? false;
        var start = 0;
        while (start < list.Count)
        {
            var row = list[start].Screen;
            var end = start + 1;
            while (end < list.Count && list[end].Screen.Center.Y - row.Center.Y < MathF.Min(row.Height, list[end].Screen.Height) * 0.5f) end++;
            for (var i = start + 1; i < end; i++)
            for (var j = i; j > start && (rtl ? list[j].Screen.Center.X > list[j - 1].Screen.Center.X : list[j].Screen.Center.X < list[j - 1].Screen.Center.X); j--)
                (list[j], list[j - 1]) = (list[j - 1], list[j]);
            start = end;
        }
    }

    private int IndexOf(Selectable? control)
    {
        if (control is null) return -1;
        for (var i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Control == control) return i;
        return -1;
    }

    private static Vector2 Direction(FocusMove move) => move switch
    {
        FocusMove.Left => new Vector2(-1f, 0f),
        FocusMove.Right => new Vector2(1f, 0f),
        FocusMove.Up => new Vector2(0f, -1f),
        _ => new Vector2(0f, 1f),
    };

    /// <summary>
    /// The control nearest in a direction, a step aside counting double a step ahead. With none that way the focus
    /// goes round: to the farthest line of controls the other way, the one best in line there.
    /// </summary>
    private int Nearest(int from, Vector2 dir)
    {
        var origin = _candidates[from].Screen.Center;
        var best = -1;
        var bestScore = float.MaxValue;
        var minAhead = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var d = _candidates[i].Screen.Center - origin;
            var ahead = Vector2.Dot(d, dir);
            var aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            minAhead = MathF.Min(minAhead, ahead);
            if (ahead <= 0.5f) continue;
            var score = ahead + 2f * aside;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) return best;

        // Round the edge: the line of controls farthest back, within half a control of it.
        bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var box = _candidates[i].Screen;
            var d = box.Center - origin;
            var ahead = Vector2.Dot(d, dir);
            var extent = MathF.Abs(dir.X) > 0f ? box.Width : box.Height;
            if (ahead > minAhead + extent * 0.5f) continue;
            var aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (aside < bestScore) { bestScore = aside; best = i; }
        }
        return best >= 0 ? best : from;
    }

    /// <summary>Draws the ring around the focused control, over the overlay.</summary>
    internal void DrawRing(OverlayContext overlay, IRenderBackend backend)
    {
        if (!RingShown || Focused is null) return;
        foreach (var placed in overlay.Controls)
        {
            if (placed.Control != Focused) continue;
            if (!Focused.IsInteractable) return;
            var screen = _host.Screen;
            var width = MathF.Max(2f, MathF.Round(MathF.Min(screen.Width, screen.Height) / 200f));
            var box = placed.Screen;
            Frame(backend, Grow(box, width * 2f), width * 0.5f, RingEdgeColor);
            Frame(backend, Grow(box, width * 1.5f), width, RingColor);
            Frame(backend, Grow(box, width * 0.5f), width * 0.5f, RingEdgeColor);
            return;
        }
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static void Frame(IRenderBackend backend, Rect r, float w, Color color)
    {
        var src = new Rect(0f, 0f, 1f, 1f);
        backend.DrawQuad(null, src, new Rect(r.X, r.Y, r.Width, w), Vector2.Zero, 0f, color);
        backend.DrawQuad(null, src, new Rect(r.X, r.YMax - w, r.Width, w), Vector2.Zero, 0f, color);
        backend.DrawQuad(null, src, new Rect(r.X, r.Y + w, w, r.Height - 2f * w), Vector2.Zero, 0f, color);
        backend.DrawQuad(null, src, new Rect(r.XMax - w, r.Y + w, w, r.Height - 2f * w), Vector2.Zero, 0f, color);
    }
}
