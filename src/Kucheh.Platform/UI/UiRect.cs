using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>
/// Rectangle layout of an overlay element, in canvas units (y up), relative to the parent's rectangle:
/// anchors (0..1 of the parent) say where the corners hang, <see cref="Pivot"/> is the element's own reference point,
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchors, and <see cref="SizeDelta"/> is the size
/// beyond what the anchors span. The layout writes the object's local position; moving the transform directly
/// (a tween, say) moves the anchored position with it.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchored;
    private Vector2 _written;
    private Vector2 _reference;
    private bool _hasWritten;
    internal bool IsCanvasRoot;
    internal Vector2 CanvasRootSize;
    internal Matrix3x2 LastToScreen = Matrix3x2.Identity;
    internal Canvas? LastCanvas;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // What the overlay's layout kept of this element's last layout, to reuse it while nothing here changed.
    internal LayoutMemo Memo;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The element's reference point as a share of its size, (0,0) bottom-left.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Size added to what the anchors span (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        LayoutChanged(this);
    }

    /// <summary>Tells the overlay that something its layout reads on this component's element changed.</summary>
    internal static void LayoutChanged(Component c)
    {
        if (c.IsAttached) c.Transform.MarkLayoutStale();
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchored;
        }
        set
        {
            SyncFromTransform();
            if (_anchored != value) LayoutChanged(this);
            _anchored = value;
            Write(_reference + value);
        }
    }

    /// <summary>Sets the anchors to the same point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Fills the parent: anchors at its corners, no extra size, no offset.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size in canvas units whatever the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (AnchorMax - AnchorMin) * ParentRect().Size;

    /// <summary>The rectangle relative to the pivot, in this element's local units.</summary>
    public Rect Rect => LocalRectFor(ParentRect());

    /// <summary>Width and height in canvas units (before the object's scale).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The canvas this element was last laid out in.</summary>
    public Canvas? Canvas => LastCanvas ?? Object.GetComponentInParent<Canvas>();

    /// <summary>The screen pixel at a local point of this element (from the last layout).</summary>
    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LastToScreen);

    /// <summary>The local point (relative to the pivot) under a screen pixel, from the last layout.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
        => Matrix3x2.Invert(LastToScreen, out var inv) ? Vector2.Transform(screen, inv) : screen;

    /// <summary>True when the screen pixel lies inside the rectangle (from the last layout).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocalPoint(screen));

    /// <summary>Screen pixel of the pivot.</summary>
    public Vector2 ScreenPosition => LocalToScreenPoint(Vector2.Zero);

    /// <summary>The pivot in canvas space (origin bottom-left, canvas units); setting it moves the element there.</summary>
    public Vector2 CanvasPosition
    {
        get => Canvas is { } c ? c.ScreenToCanvasPoint(ScreenPosition) : ScreenPosition;
        set => SetScreenPosition(Canvas is { } c ? c.CanvasToScreenPoint(value) : value);
    }

    /// <summary>Moves the element so its pivot is at a screen pixel.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parentLocal = Transform.Parent?.Object.GetComponent<UiRect>() is { } pr
            ? pr.ScreenToLocalPoint(screen)
            : Canvas is { } c ? c.ScreenToCanvasPoint(screen) : screen;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(parentLocal, lp.Z);
    }

    /// <summary>The screen rectangle covered (bounds of the corners), from the last layout.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Rect;
            var a = LocalToScreenPoint(r.Min);
            var b = LocalToScreenPoint(r.Max);
            var c = LocalToScreenPoint(new Vector2(r.X, r.YMax));
            var d = LocalToScreenPoint(new Vector2(r.XMax, r.Y));
            return Graphics.Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>The parent's rectangle in the parent's local units (found by walking up, outside a layout pass).</summary>
    internal Rect ParentRect()
    {
        if (IsCanvasRoot) return new Rect(-CanvasRootSize * 0.5f, CanvasRootSize);
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            var r = p.Object.GetComponent<UiRect>();
            if (r is not null) return r.Rect;
            var c = p.Object.GetComponent<Canvas>();
            if (c is not null) return new Rect(-c.Size * 0.5f, c.Size);
        }
        var canvas = Object.GetComponent<Canvas>();
        var size = canvas?.Size ?? new Vector2(1920f, 1080f);
        return new Rect(-size * 0.5f, size);
    }

    internal Rect LocalRectFor(Rect parent)
    {
        if (IsCanvasRoot) return new Rect(-CanvasRootSize * 0.5f, CanvasRootSize);
        var size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        return new Rect(-Pivot * size, size);
    }

    private void SyncFromTransform()
    {
        var lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (!_hasWritten)
        {
            // Whatever position the object had before any layout counts as its anchored position.
            _anchored = now - _reference;
            _written = now;
            _hasWritten = true;
            return;
        }
        if (now != _written)
        {
            _anchored += now - _written;
            _written = now;
        }
    }

    private void Write(Vector2 local)
    {
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local, lp.Z);
        _written = local;
        _hasWritten = true;
    }

    /// <summary>Lays the element out in its parent's rectangle; returns its own local rectangle.</summary>
    internal Rect Apply(Rect parent)
    {
        if (IsCanvasRoot) return LocalRectFor(parent);
        SyncFromTransform();
        var size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        _reference = aMin + (aMax - aMin) * Pivot;
        Write(_reference + _anchored);
        return new Rect(-Pivot * size, size);
    }
}
