using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>
/// A dragged list: dragging inside this element (the viewport) moves <see cref="Content"/>, a child element, along
/// the allowed axes. With <see cref="Clamp"/> the content cannot be pulled past its ends. Add a <see cref="RectMask"/>
/// and an image (or any graphic that catches the pointer) on the viewport so the drag lands here.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The moved element; a child of this object.</summary>
    public UiRect? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Keeps the content's edges outside the viewport's (a short list stays at its start).</summary>
    public bool Clamp { get; set; } = true;

    public UiEvent OnBeginDrag { get; } = new();
    public UiEvent OnEndDrag { get; } = new();
    /// <summary>Raised with the content's anchored position after every move.</summary>
    public UiEvent<Vector2> OnMoved { get; } = new();
    public bool IsDragging { get; private set; }

    void IBeginDragHandler.OnBeginDrag(PointerEvent e)
    {
        IsDragging = true;
        OnBeginDrag.Invoke();
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (Content is null) return;
        var canvas = Content.Canvas;
        var scale = canvas?.Scale ?? 1f;
        // Screen pixels (y down) to canvas units (y up).
        var d = new Vector2(Horizontal ? e.Delta.X / scale : 0f, Vertical ? -e.Delta.Y / scale : 0f);
        MoveBy(d);
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e)
    {
        IsDragging = false;
        OnEndDrag.Invoke();
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (then clamps it).</summary>
    public void MoveBy(Vector2 delta)
    {
        if (Content is null) return;
        Content.AnchoredPosition += delta;
        if (Clamp) ClampContent();
        OnMoved.Invoke(Content.AnchoredPosition);
    }

    /// <summary>Scrolls the least that brings <paramref name="item"/>, an element of the content, whole into view
    /// (its near edge first when it is longer than the view).</summary>
    public void Reveal(UiRect? item)
    {
        if (Content is null || item is null || Object.GetComponent<UiRect>() is not { } viewport) return;
        // Where the item lies in the viewport's units, from the last layout.
        var r = item.Rect;
        var a = viewport.ScreenToLocalPoint(item.LocalToScreenPoint(r.Min));
        var b = viewport.ScreenToLocalPoint(item.LocalToScreenPoint(r.Max));
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        var view = viewport.Rect;
        var shift = Vector2.Zero;
        if (Vertical) shift.Y = Into(lo.Y, hi.Y, view.Y, view.YMax, nearHigh: true);
        if (Horizontal) shift.X = Into(lo.X, hi.X, view.X, view.XMax, nearHigh: false);
        if (shift != Vector2.Zero) MoveBy(shift);
    }

    // How far to move [lo, hi] so it lies within [viewLo, viewHi]; a span longer than the view shows its near end.
    private static float Into(float lo, float hi, float viewLo, float viewHi, bool nearHigh)
    {
        if (hi - lo > viewHi - viewLo) return nearHigh ? viewHi - hi : viewLo - lo;
        if (lo < viewLo) return viewLo - lo;
        if (hi > viewHi) return viewHi - hi;
        return 0f;
    }

    /// <summary>Puts the content back within its ends.</summary>
    public void ClampContent()
    {
        if (Content is null || Object.GetComponent<UiRect>() is not { } viewport) return;
        var view = viewport.Rect;
        var lp = Content.Transform.LocalPosition;
        var r = Content.Rect;
        var min = new Vector2(lp.X, lp.Y) + r.Min;
        var max = new Vector2(lp.X, lp.Y) + r.Max;
        var shift = Vector2.Zero;
        if (Vertical) shift.Y = Fit(min.Y, max.Y, view.Y, view.YMax, alignHigh: true);
        if (Horizontal) shift.X = Fit(min.X, max.X, view.X, view.XMax, alignHigh: false);
        if (shift != Vector2.Zero) Content.AnchoredPosition += shift;
    }

    // How far to move [lo, hi] so it covers [viewLo, viewHi]; a shorter span aligns to the top (or left).
    private static float Fit(float lo, float hi, float viewLo, float viewHi, bool alignHigh)
    {
        if (hi - lo <= viewHi - viewLo) return alignHigh ? viewHi - hi : viewLo - lo;
        if (lo > viewLo) return viewLo - lo;
        if (hi < viewHi) return viewHi - hi;
        return 0f;
    }
}
