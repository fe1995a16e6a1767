/*
 * Rasterises quads, triangle meshes and glyphs on the CPU into one RGBA byte array. BeginFrame has
 * to run first: it sizes and fills that array and resets the clip that the draw methods obey. Each
 * draw method works out which pixels it covers inside the clip, computes a colour for each pixel
 * centre or coverage byte, and hands it to Blend, so later calls paint over earlier ones. Glyph
 * bitmaps are built on first use and kept across frames.
 */
using System.Numerics;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// Draws frames into managed memory, so a headless run or a test can look at a real picture
/// (<see cref="CaptureFrame"/>, or <see cref="Frame"/>). Slow next to a GPU: use it for pictures, not for play.
/// Follows the same contract as the window: quads as raylib's DrawTexturePro, glyphs at the engine's positions.
/// </summary>
public sealed class SoftwareBackend : IRenderBackend
{
    private readonly Func<(int Width, int Height)> _size;
    /// <summary>
    /// Holds only the outer clips; the one in force is in _clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// A null value records a glyph with nothing to draw, so it is not rasterised again on each
    /// use.
    /// </summary>
    private readonly Dictionary<(FontFace, int, int), GlyphBitmap?> _glyphs = new();
    /// <summary>
    /// Four bytes per pixel, row by row: pixel (x, y) starts at (y * _w + x) * 4. Empty until the
    /// first BeginFrame.
    /// </summary>
    private byte[] _pixels = [];
    private int _w, _h;
    private Rect _clip;

    /// <summary>
    /// One coverage byte per pixel, row by row. The offsets lead from the rounded glyph position to
    /// the bitmap's top left corner.
    /// </summary>
    private sealed class GlyphBitmap
    {
        public required byte[] Alpha;
        public int Width, Height;
        public int OffsetX, OffsetY;
    }

    /// <summary>A backend whose frames have the size <paramref name="size"/> reports (read at every frame start).</summary>
    public SoftwareBackend(Func<(int Width, int Height)> size) => _size = size;

    public int Width => _w;
    public int Height => _h;
    /// <summary>The picture being drawn: RGBA, rows from the top.</summary>
    public ReadOnlySpan<byte> Frame => _pixels;

