using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>
/// Text in the element's rectangle, drawn exactly as given, left to right (Persian arrives shaped and in visual
/// order). Sizes are in canvas units. A code point the font lacks is drawn from the font's fallback face.
/// Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout _layout = new();
    private string? _laidText;
    private FontFace? _laidFace, _laidFallback;
    private float _laidSize, _laidSpacing, _laidW, _laidH;
    private TextAlign _laidAlign;
    private HorizontalOverflow _laidHo;
    private VerticalOverflow _laidVo;
    private bool _laidRight;
    private bool _laidFit;
    private float _laidMin;
    private float _fitSize;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Font id in the host's <see cref="FontLibrary"/> ("Regular", "Bold", ...).</summary>
    public string Font { get; set; } = FontLibrary.Regular;
    /// <summary>Line box height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlignment { get; set; } = TextVerticalAlign.Top;
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;
    /// <summary>For right-to-left text in visual order: wrapped lines are filled from the end of the string.</summary>
    public bool WrapFromRight { get; set; }
    /// <summary>Shrinks the text (from <see cref="FontSize"/> down to <see cref="MinFontSize"/>) until it fits the box.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 12f;
    /// <summary>A drop shadow behind the text (transparent: none).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Shadow offset in canvas units (y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);
    /// <summary>An outline around the text (transparent: none).</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less with <see cref="BestFit"/>.</summary>
    public float EffectiveFontSize
    {
        get
        {
            Layout();
            return _fitSize;
        }
    }

    /// <summary>Lines shown after the last layout.</summary>
    public int LineCount => Layout().LineCount;
    /// <summary>Width of the widest laid-out line, canvas units.</summary>
    public float TextWidth => Layout().Width;
    /// <summary>Height of the laid-out lines, canvas units.</summary>
    public float TextHeight => Layout().Height;

    /// <summary>Width of the text on one line, unwrapped, canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var fonts = FontLibrary.For(Host);
            var w = 0f;
            var start = 0;
            var text = Text;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                w = MathF.Max(w, TextLayout.MeasureWidth(text.AsSpan(start, i - start), fonts.Get(Font), fonts.GetFallback(Font), FontSize));
                start = i + 1;
            }
            return w;
        }
    }

    /// <summary>The glyphs of the last layout (x from the rectangle's left, line tops down from its top).</summary>
    public ReadOnlySpan<LaidGlyph> Glyphs => Layout().Glyphs;

    internal TextLayout Layout()
    {
        var fonts = FontLibrary.For(Host);
        // Without a rectangle of its own a label fills its parent's.
        var rect = Rect?.Rect ?? Object.Parent?.GetComponent<UiRect>()?.Rect ?? new Rect(0, 0, 0, 0);
        return Layout(fonts, rect.Width, rect.Height);
    }

    private TextLayout Layout(FontLibrary fonts, float w, float h)
    {
        var face = fonts.Get(Font);
        var fallback = fonts.GetFallback(Font);
        // Equal text counts as the same: game code often hands over a freshly built copy of the same line each frame.
        if (string.Equals(_laidText, Text, StringComparison.Ordinal) && _laidFace == face && _laidFallback == fallback && _laidSize == FontSize
            && _laidSpacing == LineSpacing && _laidW == w && _laidH == h && _laidAlign == Alignment
            && _laidHo == HorizontalOverflow && _laidVo == VerticalOverflow && _laidRight == WrapFromRight
            && _laidFit == BestFit && _laidMin == MinFontSize)
            return _layout;
        _laidText = Text; _laidFace = face; _laidFallback = fallback; _laidSize = FontSize; _laidSpacing = LineSpacing;
        _laidW = w; _laidH = h; _laidAlign = Alignment; _laidHo = HorizontalOverflow; _laidVo = VerticalOverflow; _laidRight = WrapFromRight;
        _laidFit = BestFit; _laidMin = MinFontSize;
        _fitSize = FontSize;
        if (BestFit && w > 0f && h > 0f && !Fits(face, fallback, FontSize, w, h))
        {
            // Whole sizes between the smallest and the largest: the largest that fits.
            var lo = (int)MathF.Ceiling(MathF.Min(MinFontSize, FontSize));
            var hi = (int)MathF.Floor(FontSize) - 1;
            var best = (float)lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(face, fallback, mid, w, h)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            _fitSize = best;
        }
        _layout.Layout(Text, face, fallback, _fitSize, LineSpacing, w, h, Alignment, HorizontalOverflow, VerticalOverflow, WrapFromRight);
        return _layout;
    }

    private bool Fits(FontFace face, FontFace fallback, float size, float w, float h)
    {
        _layout.Layout(Text, face, fallback, size, LineSpacing, w, h, Alignment, HorizontalOverflow, VerticalOverflow.Overflow, WrapFromRight);
        if (_layout.Height > h + 0.01f || _layout.Width > w + 0.01f) return false;
        return !_layout.CutWords; // a word cut in two does not fit either
    }

    internal override void DrawOverlay(OverlayContext ctx, in OverlayNode node, Color color)
    {
        if (Text.Length == 0) return;
        var rect = node.LocalRect;
        var layout = Layout(ctx.Fonts, rect.Width, rect.Height);
        if (layout.Glyphs.Length == 0) return;
        var offset = VerticalAlignment switch
        {
            TextVerticalAlign.Middle => (rect.Height - layout.Height) * 0.5f,
            TextVerticalAlign.Bottom => rect.Height - layout.Height,
            _ => 0f,
        };
        var m = node.ToScreen;
        var kx = new Vector2(m.M11, m.M12).Length();
        var ky = new Vector2(m.M21, m.M22).Length();
        var topLeft = Vector2.Transform(new Vector2(rect.X, rect.YMax - offset), m);
        var size = _fitSize * ky;
        if (ShadowColor.A > 0f)
        {
            var sc = ShadowColor.WithAlpha(ShadowColor.A * color.A);
            var so = new Vector2(ShadowOffset.X * kx, -ShadowOffset.Y * ky);
            TextRenderer.DrawRuns(ctx.World, layout.Glyphs, _laidFace!, _laidFallback!, topLeft + so, kx, ky, size, sc);
        }
        if (OutlineColor.A > 0f && OutlineWidth > 0f)
        {
            var oc = OutlineColor.WithAlpha(OutlineColor.A * color.A);
            var d = OutlineWidth * kx;
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                var o = new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
                TextRenderer.DrawRuns(ctx.World, layout.Glyphs, _laidFace!, _laidFallback!, topLeft + o, kx, ky, size, oc);
            }
        }
        TextRenderer.DrawRuns(ctx.World, layout.Glyphs, _laidFace!, _laidFallback!, topLeft, kx, ky, size, color);
    }
}
