using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.UI;

/// <summary>How a <see cref="LayoutGroup"/> places its children.</summary>
public enum LayoutDirection
{
    /// <summary>One under another, from the top.</summary>
    Vertical,
    /// <summary>Side by side, from the left (or the right with <see cref="LayoutGroup.RightToLeft"/>).</summary>
    Horizontal,
    /// <summary>Rows of <see cref="LayoutGroup.Columns"/> cells of <see cref="LayoutGroup.CellSize"/>.</summary>
    Grid,
}

/// <summary>
/// Places the active child elements of its object in a column, a row or a grid, every overlay pass, from the
/// top-left corner inside <see cref="Padding"/>. Children keep their own sizes unless <see cref="CellSize"/> is set.
/// With <see cref="FitContent"/> the element grows or shrinks to hold them (a scroll view's content).
/// </summary>
public sealed class LayoutGroup : Component
{
    private LayoutDirection _direction = LayoutDirection.Vertical;
    private Vector2 _spacing = new(10f, 10f);
    private Vector4 _padding;
    private Vector2 _cellSize;
    private int _columns = 3;
    private bool _rightToLeft;
    private bool _fitContent;

    public LayoutDirection Direction { get => _direction; set => Set(ref _direction, value); }
    /// <summary>Gap between children, canvas units (x between columns, y between rows).</summary>
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Space kept inside the edges: left, top, right, bottom.</summary>
    public Vector4 Padding { get => _padding; set => Set(ref _padding, value); }
    /// <summary>Size given to every child; zero keeps each child's own size (a grid needs one).</summary>
    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    /// <summary>Cells in a grid row.</summary>
    public int Columns { get => _columns; set => Set(ref _columns, value); }
    /// <summary>Rows (and grid rows) fill from the right edge, for right-to-left languages.</summary>
    public bool RightToLeft { get => _rightToLeft; set => Set(ref _rightToLeft, value); }
    /// <summary>Resizes this element along the flow to fit its children.</summary>
    public bool FitContent { get => _fitContent; set => Set(ref _fitContent, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiRect.LayoutChanged(this);
    }

    /// <summary>Called by the overlay pass before the children are laid out (<paramref name="parent"/>: the parent's rectangle).</summary>
    internal void Arrange(UiRect? own, Graphics.Rect parent)
    {
        var children = Transform.Children;
        float x = 0f, y = 0f, rowHeight = 0f;
        var column = 0;
        var placed = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<UiRect>();
            if (r is null) continue;
            var size = CellSize != Vector2.Zero ? CellSize : r.Size;
            if (CellSize != Vector2.Zero || r.AnchorMin != r.AnchorMax) { r.AnchorMax = r.AnchorMin; r.SizeDelta = size; }
            Vector2 at;
            switch (Direction)
            {
                case LayoutDirection.Horizontal:
                    if (placed > 0) x += Spacing.X;
                    at = new Vector2(x, 0f);
                    x += size.X;
                    rowHeight = MathF.Max(rowHeight, size.Y);
                    break;
                case LayoutDirection.Grid:
                    var cols = Math.Max(1, Columns);
                    if (column == cols) { column = 0; y += rowHeight + Spacing.Y; rowHeight = 0f; }
                    at = new Vector2(column * (size.X + Spacing.X), y);
                    rowHeight = MathF.Max(rowHeight, size.Y);
                    column++;
                    break;
                default:
                    if (placed > 0) y += Spacing.Y;
                    at = new Vector2(0f, y);
                    y += size.Y;
                    break;
            }
            placed++;
            if (RightToLeft)
            {
                r.AnchorMin = r.AnchorMax = new Vector2(1f, 1f);
                r.Pivot = new Vector2(1f, 1f);
                r.AnchoredPosition = new Vector2(-(Padding.Z + at.X), -(Padding.Y + at.Y));
            }
            else
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
                r.Pivot = new Vector2(0f, 1f);
                r.AnchoredPosition = new Vector2(Padding.X + at.X, -(Padding.Y + at.Y));
            }
        }
        if (!FitContent || own is null || placed == 0) return;
        var spanned = (own.AnchorMax - own.AnchorMin) * parent.Size;
        switch (Direction)
        {
            case LayoutDirection.Horizontal:
                own.SizeDelta = new Vector2(x + Padding.X + Padding.Z - spanned.X, own.SizeDelta.Y);
                break;
            default:
                var height = (Direction == LayoutDirection.Grid ? y + rowHeight : y) + Padding.Y + Padding.W;
                own.SizeDelta = new Vector2(own.SizeDelta.X, height - spanned.Y);
                break;
        }
    }
}
