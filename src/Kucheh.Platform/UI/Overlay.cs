using System.Numerics;
using System.Runtime.InteropServices;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>One graphic placed by the overlay pass: where it is on screen and what the groups above it say.</summary>
internal struct OverlayNode
{
    public Graphic Graphic;
    /// <summary>Element-local units (relative to its pivot, y up) to screen pixels.</summary>
    public Matrix3x2 ToScreen;
    public Rect LocalRect;
    public float Alpha;
    public bool Blocks;
    /// <summary>Index into the clip list, or −1.</summary>
    public int Clip;
}

/// <summary>A control placed by the overlay pass: its screen box and whether the groups above let it be pressed.</summary>
internal struct PlacedControl
{
    public Selectable Control;
    /// <summary>Screen pixels, top-left origin, cut to the masks around it.</summary>
    public Rect Screen;
    /// <summary>Screen pixels of the whole control, masks or not (a list's item scrolled out of its view).</summary>
    public Rect Whole;
    public bool Reachable;
    /// <summary>What the canvas groups above allow (its look is refreshed with it when the layout is reused).</summary>
    public bool GroupsAllow;
}

/// <summary>
/// What one element's last layout took in from above and where its part of the output lies, so that an element
/// nothing has changed in or below (its transform is not <see cref="Transform.LayoutStale"/>) and that is given the
/// same as last time is copied from the last layout instead of laid out again.
/// </summary>
internal struct LayoutMemo
{
    /// <summary>The layout that placed it (0: none yet).</summary>
    public int Walk;
    public Canvas? Canvas;
    public Matrix3x2 ParentM;
    public Rect ParentRect;
    public float Alpha;
    public bool Interactable;
    public bool Blocks;
    /// <summary>The clip it was given (an index into that layout's clips, or −1) and that clip's box.</summary>
    public int Clip;
    public Rect ClipBox;
    public int NodeStart, NodeEnd, ControlStart, ControlEnd, ClipStart, ClipEnd;

    /// <summary>Notes where the element's part of a layout's output lies and the clip it was given there.</summary>
    public void Placed(int walk, int clip, (int Start, int End) nodes, (int Start, int End) controls, (int Start, int End) clips)
    {
        Walk = walk;
        Clip = clip;
        (NodeStart, NodeEnd) = nodes;
        (ControlStart, ControlEnd) = controls;
        (ClipStart, ClipEnd) = clips;
    }
}

/// <summary>An overlay element under a screen point.</summary>
public readonly struct UiHit
{
    public readonly Graphic Graphic;
    public readonly int Order;

    internal UiHit(Graphic graphic, int order)
    {
        Graphic = graphic;
        Order = order;
    }

    public SceneObject Object => Graphic.Object;
}

/// <summary>Lays out every root canvas into a flat list of nodes in draw order, draws it, and ray-tests it.</summary>
internal sealed class OverlayContext
{
    private readonly GameHost _host;
    // This layout's output and the last one's, which unchanged elements are copied from.
    private OverlayNode[] _nodes = new OverlayNode[64];
    private OverlayNode[] _lastNodes = new OverlayNode[64];
    private int _count;
    private List<Rect> _clips = new();
    private List<Rect> _lastClips = new();
    private PlacedControl[] _controls = new PlacedControl[32];
    private PlacedControl[] _lastControls = new PlacedControl[32];
    private int _controlCount;
    private int _walk = 1;
    private bool _reuse;
    private Vector2[] _fan = new Vector2[16];
    private Vector2[] _fanUv = new Vector2[16];
    private Color[] _fanColors = new Color[16];
    private int[] _fanTris = new int[48];
    private readonly Vector2[] _angleScratch = new Vector2[8];

    public OverlayContext(GameHost host, WorldDrawContext world)
    {
        _host = host;
        World = world;
    }

