using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>
/// An overlay drawn over the world, laid out in canvas units scaled from <see cref="ReferenceResolution"/> to the
/// window. Canvas space has its origin at the bottom-left, y up. Higher <see cref="SortOrder"/> draws on top.
/// Elements are its descendants, drawn in hierarchy order (later siblings on top). A canvas under another canvas
/// is part of that one (its own sort order is not used).
/// </summary>
public sealed class Canvas : Component
{
    internal int Serial;
    private UiRect? _rect;

    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);
    private float _match = 0.5f;

    /// <summary>0 scales by width, 1 by height, in between blends the two (logarithmically). Setting it turns
    /// <see cref="Expand"/> off.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = value;
            Expand = false;
        }
    }

    /// <summary>
    /// Scale so that the whole reference rectangle fits the screen (the default): at any aspect the canvas is at
    /// least the reference size in both directions, so a panel laid out for the reference never leaves the screen,
    /// and corner-anchored elements only move further apart.
    /// </summary>
    public bool Expand { get; set; } = true;

    // The last scale and what it was worked out from (the overlay asks several times a frame; it rarely changes).
    private float _scale;
    private int _scaleWidth = -1;
    private int _scaleHeight;
    private Vector2 _scaleReference;
    private bool _scaleExpand;
    private float _scaleMatch;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            var screen = Host.Screen;
            var reference = ReferenceResolution;
            if (screen.Width != _scaleWidth || screen.Height != _scaleHeight || reference != _scaleReference
                || Expand != _scaleExpand || !_match.Equals(_scaleMatch))
            {
                _scale = ScaleFor(screen.Width, screen.Height, reference);
                (_scaleWidth, _scaleHeight, _scaleReference, _scaleExpand, _scaleMatch) = (screen.Width, screen.Height, reference, Expand, _match);
            }
            return _scale;
        }
    }

    private float ScaleFor(int width, int height, Vector2 reference)
    {
        var lw = MathF.Log2(MathF.Max(1f, width) / MathF.Max(1f, reference.X));
        var lh = MathF.Log2(MathF.Max(1f, height) / MathF.Max(1f, reference.Y));
        if (Expand) return MathF.Pow(2f, MathF.Min(lw, lh));
        var m = Math.Clamp(_match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The canvas size in canvas units (the screen divided by <see cref="Scale"/>).</summary>
    public Vector2 Size
    {
        get
        {
            var s = Scale;
            return new Vector2(Host.Screen.Width / s, Host.Screen.Height / s);
        }
    }

    /// <summary>The canvas's own rectangle (added when missing).</summary>
    public UiRect Rect => _rect ??= Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();

    /// <summary>Screen pixel (top-left origin) to canvas point (bottom-left origin, canvas units).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        var s = Scale;
        return new Vector2(screen.X / s, (Host.Screen.Height - screen.Y) / s);
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvas)
    {
        var s = Scale;
        return new Vector2(canvas.X * s, Host.Screen.Height - canvas.Y * s);
    }

    /// <summary>A world point seen through <paramref name="camera"/>, as a canvas point.</summary>
    public Vector2 WorldToCanvasPoint(Camera camera, Vector3 world)
    {
        var sp = camera.WorldToScreenPoint(world);
        return ScreenToCanvasPoint(new Vector2(sp.X, sp.Y));
    }

    /// <summary>True when no enabled canvas sits above this one (it is drawn on its own).</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var c = p.Object.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    protected override void OnComponentEnabled()
    {
        var rect = Rect;
        rect.IsCanvasRoot = IsRoot;
        RenderSystem.For(Host).AddCanvas(this);
        PointerSystem.For(Host);
    }

    protected override void OnComponentDisabled()
    {
        if (_rect is not null) _rect.IsCanvasRoot = false;
        RenderSystem.For(Host).RemoveCanvas(this);
    }
}

/// <summary>
/// Opacity, interactivity and pointer blocking for an element and everything below it. Groups combine down the
/// hierarchy: opacities multiply, and a group that is not interactable or does not block makes everything below so,
/// unless a group sets <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksPointer = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (_alpha == value) return;
            _alpha = value;
            UiRect.LayoutChanged(this);
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            UiRect.LayoutChanged(this);
        }
    }

    /// <summary>When false the elements below are not hit by the pointer (taps go through to what is behind).</summary>
    public bool BlocksPointer
    {
        get => _blocksPointer;
        set
        {
            if (_blocksPointer == value) return;
            _blocksPointer = value;
            UiRect.LayoutChanged(this);
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            UiRect.LayoutChanged(this);
        }
    }
}

/// <summary>Clips the drawing (and pointer hits) of this element's children to its rectangle (axis-aligned on screen).</summary>
public sealed class RectMask : Component;
