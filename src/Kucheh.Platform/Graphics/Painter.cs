using System.Numerics;

namespace Kucheh.Platform.Graphics;

/// <summary>How painted pixels combine with what is already there.</summary>
public enum BlendMode
{
    /// <summary>Paint over (source-over with straight alpha).</summary>
    Normal,
    /// <summary>Adds light.</summary>
    Add,
    /// <summary>Darkens by multiplying colours; keeps the destination's alpha.</summary>
    Multiply,
    /// <summary>Cuts holes: lowers the destination's alpha by the painted coverage.</summary>
    Erase,
    /// <summary>Writes the colour as it is, alpha included (where covered).</summary>
    Replace,
}

/// <summary>
/// What a shape is filled with: a plain colour (a <see cref="Color"/> converts to one), or a linear or radial
/// gradient. Gradients made with <see cref="Vertical"/>, <see cref="Horizontal"/> and <see cref="Radial(Color, Color)"/>
/// run across the shape's own bounds; the others use canvas coordinates.
/// </summary>
public readonly struct Fill
{
    internal readonly int Kind; // 0 solid, 1 linear, 2 radial
    internal readonly bool Relative;
    internal readonly Color C0, C1;
    internal readonly Vector2 P0, P1;
    internal readonly float Radius;

    private Fill(int kind, bool relative, Color c0, Color c1, Vector2 p0, Vector2 p1, float radius)
    {
        Kind = kind; Relative = relative; C0 = c0; C1 = c1; P0 = p0; P1 = p1; Radius = radius;
    }

    public static Fill Solid(Color c) => new(0, false, c, c, default, default, 0f);

    /// <summary>Top colour to bottom colour across the shape.</summary>
    public static Fill Vertical(Color top, Color bottom) => new(1, true, top, bottom, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), 0f);

    /// <summary>Left colour to right colour across the shape.</summary>
    public static Fill Horizontal(Color left, Color right) => new(1, true, left, right, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), 0f);

    /// <summary>From <paramref name="c0"/> at <paramref name="from"/> to <paramref name="c1"/> at <paramref name="to"/> (canvas coordinates).</summary>
    public static Fill Linear(Vector2 from, Color c0, Vector2 to, Color c1) => new(1, false, c0, c1, from, to, 0f);

    /// <summary>From the shape's centre (<paramref name="inner"/>) to its edge (<paramref name="outer"/>).</summary>
    public static Fill Radial(Color inner, Color outer) => new(2, true, inner, outer, new Vector2(0.5f, 0.5f), default, 0.5f);

    /// <summary>Around a centre in canvas coordinates.</summary>
    public static Fill Radial(Vector2 center, float radius, Color inner, Color outer) => new(2, false, inner, outer, center, default, radius);

    public static implicit operator Fill(Color c) => Solid(c);

    /// <summary>The fill with its gradient worked out for one shape's bounds: cheap to ask per pixel.</summary>
    internal Prepared Prepare(Vector2 boundsMin, Vector2 boundsSize)
    {
        Vector2 a = P0, b = P1;
        var r = Radius;
        if (Relative)
        {
            a = boundsMin + P0 * boundsSize;
            b = boundsMin + P1 * boundsSize;
            r = Radius * MathF.Max(boundsSize.X, boundsSize.Y);
        }
        var k = Vector2.Zero;
        if (Kind == 1)
        {
            var d = b - a;
            var len2 = d.LengthSquared();
            k = len2 <= 1e-8f ? Vector2.Zero : d / len2;
        }
        return new Prepared(Kind, C0, C1, a, k, r);
    }

    internal readonly struct Prepared(int kind, Color c0, Color c1, Vector2 origin, Vector2 k, float radius)
    {
        public readonly int Kind = kind;
        public readonly Color C0 = c0;

        public Color At(Vector2 p)
        {
            if (Kind == 0) return C0;
            var t = Kind == 1 ? Vector2.Dot(p - origin, k) : radius <= 1e-5f ? 0f : Vector2.Distance(p, origin) / radius;
            t = Math.Clamp(t, 0f, 1f);
            return new Color(C0.R + (c1.R - C0.R) * t, C0.G + (c1.G - C0.G) * t, C0.B + (c1.B - C0.B) * t, C0.A + (c1.A - C0.A) * t);
        }
    }

    internal Color At(Vector2 p, Vector2 boundsMin, Vector2 boundsSize)
    {
        if (Kind == 0) return C0;
        Vector2 a = P0, b = P1;
        var r = Radius;
        if (Relative)
        {
            a = boundsMin + P0 * boundsSize;
            b = boundsMin + P1 * boundsSize;
            r = Radius * MathF.Max(boundsSize.X, boundsSize.Y);
        }
        float t;
        if (Kind == 1)
        {
            var d = b - a;
            var len2 = d.LengthSquared();
            t = len2 <= 1e-8f ? 0f : Vector2.Dot(p - a, d) / len2;
        }
        else
        {
            t = r <= 1e-5f ? 0f : Vector2.Distance(p, a) / r;
        }
        return Color.Lerp(C0, C1, t);
    }
}

