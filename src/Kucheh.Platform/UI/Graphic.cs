using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>Something an overlay canvas draws in its element's rectangle: an <see cref="Image"/> or a <see cref="Label"/>.</summary>
public abstract class Graphic : Component
{
    private UiRect? _rect;

    /// <summary>Colour multiplied into what is drawn; its alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The opacity (the alpha of <see cref="Color"/>).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
    /// <summary>Whether the pointer ray test hits this graphic (even when fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The pressed/disabled look a button puts on its graphic, multiplied in.</summary>
    internal Color StateTint = Color.White;

    /// <summary>The element's rectangle (null when the object has none: it then fills its parent's).</summary>
    public UiRect? Rect => _rect ??= Object.GetComponent<UiRect>();

    internal abstract void DrawOverlay(OverlayContext ctx, in OverlayNode node, Color color);
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    /// <summary>Nine-sliced by the sprite's border: corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Only part shows, as <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/> say.</summary>
    Filled,
}

/// <summary>How a filled image is cut.</summary>
public enum FillMethod
{
    /// <summary>Origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,
    /// <summary>Origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,
    /// <summary>A full turn around the middle; origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>A sprite, or a plain colour when it has none, drawn in the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Share shown, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Where filling starts (see <see cref="FillMethod"/>).</summary>
    public int FillOrigin { get; set; }
    /// <summary>Radial fills run clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keeps the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the element to the sprite's own size (100 pixels of a 100-per-unit sprite are 100 canvas units).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null || Rect is not { } rect) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = Sprite.PixelSize * (100f / Sprite.PixelsPerUnit);
    }

    internal override void DrawOverlay(OverlayContext ctx, in OverlayNode node, Color color)
    {
        var rect = node.LocalRect;
        var sprite = Sprite;
        if (PreserveAspect && sprite is not null && Type != ImageType.Sliced && sprite.Rect.Height > 0 && rect.Height > 0)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            var w = rect.Width;
            var h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var tex = sprite?.Texture;
        var src = sprite?.Rect ?? new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                DrawSliced(ctx, node.ToScreen, rect, sprite, color);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, node.ToScreen, rect, tex, src, color);
                break;
            default:
                ctx.DrawRect(node.ToScreen, rect, tex, src, color);
                break;
        }
    }

    private void DrawSliced(OverlayContext ctx, Matrix3x2 m, Rect rect, Sprite sprite, Color color)
    {
        var b = sprite.Border; // left, bottom, right, top in pixels
        var k = 100f / sprite.PixelsPerUnit;
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, t = b.W * k;
        // Shrink the borders evenly when the rectangle is smaller than they are.
        var sx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        var sy = bo + t > rect.Height && bo + t > 0 ? rect.Height / (bo + t) : 1f;
        l *= sx; r *= sx; bo *= sy; t *= sy;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax];
        var s = sprite.Rect;
        // Source in texture pixels, y down: rows go top → bottom, so the bottom slice is at the source's bottom.
        Span<float> us = [s.X, s.X + b.X, s.XMax - b.Z, s.XMax];
        Span<float> vs = [s.YMax, s.YMax - b.Y, s.Y + b.W, s.Y];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var w = xs[i + 1] - xs[i];
            var h = ys[j + 1] - ys[j];
            if (w <= 0f || h <= 0f) continue;
            var source = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
            if (source.Width <= 0f || source.Height <= 0f) continue;
            ctx.DrawRect(m, new Rect(xs[i], ys[j], w, h), sprite.Texture, source, color);
        }
    }

    private void DrawFilled(OverlayContext ctx, Matrix3x2 m, Rect rect, Texture? tex, Rect src, Color color)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var sw = src.Width * amount;
                if (FillOrigin == 1)
                    ctx.DrawRect(m, new Rect(rect.XMax - w, rect.Y, w, rect.Height), tex, new Rect(src.XMax - sw, src.Y, sw, src.Height), color);
                else
                    ctx.DrawRect(m, new Rect(rect.X, rect.Y, w, rect.Height), tex, new Rect(src.X, src.Y, sw, src.Height), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var sh = src.Height * amount;
                if (FillOrigin == 1)
                    ctx.DrawRect(m, new Rect(rect.X, rect.YMax - h, rect.Width, h), tex, new Rect(src.X, src.Y, src.Width, sh), color);
                else
                    ctx.DrawRect(m, new Rect(rect.X, rect.Y, rect.Width, h), tex, new Rect(src.X, src.YMax - sh, src.Width, sh), color);
                break;
            }
            default:
                if (amount >= 1f) ctx.DrawRect(m, rect, tex, src, color);
                else ctx.DrawRadial(m, rect, tex, src, color, amount, FillOrigin, FillClockwise);
                break;
        }
    }
}