    public WorldDrawContext World { get; }
    public FontLibrary Fonts => World.Fonts;
    public IRenderBackend Backend => World.Backend;
    public int NodeCount => _count;
    /// <summary>The graphics of the last layout, in draw order.</summary>
    public ReadOnlySpan<OverlayNode> Nodes => _nodes.AsSpan(0, _count);
    /// <summary>The controls of the last layout, in draw order.</summary>
    public ReadOnlySpan<PlacedControl> Controls => _controls.AsSpan(0, _controlCount);
    public int BuiltFrame { get; private set; } = -1;

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>
    /// Lays out again after every layout the way a first one would, and throws when that differs from what the reuse
    /// of unchanged elements gave (for tests).
    /// </summary>
    public bool CheckReuse { get; set; }

    /// <summary>Elements copied from the last layout in the last one (for tests).</summary>
    public int ReusedCount { get; private set; }

    public void Build(List<Canvas> sortedRoots)
    {
        Walk(sortedRoots, reuse: true);
        if (CheckReuse) CheckAgainstFullLayout(sortedRoots);
    }

    private void Walk(List<Canvas> sortedRoots, bool reuse)
    {
        (_nodes, _lastNodes) = (_lastNodes, _nodes);
        (_controls, _lastControls) = (_lastControls, _controls);
        (_clips, _lastClips) = (_lastClips, _clips);
        _walk++;
        _reuse = reuse;
        ReusedCount = 0;
        _count = 0;
        _controlCount = 0;
        _clips.Clear();
        var screenH = (float)_host.Screen.Height;
        for (var c = 0; c < sortedRoots.Count; c++)
        {
            var canvas = sortedRoots[c];
            var scale = canvas.Scale;
            var size = canvas.Size;
            var rootRect = canvas.Rect;
            rootRect.IsCanvasRoot = true;
            rootRect.CanvasRootSize = size;
            rootRect.SizeDelta = size;
            // The canvas object sits at the middle of canvas space, so an element's world position is its
            // canvas point (origin bottom-left), the same space ScreenToCanvasPoint gives.
            var clp = canvas.Transform.LocalPosition;
            if (clp.X != size.X * 0.5f || clp.Y != size.Y * 0.5f) canvas.Transform.LocalPosition = new Vector3(size * 0.5f, clp.Z);
            // Canvas units (origin bottom-left) to screen pixels (origin top-left).
            var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0f, screenH);
            var rootM = Matrix3x2.CreateTranslation(size.X * 0.5f, size.Y * 0.5f) * toScreen;
            Visit(canvas.Object, canvas, rootM, new Rect(-size * 0.5f, size), 1f, true, true, -1, root: true);
        }
        BuiltFrame = _host.Clock.FrameCount;
    }

    private void Visit(SceneObject obj, Canvas canvas, Matrix3x2 parentM, Rect parentRect, float alpha, bool interactable, bool blocks, int clip, bool root)
    {
        if (!obj.ActiveInHierarchy) return;
        var transform = obj.Transform;
        var comps = obj.Components;
        if (_reuse && !transform.LayoutStale && RectOf(comps) is { } kept
            && Same(ref kept.Memo, canvas, parentM, parentRect, alpha, interactable, blocks, clip))
        {
            Reuse(ref kept.Memo, clip);
            return;
        }
        var nodeStart = _count;
        var controlStart = _controlCount;
        var clipStart = _clips.Count;
        var givenClip = clip;
        var givenAlpha = alpha;
        var givenInteractable = interactable;
        var givenBlocks = blocks;
        UiRect? rect = null;
        LayoutGroup? layout = null;
        var masked = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is UiRect r) rect = r;
            else if (comp is LayoutGroup lg && lg.IsActiveAndEnabled) layout = lg;
            else if (comp is CanvasGroup g && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksPointer; }
                else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksPointer; }
            }
            else if (comp is RectMask mask && mask.IsActiveAndEnabled) masked = true;
        }

        Matrix3x2 m;
        Rect local;
        if (root)
        {
            m = parentM;
            local = parentRect;
        }
        else
        {
            // A group that fits its content sizes itself before its own layout.
            if (layout is not null && layout.FitContent) layout.Arrange(rect, parentRect);
            local = rect is not null ? rect.Apply(parentRect) : Offset(parentRect, obj.Transform.LocalPosition);
            m = LocalToScreen(obj.Transform, parentM);
        }
        if (rect is not null)
        {
            rect.LastToScreen = m;
            rect.LastCanvas = canvas;
        }

        if (masked)
        {
            var box = ScreenBounds(m, local);
            if (clip >= 0) box = box.Intersect(_clips[clip]);
            _clips.Add(box);
            clip = _clips.Count - 1;
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Graphic gr && gr.IsActiveAndEnabled)
            {
                if (_count == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
                _nodes[_count++] = new OverlayNode { Graphic = gr, ToScreen = m, LocalRect = local, Alpha = alpha, Blocks = blocks, Clip = clip };
            }
            else if (comp is Selectable s)
            {
                s.RefreshLook(interactable);
                if (_controlCount == _controls.Length) Array.Resize(ref _controls, _controls.Length * 2);
                var whole = ScreenBounds(m, local);
                var box = clip >= 0 ? whole.Intersect(_clips[clip]) : whole;
                _controls[_controlCount++] = new PlacedControl { Control = s, Screen = box, Whole = whole, Reachable = interactable && blocks, GroupsAllow = interactable };
            }
        }

        if (layout is not null && !layout.FitContent) layout.Arrange(rect, parentRect);
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].Object, canvas, m, local, alpha, interactable, blocks, clip, root: false);
        // Laid out: whatever changed here is in this layout (a change below made during it marked this again first).
        transform.LayoutStale = false;
        if (rect is null) return;
        ref var memo = ref rect.Memo;
        memo.Canvas = canvas;
        memo.ParentM = parentM;
        memo.ParentRect = parentRect;
        memo.Alpha = givenAlpha;
        memo.Interactable = givenInteractable;
        memo.Blocks = givenBlocks;
        memo.ClipBox = givenClip >= 0 ? _clips[givenClip] : default;
        memo.Placed(_walk, givenClip, (nodeStart, _count), (controlStart, _controlCount), (clipStart, _clips.Count));
    }

    private static UiRect? RectOf(IReadOnlyList<Component> comps)
    {
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiRect r) return r;
        return null;
    }

    // Whether the element was laid out in the last layout and is given the same from above now.
    private bool Same(ref LayoutMemo memo, Canvas canvas, Matrix3x2 parentM, Rect parentRect, float alpha, bool interactable, bool blocks, int clip)
        => memo.Walk == _walk - 1 && memo.Canvas == canvas && memo.ParentM == parentM && memo.ParentRect == parentRect
           && memo.Alpha == alpha && memo.Interactable == interactable && memo.Blocks == blocks
           && (clip >= 0) == (memo.Clip >= 0) && (clip < 0 || _clips[clip] == memo.ClipBox);

    // Copies an unchanged element's part of the last layout: its nodes, controls and clips, the clips renumbered.
    private void Reuse(ref LayoutMemo memo, int clip)
    {
        var clipStart = _clips.Count;
        for (var i = memo.ClipStart; i < memo.ClipEnd; i++) _clips.Add(_lastClips[i]);
        var nodeStart = _count;
        var nodes = memo.NodeEnd - memo.NodeStart;
        if (_count + nodes > _nodes.Length) Array.Resize(ref _nodes, Math.Max(_nodes.Length * 2, _count + nodes));
        for (var i = memo.NodeStart; i < memo.NodeEnd; i++)
        {
            var node = _lastNodes[i];
            if (node.Clip >= 0) node.Clip = node.Clip == memo.Clip ? clip : node.Clip - memo.ClipStart + clipStart;
            _nodes[_count++] = node;
        }
        var controlStart = _controlCount;
        var controls = memo.ControlEnd - memo.ControlStart;
        if (_controlCount + controls > _controls.Length) Array.Resize(ref _controls, Math.Max(_controls.Length * 2, _controlCount + controls));
        for (var i = memo.ControlStart; i < memo.ControlEnd; i++)
        {
            var control = _lastControls[i];
            control.Control.RefreshLook(control.GroupsAllow);
            _controls[_controlCount++] = control;
        }
        memo.Placed(_walk, clip, (nodeStart, _count), (controlStart, _controlCount), (clipStart, _clips.Count));
        ReusedCount++;
    }

    private void CheckAgainstFullLayout(List<Canvas> sortedRoots)
    {
        var nodes = _nodes.AsSpan(0, _count).ToArray();
        var controls = _controls.AsSpan(0, _controlCount).ToArray();
        var clips = _clips.ToArray();
        var reused = ReusedCount;
        Walk(sortedRoots, reuse: false);
        ReusedCount = reused;
        string? fault = null;
        if (nodes.Length != _count) fault = $"{nodes.Length} graphics placed, a full layout places {_count}";
        else if (controls.Length != _controlCount) fault = $"{controls.Length} controls placed, a full layout places {_controlCount}";
        else if (!clips.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(_clips))) fault = "the clips differ from a full layout's";
        for (var i = 0; fault is null && i < nodes.Length; i++)
        {
            ref var a = ref nodes[i];
            ref var b = ref _nodes[i];
            if (a.Graphic != b.Graphic || a.ToScreen != b.ToScreen || a.LocalRect != b.LocalRect || a.Alpha != b.Alpha || a.Blocks != b.Blocks || a.Clip != b.Clip)
                fault = $"graphic {i} ({a.Graphic.Name}) differs from a full layout's ({b.Graphic.Name})";
        }
        for (var i = 0; fault is null && i < controls.Length; i++)
        {
            ref var a = ref controls[i];
            ref var b = ref _controls[i];
            if (a.Control != b.Control || a.Screen != b.Screen || a.Whole != b.Whole || a.Reachable != b.Reachable || a.GroupsAllow != b.GroupsAllow)
                fault = $"control {i} ({a.Control.Name}) differs from a full layout's";
        }
        if (fault is not null) throw new InvalidOperationException("The reused overlay layout is wrong: " + fault + ".");
    }

    // Scale, rotation and position, then the parent's matrix. Nearly every element has no rotation: its own matrix is
    // then written out, the values the scale, rotation and translation products give, without the sine and cosine.
    private static Matrix3x2 LocalToScreen(Transform t, Matrix3x2 parent)
    {
        var lp = t.LocalPosition;
        var s = t.LocalScale;
        var rotation = t.LocalRotation;
        var local = rotation == 0f
            ? new Matrix3x2(s.X, 0f, 0f, s.Y, lp.X, lp.Y)
            : Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        return local * parent;
    }

    private static Rect Offset(Rect r, Vector3 by) => new(r.X - by.X, r.Y - by.Y, r.Width, r.Height);

    private static Rect ScreenBounds(Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    // ---- ray test -----------------------------------------------------------------------------

    /// <summary>Every pointer-catching graphic under a screen point, top-most first.</summary>
    public void Raycast(Vector2 screen, List<UiHit> hits)
    {
        hits.Clear();
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var n = ref _nodes[i];
            if (!n.Blocks || !n.Graphic.RaycastTarget) continue;
            if (n.Clip >= 0 && !_clips[n.Clip].Contains(screen)) continue;
            if (!Matrix3x2.Invert(n.ToScreen, out var inv)) continue;
            var local = Vector2.Transform(screen, inv);
            if (!n.LocalRect.Contains(local)) continue;
            hits.Add(new UiHit(n.Graphic, _count - 1 - i));
        }
    }

    // ---- drawing ------------------------------------------------------------------------------

    public void Draw()
    {
        var backend = Backend;
        var currentClip = -1;
        for (var i = 0; i < _count; i++)
        {
            ref var n = ref _nodes[i];
            if (n.Clip != currentClip)
            {
                if (currentClip >= 0) backend.PopClip();
                if (n.Clip >= 0) backend.PushClip(_clips[n.Clip]);
                currentClip = n.Clip;
            }
            var g = n.Graphic;
            var color = g.Color * g.StateTint;
            color = color.WithAlpha(color.A * n.Alpha);
            if (color.A <= 0.001f) continue;
            g.DrawOverlay(this, n, color);
        }
        if (currentClip >= 0) backend.PopClip();
    }

    /// <summary>Draws a local rectangle of an element as one quad (rotation and mirroring from the matrix).</summary>
    public void DrawRect(Matrix3x2 m, Rect local, Texture? tex, Rect src, Color color)
    {
        if (local.Width <= 0f || local.Height <= 0f) return;
        var ex = new Vector2(m.M11, m.M12);
        var ey = new Vector2(m.M21, m.M22);
        var sx = ex.Length();
        var sy = ey.Length();
        if (sx <= 0f || sy <= 0f) return;
        var mirrored = ex.X * ey.Y - ex.Y * ey.X > 0f; // normal elements map y up to screen y down: negative cross
        Vector2 corner;
        Vector2 dir;
        if (!mirrored)
        {
            corner = Vector2.Transform(new Vector2(local.X, local.YMax), m);
            dir = ex;
        }
        else
        {
            corner = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
            dir = -ex;
            src = new Rect(src.X, src.Y, -src.Width, src.Height);
        }
        var rotation = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        var dest = new Rect(corner.X, corner.Y, local.Width * sx, local.Height * sy);
        Backend.DrawQuad(tex, src, dest, Vector2.Zero, rotation, color);
    }

    /// <summary>A radial (360°) fill as a triangle fan clipped exactly to the rectangle.</summary>
    public void DrawRadial(Matrix3x2 m, Rect local, Texture? tex, Rect src, Color color, float amount, int origin, bool clockwise)
    {
        // Angles in degrees, counter-clockwise from +x in local (y up) space.
        var startAngle = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = 360f * amount * (clockwise ? -1f : 1f);
        var c = local.Center;
        var half = local.Size * 0.5f;

        // Points: centre, the start, every rectangle corner crossed, the end.
        var count = 0;
        EnsureFan(12);
        _fan[count++] = c;
        _fan[count++] = EdgePoint(c, half, startAngle);
        var n = 0;
        // Corner angles depend on the aspect, so walk the four corners in sweep order.
        for (var k = 0; k < 4; k++)
        {
            var corner = new Vector2(k is 0 or 3 ? 1f : -1f, k < 2 ? 1f : -1f); // tr, tl, bl, br
            var ang = MathF.Atan2(corner.Y * half.Y, corner.X * half.X) * (180f / MathF.PI);
            var rel = Normalize(clockwise ? startAngle - ang : ang - startAngle);
            if (rel > 0f && rel < MathF.Abs(sweep)) _angleScratch[n++] = new Vector2(rel, ang);
        }
        // Sort crossed corners by how far along the sweep they are (at most four).
        for (var a = 1; a < n; a++)
        for (var b = a; b > 0 && _angleScratch[b].X < _angleScratch[b - 1].X; b--)
            (_angleScratch[b], _angleScratch[b - 1]) = (_angleScratch[b - 1], _angleScratch[b]);
        for (var a = 0; a < n; a++) _fan[count++] = EdgePoint(c, half, _angleScratch[a].Y);
        _fan[count++] = EdgePoint(c, half, startAngle + sweep);

        var tris = 0;
        for (var i = 1; i < count - 1; i++)
        {
            _fanTris[tris++] = 0;
            _fanTris[tris++] = i;
            _fanTris[tris++] = i + 1;
        }
        var tw = tex?.Width ?? 1;
        var th = tex?.Height ?? 1;
        for (var i = 0; i < count; i++)
        {
            var p = _fan[i];
            if (tex is not null)
            {
                var fx = (p.X - local.X) / local.Width;
                var fy = (p.Y - local.Y) / local.Height;
                _fanUv[i] = new Vector2((src.X + fx * src.Width) / tw, (src.Y + (1f - fy) * src.Height) / th);
            }
            _fanColors[i] = color;
            _fan[i] = Vector2.Transform(p, m);
        }
        Backend.DrawMesh(tex, _fan.AsSpan(0, count), tex is not null ? _fanUv.AsSpan(0, count) : default, _fanColors.AsSpan(0, count), _fanTris.AsSpan(0, tris));
    }

    private void EnsureFan(int n)
    {
        if (_fan.Length >= n) return;
        _fan = new Vector2[n];
        _fanUv = new Vector2[n];
        _fanColors = new Color[n];
        _fanTris = new int[n * 3];
    }

    private static float Normalize(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Vector2 c, Vector2 half, float deg)
    {
        var r = deg * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }
}