/// <summary>
/// Paints textures in managed memory (RGBA, rows from the top, y down): fills, gradients, rounded rectangles,
/// circles, ellipses, thick lines, polygons, soft shadows, with anti-aliased edges and blend modes.
/// Shapes go through <see cref="Transform"/> (use <see cref="Save"/>/<see cref="Restore"/> around
/// <see cref="Translate"/>/<see cref="Rotate"/>/<see cref="Scale"/>), so a figure can be drawn in its own
/// coordinates and posed. Paint once at load, then <see cref="ToTexture"/> or <see cref="ToSprite"/>.
/// </summary>
public sealed class Painter
{
    private readonly Stack<Matrix3x2> _saved = new();
    private Matrix3x2 _transform = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private float _pixelScale = 1f;

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A painter needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, straight alpha, row 0 at the top.</summary>
    public byte[] Pixels { get; }
    public BlendMode Blend { get; set; } = BlendMode.Normal;
    /// <summary>Extra edge softness in pixels for the next shapes (0 = crisp anti-aliased edges).</summary>
    public float Softness { get; set; }

    /// <summary>Maps shape coordinates to canvas pixels.</summary>
    public Matrix3x2 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _inverse = Matrix3x2.Invert(value, out var inv) ? inv : Matrix3x2.Identity;
            _pixelScale = MathF.Sqrt(MathF.Abs(value.GetDeterminant()));
            if (_pixelScale < 1e-6f) _pixelScale = 1e-6f;
        }
    }

    public void Save() => _saved.Push(_transform);
    public void Restore() => Transform = _saved.Count > 0 ? _saved.Pop() : Matrix3x2.Identity;
    public void ResetTransform() => Transform = Matrix3x2.Identity;
    public void Translate(float x, float y) => Transform = Matrix3x2.CreateTranslation(x, y) * _transform;
    /// <summary>Rotates later shapes by <paramref name="degrees"/> (clockwise on the picture, as y points down).</summary>
    public void Rotate(float degrees) => Transform = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * _transform;
    public void Rotate(float degrees, float aboutX, float aboutY)
    {
        Translate(aboutX, aboutY);
        Rotate(degrees);
        Translate(-aboutX, -aboutY);
    }
    public void Scale(float sx, float sy) => Transform = Matrix3x2.CreateScale(sx, sy) * _transform;

    // ---- pixels --------------------------------------------------------------------------

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets every pixel (ignores the blend mode).</summary>
    public void Clear(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
    }

    /// <summary>Blends one colour into pixel (x, y) with coverage 0..1.</summary>
    public void BlendPixel(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        BlendAt((y * Width + x) * 4, c, coverage);
    }

    private void BlendAt(int i, Color c, float coverage)
    {
        var sa = c.A * coverage;
        if (sa <= 0f) return;
        var p = Pixels;
        if (sa >= 1f && Blend == BlendMode.Normal)
        {
            p[i] = ToByte(c.R); p[i + 1] = ToByte(c.G); p[i + 2] = ToByte(c.B); p[i + 3] = 255;
            return;
        }
        float dr = p[i] / 255f, dg = p[i + 1] / 255f, db = p[i + 2] / 255f, da = p[i + 3] / 255f;
        float r, g, b, a;
        switch (Blend)
        {
            case BlendMode.Add:
                r = dr + c.R * sa; g = dg + c.G * sa; b = db + c.B * sa; a = MathF.Max(da, sa);
                break;
            case BlendMode.Multiply:
                r = dr * (1f - sa + c.R * sa); g = dg * (1f - sa + c.G * sa); b = db * (1f - sa + c.B * sa); a = da;
                break;
            case BlendMode.Erase:
                r = dr; g = dg; b = db; a = da * (1f - sa);
                break;
            case BlendMode.Replace:
                var k = Math.Clamp(coverage, 0f, 1f);
                r = dr + (c.R - dr) * k; g = dg + (c.G - dg) * k; b = db + (c.B - db) * k; a = da + (c.A - da) * k;
                break;
            default:
                a = sa + da * (1f - sa);
                if (a <= 1e-6f) { r = g = b = 0f; break; }
                var keep = da * (1f - sa);
                r = (c.R * sa + dr * keep) / a; g = (c.G * sa + dg * keep) / a; b = (c.B * sa + db * keep) / a;
                break;
        }
        p[i] = ToByte(r); p[i + 1] = ToByte(g); p[i + 2] = ToByte(b); p[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- the one rasterizer ----------------------------------------------------------------

    /// <summary>
    /// Fills any shape given as a signed distance (negative inside, in shape units) over <paramref name="bounds"/>
    /// (shape units, the area where the distance can be negative). Every other shape uses this.
    /// </summary>
    public void FillShape(Func<Vector2, float> signedDistance, Rect bounds, Fill fill, float soften = 0f)
        => FillShape(signedDistance, bounds, bounds, fill, soften);

    private void FillShape(Func<Vector2, float> signedDistance, Rect bounds, Rect gradientBounds, Fill fill, float soften)
        => FillShape(signedDistance, bounds, gradientBounds, fill, soften, trueDistance: false);

    /// <summary>Turns off the block test, to check that it changes nothing.</summary>
    internal static bool NoBlockSkipping;

    /// <param name="trueDistance">
    /// The distance is a true Euclidean distance (it changes by at most one per unit moved), so whole 8×8 blocks
    /// can be found inside or outside from their centre alone. The painter's own shapes are; a caller's may not be.
    /// </param>
    private void FillShape(Func<Vector2, float> signedDistance, Rect bounds, Rect gradientBounds, Fill fill, float soften, bool trueDistance)
    {
        var soft = MathF.Max(0f, soften + Softness);
        var grow = (soft + 1.5f) / _pixelScale;
        var b = new Rect(bounds.X - grow, bounds.Y - grow, bounds.Width + grow * 2f, bounds.Height + grow * 2f);
        var (min, max) = PixelBounds(b);
        var x0 = Math.Max(0, (int)MathF.Floor(min.X));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y));
        var paint = fill.Prepare(gradientBounds.Min, gradientBounds.Size);
        // The edge band, in pixels, where coverage is between none and full.
        var band = soft > 0f ? soft : 0.5f;
        // Half the diagonal of a block, in shape units: the farthest any pixel centre of it lies from the middle.
        const int block = 8;
        var reach = block * 0.7072f / SmallestScale();
        var useBlocks = trueDistance && !NoBlockSkipping;
        for (var by = y0; by <= y1; by += block)
        for (var bx = x0; bx <= x1; bx += block)
        {
            var ex = Math.Min(x1, bx + block - 1);
            var ey = Math.Min(y1, by + block - 1);
            var full = false;
            if (useBlocks)
            {
                var centre = Vector2.Transform(new Vector2((bx + ex + 1) * 0.5f, (by + ey + 1) * 0.5f), _inverse);
                var dc = signedDistance(centre);
                if ((dc - reach) * _pixelScale >= band) continue;        // wholly outside
                full = (dc + reach) * _pixelScale <= -band;             // wholly inside
            }
            if (full && fill.Kind == 0)
            {
                // Inside and one colour: no distances, no gradient; opaque paint is a plain copy.
                var c = fill.C0;
                var opaque = Blend == BlendMode.Normal && c.A >= 1f;
                byte r8 = c.R8, g8 = c.G8, b8 = c.B8;
                for (var y = by; y <= ey; y++)
                for (var x = bx; x <= ex; x++)
                {
                    var i = (y * Width + x) * 4;
                    if (opaque) { Pixels[i] = r8; Pixels[i + 1] = g8; Pixels[i + 2] = b8; Pixels[i + 3] = 255; }
                    else BlendAt(i, c, 1f);
                }
                continue;
            }
            for (var y = by; y <= ey; y++)
            for (var x = bx; x <= ex; x++)
            {
                var local = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), _inverse);
                float cover;
                if (full) cover = 1f;
                else
                {
                    var d = signedDistance(local) * _pixelScale;
                    cover = soft > 0f ? 1f - SmoothStep(-soft, soft, d) : Math.Clamp(0.5f - d, 0f, 1f);
                    if (cover <= 0f) continue;
                }
                BlendAt((y * Width + x) * 4, paint.At(local), cover);
            }
        }
    }

    private void Shape(Func<Vector2, float> distance, Rect bounds, Fill fill, float soften = 0f)
        => FillShape(distance, bounds, bounds, fill, soften, trueDistance: true);

    // The least a unit of shape space can stretch to in pixels (the smaller singular value of the transform).
    private float SmallestScale()
    {
        var m = _transform;
        var a = m.M11 * m.M11 + m.M12 * m.M12 + m.M21 * m.M21 + m.M22 * m.M22;
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        var root = MathF.Sqrt(MathF.Max(0f, a * a - 4f * det * det));
        return MathF.Max(1e-4f, MathF.Sqrt(MathF.Max(0f, (a - root) * 0.5f)));
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ---- shapes ----------------------------------------------------------------------------

    public void FillRect(float x, float y, float w, float h, Fill fill) => FillRoundedRect(x, y, w, h, 0f, fill);

    public void FillRect(Rect r, Fill fill) => FillRoundedRect(r.X, r.Y, r.Width, r.Height, 0f, fill);

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>.</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Fill fill)
    {
        if (w <= 0f || h <= 0f) return;
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        Shape(p => RoundedBox(p - c, half, r), new Rect(x, y, w, h), fill);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, centred on its edge.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Fill fill)
    {
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var t = thickness * 0.5f;
        Shape(p => MathF.Abs(RoundedBox(p - c, half, r)) - t, new Rect(x - t, y - t, w + 2 * t, h + 2 * t), fill);
    }

    /// <summary>A blurred rounded rectangle for a drop shadow (draw it first, offset a little down).</summary>
    public void Shadow(float x, float y, float w, float h, float radius, float blur, Color color)
    {
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        Shape(p => RoundedBox(p - c, half, r), new Rect(x - blur, y - blur, w + 2 * blur, h + 2 * blur), color, blur);
    }

    public void FillCircle(float cx, float cy, float radius, Fill fill)
    {
        var c = new Vector2(cx, cy);
        Shape(p => Vector2.Distance(p, c) - radius, new Rect(cx - radius, cy - radius, radius * 2, radius * 2), fill);
    }

    /// <summary>A soft round spot, fully <paramref name="color"/> in the middle and fading out over <paramref name="blur"/>.</summary>
    public void SoftCircle(float cx, float cy, float radius, float blur, Color color)
    {
        var c = new Vector2(cx, cy);
        Shape(p => Vector2.Distance(p, c) - radius, new Rect(cx - radius - blur, cy - radius - blur, (radius + blur) * 2, (radius + blur) * 2), color, blur);
    }

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Fill fill)
    {
        var c = new Vector2(cx, cy);
        var t = thickness * 0.5f;
        var outer = radius + t;
        Shape(p => MathF.Abs(Vector2.Distance(p, c) - radius) - t, new Rect(cx - outer, cy - outer, outer * 2, outer * 2), fill);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Fill fill)
    {
        if (rx <= 0f || ry <= 0f) return;
        var c = new Vector2(cx, cy);
        var k = MathF.Min(rx, ry);
        // Distance of the scaled circle, times the smaller radius: exact enough for smooth edges.
        FillShape(p =>
        {
            var q = (p - c) / new Vector2(rx, ry);
            var len = q.Length();
            if (len < 1e-6f) return -k;
            var grad = (q / new Vector2(rx, ry)).Length();
            return (len - 1f) * len / MathF.Max(1e-6f, grad);
        }, new Rect(cx - rx, cy - ry, rx * 2, ry * 2), fill);
    }

    /// <summary>A pie slice of a circle from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> (clockwise on the picture, 0 = right).</summary>
    public void FillPie(float cx, float cy, float radius, float startDegrees, float sweepDegrees, Fill fill)
    {
        if (MathF.Abs(sweepDegrees) >= 360f) { FillCircle(cx, cy, radius, fill); return; }
        var n = Math.Max(3, (int)(MathF.Abs(sweepDegrees) / 6f) + 2);
        var pts = new Vector2[n + 1];
        pts[0] = new Vector2(cx, cy);
        for (var i = 0; i < n; i++)
        {
            var a = (startDegrees + sweepDegrees * i / (n - 1)) * MathF.PI / 180f;
            pts[i + 1] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
        }
        FillPolygon(pts, fill);
    }

    /// <summary>A line from (x0,y0) to (x1,y1), <paramref name="thickness"/> wide, with round ends when <paramref name="roundCaps"/>.</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Fill fill, bool roundCaps = true)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var t = thickness * 0.5f;
        var bounds = Rect.FromMinMax(Vector2.Min(a, b) - new Vector2(t), Vector2.Max(a, b) + new Vector2(t));
        if (roundCaps)
            Shape(p => SegmentDistance(p, a, b) - t, bounds, fill);
        else
        {
            var dir = b - a;
            var len = dir.Length();
            if (len < 1e-6f) return;
            dir /= len;
            var mid = (a + b) * 0.5f;
            Shape(p =>
            {
                var q = p - mid;
                var along = MathF.Abs(Vector2.Dot(q, dir)) - len * 0.5f;
                var across = MathF.Abs(q.X * -dir.Y + q.Y * dir.X) - t;
                return MathF.Max(along, across);
            }, bounds, fill);
        }
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Fill fill, bool roundCaps = true) => DrawLine(a.X, a.Y, b.X, b.Y, thickness, fill, roundCaps);

    /// <summary>Joined line segments with round joins.</summary>
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Fill fill, bool closed = false)
    {
        if (points.Length < 2) return;
        var pts = points.ToArray();
        var t = thickness * 0.5f;
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var segs = closed ? pts.Length : pts.Length - 1;
        Shape(p =>
        {
            var d = float.MaxValue;
            for (var i = 0; i < segs; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[(i + 1) % pts.Length]));
            return d - t;
        }, Rect.FromMinMax(min - new Vector2(t), max + new Vector2(t)), fill);
    }

    /// <summary>A quadratic curve from <paramref name="a"/> through the pull of <paramref name="control"/> to <paramref name="b"/>.</summary>
    public void DrawCurve(Vector2 a, Vector2 control, Vector2 b, float thickness, Fill fill, int segments = 16)
    {
        var pts = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var t = (float)i / segments;
            var u = 1f - t;
            pts[i] = u * u * a + 2f * u * t * control + t * t * b;
        }
        DrawPolyline(pts, thickness, fill);
    }

    /// <summary>A filled polygon (even-odd rule for self-crossing outlines).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Fill fill)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Shape(p => PolygonDistance(p, pts), Rect.FromMinMax(min, max), fill);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Fill fill) => FillPolygon([a, b, c], fill);

    /// <summary>Stamps a texture region with its top-left at (x, y), scaled (nearest pixel), blended.</summary>
    public void DrawImage(Texture source, float x, float y, float scale = 1f, Color? tint = null)
        => DrawImage(source.Pixels, source.Width, source.Height, new Rect(0, 0, source.Width, source.Height), x, y, scale, tint ?? Color.White);

    /// <summary>Stamps another painter's picture with its top-left at (x, y).</summary>
    public void DrawImage(Painter source, float x, float y, float scale = 1f, Color? tint = null)
        => DrawImage(source.Pixels, source.Width, source.Height, new Rect(0, 0, source.Width, source.Height), x, y, scale, tint ?? Color.White);

    private void DrawImage(byte[] src, int sw, int sh, Rect region, float x, float y, float scale, Color tint)
    {
        var w = region.Width * scale;
        var h = region.Height * scale;
        var rx = (int)region.X; var ry = (int)region.Y;
        FillShapeSampled(new Rect(x, y, w, h), local =>
        {
            var u = (int)MathF.Floor((local.X - x) / scale) + rx;
            var v = (int)MathF.Floor((local.Y - y) / scale) + ry;
            if ((uint)u >= (uint)sw || (uint)v >= (uint)sh) return Color.Clear;
            var i = (v * sw + u) * 4;
            return Color.FromBytes(src[i], src[i + 1], src[i + 2], src[i + 3]) * tint;
        });
    }

    // A rectangle in shape units, transformed: the pixel box around it.
    private (Vector2 Min, Vector2 Max) PixelBounds(Rect r)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var corner = Vector2.Transform(new Vector2((i & 1) == 0 ? r.X : r.XMax, (i >> 1) == 0 ? r.Y : r.YMax), _transform);
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }
        return (min, max);
    }

    private void FillShapeSampled(Rect bounds, Func<Vector2, Color> sample)
    {
        var (min, max) = PixelBounds(bounds);
        var x0 = Math.Max(0, (int)MathF.Floor(min.X));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X) - 1);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y) - 1);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var local = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), _inverse);
            if (!bounds.Contains(local)) continue;
            BlendAt((y * Width + x) * 4, sample(local), 1f);
        }
    }

    // ---- text ------------------------------------------------------------------------------

    /// <summary>
    /// Paints text exactly as given, left to right (shape Persian first), with the face's own outlines:
    /// (x, y) is the top of the first line at its left edge, its middle or its right edge as <paramref name="align"/>
    /// says; <paramref name="size"/> is the line box height in pixels. Code points the face lacks come from
    /// <paramref name="fallback"/>. A face without outlines (the fixed metric of headless tests) paints nothing.
    /// Gradients run across the whole text.
    /// </summary>
    public void DrawText(string text, FontFace face, float size, float x, float y, Fill fill,
        TextAlign align = TextAlign.Left, FontFace? fallback = null, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var fb = fallback ?? face;
        var layout = new TextLayout();
        layout.Layout(text, face, fb, size, lineSpacing, 0f, 0f, align, HorizontalOverflow.Overflow, VerticalOverflow.Overflow);
        var glyphs = layout.Glyphs;
        if (glyphs.Length == 0) return;
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        foreach (var g in glyphs) { minX = MathF.Min(minX, g.X); maxX = MathF.Max(maxX, g.X + g.Advance); }
        var textBounds = new Rect(x + minX, y, maxX - minX, layout.Height);
        var baselineOffset = face.AscenderAt(size);
        var outlines = new Dictionary<(int, bool), Vector2[][]>();
        foreach (var g in glyphs)
        {
            if (g.CodePoint == ' ') continue;
            var f = g.Fallback ? fb : face;
            if (!f.HasOutlines) continue;
            if (!outlines.TryGetValue((g.CodePoint, g.Fallback), out var contours))
                outlines[(g.CodePoint, g.Fallback)] = contours = f.GetOutline(g.CodePoint).ToArray();
            if (contours.Length == 0) continue;
            var k = f.ScaleFor(size);
            var ox = x + g.X;
            var oy = y + g.LineTop + baselineOffset;
            var placed = new Vector2[contours.Length][];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var c = 0; c < contours.Length; c++)
            {
                var src = contours[c];
                var dst = placed[c] = new Vector2[src.Length];
                for (var i = 0; i < src.Length; i++)
                {
                    var q = new Vector2(ox + src[i].X * k, oy - src[i].Y * k);
                    dst[i] = q;
                    min = Vector2.Min(min, q);
                    max = Vector2.Max(max, q);
                }
            }
            FillShape(p => OutlineDistance(p, placed), Rect.FromMinMax(min, max), textBounds, fill, 0f, trueDistance: true);
        }
    }

    /// <summary>Signed distance to glyph contours, inside by the non-zero winding rule.</summary>
    private static float OutlineDistance(Vector2 p, Vector2[][] contours)
    {
        var d = float.MaxValue;
        var winding = 0;
        foreach (var v in contours)
        {
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var a = v[j];
                var b = v[i];
                var e = b - a;
                var len2 = e.LengthSquared();
                var t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
                d = MathF.Min(d, Vector2.DistanceSquared(p, a + e * t));
                if (a.Y <= p.Y)
                {
                    if (b.Y > p.Y && Cross(a, b, p) > 0f) winding++;
                }
                else if (b.Y <= p.Y && Cross(a, b, p) < 0f) winding--;
            }
        }
        var dist = MathF.Sqrt(d);
        return winding != 0 ? -dist : dist;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);

    // ---- results ---------------------------------------------------------------------------

    /// <summary>A texture with a copy of the pixels.</summary>
    public Texture ToTexture(string? name = null) => new(Width, Height, (byte[])Pixels.Clone(), name);

    /// <summary>A sprite of the whole picture (pivot in the middle unless given).</summary>
    public Sprite ToSprite(float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default, string? name = null)
    {
        var t = ToTexture(name);
        return new Sprite(t, new Rect(0, 0, Width, Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);
    }

    /// <summary>A named sprite of the whole picture.</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
        => ToSprite(pixelsPerUnit, pivot, border, name);

    /// <summary>
    /// A white glow of a texture region's shape: the alpha spread out by <paramref name="radius"/> pixels and fading
    /// towards its edge. The result is the region grown by the radius on every side.
    /// </summary>
    public static Painter GlowOf(Texture source, Rect region, int radius)
    {
        var rx = (int)region.X; var ry = (int)region.Y;
        var rw = Math.Max(1, (int)region.Width); var rh = Math.Max(1, (int)region.Height);
        var r = Math.Max(1, radius);
        var result = new Painter(rw + 2 * r, rh + 2 * r);
        var src = source.Pixels;
        var sw = source.Width;
        var alpha = new float[rw * rh];
        for (var y = 0; y < rh; y++)
        for (var x = 0; x < rw; x++)
        {
            var sx = rx + x; var sy = ry + y;
            alpha[y * rw + x] = (uint)sx < (uint)sw && (uint)sy < (uint)source.Height ? src[(sy * sw + sx) * 4 + 3] / 255f : 0f;
        }
        var dst = result.Pixels;
        for (var y = 0; y < result.Height; y++)
        for (var x = 0; x < result.Width; x++)
        {
            var best = 0f;
            for (var dy = -r; dy <= r && best < 1f; dy++)
            {
                var yy = y - r + dy;
                if ((uint)yy >= (uint)rh) continue;
                for (var dx = -r; dx <= r; dx++)
                {
                    var xx = x - r + dx;
                    if ((uint)xx >= (uint)rw) continue;
                    var a = alpha[yy * rw + xx];
                    if (a <= 0f) continue;
                    var falloff = 1f - MathF.Sqrt(dx * dx + dy * dy) / (r + 1f);
                    if (falloff <= 0f) continue;
                    var v = a * falloff;
                    if (v > best) best = v;
                }
            }
            var i = (y * result.Width + x) * 4;
            dst[i] = dst[i + 1] = dst[i + 2] = 255;
            dst[i + 3] = ToByte(best);
        }
        return result;
    }

    // ---- distance helpers ------------------------------------------------------------------

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var len2 = e.LengthSquared();
            var t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f);
            var b = w - e * t;
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }
}