    public void BeginFrame(Color background)
    {
        // Nothing is kept per texture here, so released ones are just taken off the queue and
        // dropped.
        while (Texture.TryTakeReleased(out _)) { }
        var (w, h) = _size();
        // A reported size of 0 by 0 becomes 1 by 1, so the frame has at least one pixel.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w != _w || h != _h || _pixels.Length != w * h * 4)
        {
            _w = w;
            _h = h;
            _pixels = new byte[w * h * 4];
        }
        byte r = background.R8, g = background.G8, b = background.B8;
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = 255;
        }
        // Pushes left unmatched in the last frame must not narrow this one.
        _clips.Clear();
        _clip = new Rect(0, 0, _w, _h);
    }

    public void EndFrame() => _clips.Clear();

    public void PushClip(Rect screenRect)
    {
        _clips.Push(_clip);
        _clip = _clip.Intersect(screenRect);
    }

    /// <summary>
    /// A pop without a matching push falls back to the whole frame.
    /// </summary>
    public void PopClip() => _clip = _clips.Count > 0 ? _clips.Pop() : new Rect(0, 0, _w, _h);

    public Texture CaptureFrame() => new(_w, _h, (byte[])_pixels.Clone(), "capture");

    /// <summary>
    /// Walks the bounding box of the rotated quad and maps each pixel centre back into the
    /// unrotated quad, which leaves no holes at any angle. Positive degrees turn clockwise on
    /// screen because y grows downwards: at 90 with a zero origin, the corner (100, 0) lands 100
    /// pixels below the pivot.
    /// </summary>
    public void DrawQuad(Texture? texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint)
    {
        if (destination.Width <= 0f || destination.Height <= 0f || tint.A <= 0f) return;
        var rad = rotation * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var pivot = destination.Position;
        // Corners of the quad: local (0..w, 0..h) minus origin, rotated about the pivot.
        Vector2 Corner(float lx, float ly)
        {
            var x = lx - origin.X;
            var y = ly - origin.Y;
            return new Vector2(pivot.X + x * cos - y * sin, pivot.Y + x * sin + y * cos);
        }
        var c0 = Corner(0, 0);
        var c1 = Corner(destination.Width, 0);
        var c2 = Corner(0, destination.Height);
        var c3 = Corner(destination.Width, destination.Height);
        var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        GetBounds(min, max, out var x0, out var y0, out var x1, out var y1);
        // A negative source size mirrors the picture while source.X stays the left edge: X 32,
        // Width -16 and u 0.25 give u 0.75, which samples at 44.
        var flipX = source.Width < 0f;
        var flipY = source.Height < 0f;
        var sw = MathF.Abs(source.Width);
        var sh = MathF.Abs(source.Height);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            // Back into quad-local pixels.
            var dx = x + 0.5f - pivot.X;
            var dy = y + 0.5f - pivot.Y;
            var lx = dx * cos + dy * sin + origin.X;
            var ly = -dx * sin + dy * cos + origin.Y;
            // Left and top edges are in, right and bottom are out, so unrotated quads that touch
            // do not both paint the shared edge.
            if (lx < 0f || ly < 0f || lx >= destination.Width || ly >= destination.Height) continue;
            var c = tint;
            if (texture is not null)
            {
                var u = lx / destination.Width;
                var v = ly / destination.Height;
                if (flipX) u = 1f - u;
                if (flipY) v = 1f - v;
                c = Sample(texture, source.X + u * sw, source.Y + v * sh) * tint;
            }
            Blend(x, y, c);
        }
    }

    public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
    {
        // With fewer uvs than positions the whole mesh is drawn in vertex colours alone.
        var textured = texture is not null && uvs.Length >= positions.Length;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            // The cast turns a negative index into a huge one, so one comparison rejects both
            // ends.
            if ((uint)ia >= positions.Length || (uint)ib >= positions.Length || (uint)ic >= positions.Length) continue;
            Vector2 a = positions[ia], b = positions[ib], c = positions[ic];
            // Twice the signed area. Dividing by it cancels the sign, so both windings are drawn;
            // near-zero triangles are skipped before that division.
            var area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            if (MathF.Abs(area) < 1e-6f) continue;
            GetBounds(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), out var x0, out var y0, out var x1, out var y1);
            Color ca = ia < colors.Length ? colors[ia] : Color.White;
            Color cb = ib < colors.Length ? colors[ib] : Color.White;
            Color cc = ic < colors.Length ? colors[ic] : Color.White;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Barycentric weights: for (0,0), (4,0), (0,4) the centre (0.5, 0.5) gives 0.75,
                // 0.125 and 0.125.
                var w0 = ((b.X - p.X) * (c.Y - p.Y) - (c.X - p.X) * (b.Y - p.Y)) / area;
                var w1 = ((c.X - p.X) * (a.Y - p.Y) - (a.X - p.X) * (c.Y - p.Y)) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                var col = ca * w0 + cb * w1 + cc * w2;
                if (textured)
                {
                    var uv = uvs[ia] * w0 + uvs[ib] * w1 + uvs[ic] * w2;
                    col = Sample(texture!, uv.X * texture!.Width, uv.Y * texture.Height) * col;
                }
                Blend(x, y, col);
            }
        }
    }

    public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color)
    {
        // Whole sizes keep the cache small: 11.6 and 12.4 share the bitmaps of 12.
        var size = Math.Clamp((int)MathF.Round(pixelSize), 1, 400);
        foreach (var g in glyphs)
        {
            var bmp = Glyph(face, size, g.CodePoint);
            if (bmp is null) continue;
            var ox = (int)MathF.Round(g.Position.X) + bmp.OffsetX;
            var oy = (int)MathF.Round(g.Position.Y) + bmp.OffsetY;
            for (var y = 0; y < bmp.Height; y++)
            for (var x = 0; x < bmp.Width; x++)
            {
                var a = bmp.Alpha[y * bmp.Width + x];
                if (a == 0) continue;
                var px = ox + x;
                var py = oy + y;
                // The clip starts as the whole frame and only narrows, so this also keeps Blend
                // inside the buffer.
                if (px < _clip.X || py < _clip.Y || px >= _clip.XMax || py >= _clip.YMax) continue;
                Blend(px, py, color.WithAlpha(color.A * a / 255f));
            }
        }
    }

    private GlyphBitmap? Glyph(FontFace face, int size, int codePoint)
    {
        if (_glyphs.TryGetValue((face, size, codePoint), out var bmp)) return bmp;
        bmp = null;
        if (face.HasOutlines)
        {
            var adv = face.AdvanceAt(codePoint, size);
            var w = (int)MathF.Ceiling(adv + size) + 4;
            var h = (int)MathF.Ceiling(size * 1.5f) + 4;
            var p = new Painter(w, h);
            // The padding keeps ink that reaches left of or above the pen position; the negative
            // offsets below take it out again.
            var pad = size / 4;
            p.DrawText(char.ConvertFromUtf32(codePoint), face, size, pad, pad, Color.White);
            var alpha = new byte[w * h];
            var any = false;
            for (var i = 0; i < alpha.Length; i++) { alpha[i] = p.Pixels[i * 4 + 3]; any |= alpha[i] != 0; }
            if (any) bmp = new GlyphBitmap { Alpha = alpha, Width = w, Height = h, OffsetX = -pad, OffsetY = -pad };
        }
        else if (face.IsFixedMetric && codePoint != ' ')
        {
            // No outlines to draw: a box the size of the glyph's cell stands in, so text still shows where it is.
            var w = Math.Max(1, (int)(size * 0.4f));
            var h = Math.Max(1, (int)(size * 0.6f));
            var alpha = new byte[w * h];
            Array.Fill(alpha, (byte)255);
            // At size 20 this is a solid box 8 wide and 12 high, placed 1 right and 4 down.
            bmp = new GlyphBitmap { Alpha = alpha, Width = w, Height = h, OffsetX = (int)(size * 0.05f), OffsetY = (int)(size * 0.2f) };
        }
        _glyphs[(face, size, codePoint)] = bmp;
        return bmp;
    }

    /// <summary>
    /// Rounds outwards to whole pixels, with x1 and y1 exclusive. A shape outside the clip gives a
    /// start at or past the end, so the caller's loops do not run.
    /// </summary>
    private void GetBounds(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max((int)MathF.Floor(MathF.Max(min.X, _clip.X)), 0);
        y0 = Math.Max((int)MathF.Floor(MathF.Max(min.Y, _clip.Y)), 0);
        x1 = Math.Min((int)MathF.Ceiling(MathF.Min(max.X, _clip.XMax)), _w);
        y1 = Math.Min((int)MathF.Ceiling(MathF.Min(max.Y, _clip.YMax)), _h);
    }

    /// <summary>
    /// Takes the nearest texel without filtering; coordinates outside the texture repeat its border
    /// texel.
    /// </summary>
    private static Color Sample(Texture t, float x, float y)
    {
        var ix = Math.Clamp((int)MathF.Floor(x), 0, t.Width - 1);
        var iy = Math.Clamp((int)MathF.Floor(y), 0, t.Height - 1);
        var i = (iy * t.Width + ix) * 4;
        var p = t.Pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>
    /// Mixes by straight alpha and needs x and y inside the frame. White at alpha 0.5 over 100
    /// gives 127.5 + 50 + 0.5, stored as 178. The alpha byte stays at the 255 set by BeginFrame.
    /// </summary>
    private void Blend(int x, int y, Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        if (a <= 0f) return;
        var i = (y * _w + x) * 4;
        var p = _pixels;
        p[i] = (byte)Math.Clamp((int)(c.R * 255f * a + p[i] * (1f - a) + 0.5f), 0, 255);
        p[i + 1] = (byte)Math.Clamp((int)(c.G * 255f * a + p[i + 1] * (1f - a) + 0.5f), 0, 255);
        p[i + 2] = (byte)Math.Clamp((int)(c.B * 255f * a + p[i + 2] * (1f - a) + 0.5f), 0, 255);
    }
}
