using System.Numerics;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Services;
using Raylib_cs;
using EngineColor = Kucheh.Platform.Graphics.Color;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Platform.Raylib.Text;

/// <summary>
/// raylib font atlases, one per face and whole pixel size, loaded from the face's bytes with exactly the code
/// points wanted: the base list for the game's main faces, plus whatever the engine laid out with the face,
/// and only those the face really has (so no empty glyph ever gets in). An atlas is rebuilt when text
/// brings a code point it lacks; old atlases are freed at the start of the next frame, after their last draw.
/// The glyphs are rasterised and packed on a worker; only the upload of the finished atlas is on the main thread.
/// Until it is ready the text is drawn with the atlas it replaces, or not at all for a new one (a frame or two),
/// unless <see cref="WaitForPending"/> is set (a frame that is captured waits for its atlases).
/// </summary>
public sealed unsafe class GlyphCache : IDisposable
{
    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        /// <summary>Every code point asked of raylib for this atlas, drawn or not (a zero-width mark has no glyph).</summary>
        public readonly HashSet<int> Requested = new();
        public int BuiltAtVersion = -1;
        public long LastUsedFrame;
        /// <summary>The atlas being rasterised on a worker, to replace <see cref="Font"/> once it is done.</summary>
        public Task<Rasterised>? Pending;
        public int Size;
        /// <summary>A large size: it holds only the code points drawn at it (see <see cref="SparseFromPixelSize"/>).</summary>
        public bool Sparse;
        /// <summary>The code points drawn at a sparse atlas's size so far.</summary>
        public readonly HashSet<int> Drawn = new();
    }

    /// <summary>What a worker hands over: raylib's glyph data and the packed atlas image, not yet on the GPU.</summary>
    private sealed class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
        public int Count;
        public int[] Codepoints = [];
    }

    /// <summary>raylib's padding around each glyph in an atlas (FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// An atlas not drawn for this many frames is freed (sizes left behind by a resize, a scene's titles once the scene
    /// has gone). Ten seconds: an atlas is a megabyte or two of texture, and building one again is a worker's job.
    /// </summary>
    public const int IdleFramesBeforeFree = 600;

    /// <summary>
    /// From this pixel size on, an atlas holds only what is drawn at its size, not the whole base list: the base list
    /// at 147 px was a 4096×4096 texture (32 MB) for a title of four letters. Large sizes are titles, numbers and
    /// buttons, which draw few letters; a letter new to the size rebuilds the atlas.
    /// </summary>
    public const int SparseFromPixelSize = 40;

    private readonly Dictionary<(FontFace Face, int Size), Atlas> _atlases = new();
    private readonly HashSet<FontFace> _mainFaces = new();
    private readonly List<Font> _toUnload = new();
    private readonly List<int> _used = new();
    private readonly List<(FontFace, int)> _idle = new();
    private long _frame;
    private readonly ILog _log;
    private int[] _baseCodepoints;

    public GlyphCache(ILog log, IEnumerable<int>? baseCodepoints = null)
    {
        _log = log;
        _baseCodepoints = (baseCodepoints ?? DefaultCodepoints()).Distinct().Order().ToArray();
    }

    public const int MinPixelSize = 4, MaxPixelSize = 300;

    /// <summary>Atlases alive now (all faces and sizes).</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>Bytes of the atlases on the GPU now (those replaced and not yet freed too).</summary>
    public long AtlasBytes { get; private set; }

    /// <summary>The most bytes of atlases the GPU held at once in this run.</summary>
    public long PeakAtlasBytes { get; private set; }

    /// <summary>One line for each atlas on the GPU now, with its bytes (see <see cref="RaylibRenderBackend.ListTextures"/>).</summary>
    public IEnumerable<(long Bytes, string Line)> ListAtlases()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var ((face, size), atlas) in _atlases)
        {
            var t = atlas.Font.Texture;
            if (t.Id == 0) continue;
            var bytes = BytesOf(t);
            yield return (bytes, string.Create(c, $"  {bytes / 1048576.0,6:0.000} MB  {t.Width}x{t.Height} {t.Format}  font atlas {face.Name} {size} px, {atlas.Index.Count} glyphs{(atlas.Sparse ? " (sparse)" : "")}, idle {_frame - atlas.LastUsedFrame} frames"));
        }
    }

    private static long BytesOf(Texture2D t) => (long)t.Width * t.Height * (t.Format == PixelFormat.UncompressedGrayscale ? 1 : t.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4);

    private void Unload(Font font)
    {
        AtlasBytes -= BytesOf(font.Texture);
        RL.UnloadFont(font);
    }

    /// <summary>Atlases built so far, rebuilds included.</summary>
    public int Builds { get; private set; }

    /// <summary>When set, drawing waits for an atlas still being rasterised instead of drawing without it.</summary>
    public bool WaitForPending { get; set; }

    /// <summary>A face whose atlases always hold the base list (the game's main faces; fallbacks get only what they draw).</summary>
    public void AddMainFace(FontFace face) => _mainFaces.Add(face);

    /// <summary>Replaces the base list (the game's string tables and shaper outputs); atlases are rebuilt on their next use.</summary>
    public void SetBaseCodepoints(IEnumerable<int> codepoints)
    {
        _baseCodepoints = codepoints.Distinct().Order().ToArray();
        foreach (var a in _atlases.Values) a.BuiltAtVersion = -2;
    }

    /// <summary>
    /// ASCII and Latin-1, the Turkish letters, the Arabic presentation forms A (FB50–FDFF) and B (FE70–FEFF),
    /// the Arabic block (Persian digits, punctuation and the letters text shows unjoined) and general
    /// punctuation (dashes, quotes, the ellipsis): what the game's texts draw, so an atlas is built once.
    /// </summary>
    public static IEnumerable<int> DefaultCodepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++) yield return c;
        for (var c = 0xA0; c <= 0xFF; c++) yield return c;
        foreach (var c in "ğĞıİşŞ") yield return c;
        for (var c = 0x0600; c <= 0x06FF; c++) yield return c;
        for (var c = 0x2000; c <= 0x206F; c++) yield return c;
        for (var c = 0xFB50; c <= 0xFDFF; c++) yield return c;
        for (var c = 0xFE70; c <= 0xFEFF; c++) yield return c;
    }

    /// <summary>Frees atlases replaced during the last frame. Call at the start of a frame.</summary>
    public void BeginFrame()
    {
        foreach (var f in _toUnload) Unload(f);
        _toUnload.Clear();
        if (++_frame % 120 != 0) return;
        foreach (var (key, atlas) in _atlases)
            if (_frame - atlas.LastUsedFrame > IdleFramesBeforeFree) _idle.Add(key);
        foreach (var key in _idle)
        {
            if (_atlases.Remove(key, out var atlas)) Drop(atlas);
        }
        _idle.Clear();
    }

    /// <summary>Draws glyphs placed by the engine: each at its pen position on the line top, rounded to whole pixels.</summary>
    public void Draw(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, EngineColor color)
    {
        if (face.Data is null || glyphs.IsEmpty) return;
        var atlas = Get(face, pixelSize);
        if (atlas.Sparse && TakeNewLetters(face, atlas, glyphs))
        {
            Start(face, atlas.Size, atlas);
            if (WaitForPending) Finish(face, atlas.Size, atlas);
        }
        if (atlas.Font.Texture.Id == 0 || atlas.Font.Glyphs == null) return;
        var tint = color.ToRaylib();
        var font = atlas.Font;
        var pad = (float)font.GlyphPadding;
        foreach (var g in glyphs)
        {
            if (g.CodePoint == ' ' || !atlas.Index.TryGetValue(g.CodePoint, out var i)) continue;
            var rec = font.Recs[i];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            var info = font.Glyphs[i];
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(
                MathF.Round(g.Position.X) + info.OffsetX - pad,
                MathF.Round(g.Position.Y) + info.OffsetY - pad,
                src.Width, src.Height);
            RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
        }
    }

    private Atlas Get(FontFace face, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);
        if (!_atlases.TryGetValue((face, size), out var atlas))
        {
            atlas = new Atlas { Size = size, Sparse = size >= SparseFromPixelSize };
            _atlases[(face, size)] = atlas;
        }
        atlas.LastUsedFrame = _frame;
        // A sparse atlas follows what is drawn at its size (Draw hands it the letters), not the face's uses.
        if (!atlas.Sparse && atlas.BuiltAtVersion != face.UsedCodePointsVersion && atlas.Pending is null)
        {
            if (atlas.BuiltAtVersion == -1 || LacksUsed(face, atlas)) Start(face, size, atlas);
            atlas.BuiltAtVersion = face.UsedCodePointsVersion;
        }
        if (atlas.Pending is { } pending && (pending.IsCompleted || WaitForPending)) Finish(face, size, atlas);
        return atlas;
    }

    // Whether this draw brings a sparse atlas letters it lacks (and the face has), with none on a worker already.
    private static bool TakeNewLetters(FontFace face, Atlas atlas, ReadOnlySpan<GlyphPlacement> glyphs)
    {
        if (atlas.Pending is not null) return false;
        var any = atlas.BuiltAtVersion == -1;
        foreach (var g in glyphs)
        {
            var cp = g.CodePoint;
            if (cp == ' ' || atlas.Requested.Contains(cp) || !face.HasGlyph(cp)) continue;
            atlas.Drawn.Add(cp);
            any = true;
        }
        if (any) atlas.BuiltAtVersion = 0;
        return any;
    }

    private bool LacksUsed(FontFace face, Atlas atlas)
    {
        if (atlas.BuiltAtVersion == -2) return true;
        face.CopyUsedCodePoints(_used);
        foreach (var cp in _used)
            if (!atlas.Requested.Contains(cp) && face.HasGlyph(cp)) return true;
        return false;
    }

    private void Start(FontFace face, int size, Atlas atlas)
    {
        var wanted = new SortedSet<int> { ' ' };
        if (atlas.Sparse)
        {
            wanted.UnionWith(atlas.Drawn);
            // Numbers count up and down: their digits come at once, not one rebuild a digit.
            if (wanted.Overlaps(Digits)) wanted.UnionWith(Digits);
            _used.Clear();
        }
        else
        {
            if (_mainFaces.Contains(face))
                foreach (var cp in _baseCodepoints) wanted.Add(cp);
            face.CopyUsedCodePoints(_used);
        }
        foreach (var cp in _used)
        {
            if (wanted.Contains(cp)) continue;
            // Text that brings one new letter brings its neighbours soon after: take the letter's whole row of
            // 128 code points at once, so a dialogue grows an atlas a few times rather than once per letter.
            var row = cp & ~0x7F;
            for (var c = row; c < row + 0x80; c++) wanted.Add(c);
        }
        wanted.RemoveWhere(cp => !face.HasGlyph(cp));
        var codepoints = wanted.ToArray();
        var data = face.Data!;
        atlas.Pending = Task.Run(() => Rasterise(data, size, codepoints));
    }

    // Pure CPU work in raylib (stb_truetype and the packer): safe off the main thread, which only uploads the result.
    private static Rasterised Rasterise(byte[] data, int size, int[] codepoints)
    {
        var done = new Rasterised { Codepoints = codepoints, Count = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            done.Glyphs = RL.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (done.Glyphs == null) return done;
        done.Image = Pack(done.Glyphs, codepoints.Length, out done.Recs);
        // Each glyph's own bitmap is packed into the atlas now; drawing reads only the atlas.
        for (var i = 0; i < codepoints.Length; i++)
        {
            if (done.Glyphs[i].Image.Data == null) continue;
            RL.UnloadImage(done.Glyphs[i].Image);
            done.Glyphs[i].Image.Data = null;
        }
        return done;
    }

    /// <summary>
    /// The atlas image of rasterised glyphs, and where each is in it. raylib's own packer sizes an atlas from the font
    /// size and the glyphs' widths alone, which for a few large letters (a number of two digits) comes out shorter
    /// than one letter is tall, and it then writes the letter past the end of its buffer. Here every glyph is placed on
    /// a shelf by its real size, and the atlas is a power of two wide and exactly as tall as its shelves (desktop GL
    /// takes any size; a power of two would make the 31–38 px atlases 1024×1024 for 600 rows). One byte a pixel, the
    /// glyph's coverage: the GL reads it as white with that coverage in the alpha (see <see cref="Upload"/>).
    /// </summary>
    private static Image Pack(GlyphInfo* glyphs, int count, out Rectangle* placed)
    {
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            var im = glyphs[i].Image;
            area += (long)(im.Width + 2 * GlyphPadding) * (im.Height + 2 * GlyphPadding);
            widest = Math.Max(widest, im.Width + 2 * GlyphPadding);
        }
        var width = 16;
        while (width < widest || (long)width * width < area) width *= 2;

        var recs = (Rectangle*)RL.MemAlloc((uint)(sizeof(Rectangle) * Math.Max(1, count)));
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < count; i++)
        {
            var im = glyphs[i].Image;
            int w = im.Width + 2 * GlyphPadding, h = im.Height + 2 * GlyphPadding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Rectangle(x + GlyphPadding, y + GlyphPadding, im.Width, im.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = Math.Max(1, y + shelf);

        // MemAlloc clears: the room between glyphs is no coverage.
        var pixels = (byte*)RL.MemAlloc((uint)(width * height));
        for (var i = 0; i < count; i++)
        {
            var im = glyphs[i].Image;
            if (im.Data == null || im.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)im.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var row = 0; row < im.Height; row++)
                new ReadOnlySpan<byte>(src + row * im.Width, im.Width).CopyTo(new Span<byte>(pixels + (top + row) * width + left, im.Width));
        }
        placed = recs;
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private const int GlTexture2D = 0x0DE1, GlSwizzleR = 0x8E42, GlSwizzleG = 0x8E43, GlSwizzleB = 0x8E44, GlSwizzleA = 0x8E45, GlOne = 1, GlRed = 0x1903;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(int target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(int target, int name, int value);

    private static bool _noSwizzle = !OperatingSystem.IsLinux();

    /// <summary>
    /// Sends an atlas of coverage bytes to the GPU. Kept at one byte a pixel, read through a swizzle as white with the
    /// coverage in the alpha: what raylib's grey-alpha format with white in the grey gives the default shader, at half
    /// the memory (a software GL keeps every texture in the process's heap). Where the GL's own calls cannot be reached,
    /// the atlas goes up as grey-alpha.
    /// </summary>
    private static Texture2D Upload(Image coverage)
    {
        if (!_noSwizzle)
        {
            var texture = RL.LoadTextureFromImage(coverage);
            if (texture.Id == 0) return texture;
            try
            {
                GlBindTexture(GlTexture2D, texture.Id);
                GlTexParameteri(GlTexture2D, GlSwizzleR, GlOne);
                GlTexParameteri(GlTexture2D, GlSwizzleG, GlOne);
                GlTexParameteri(GlTexture2D, GlSwizzleB, GlOne);
                GlTexParameteri(GlTexture2D, GlSwizzleA, GlRed);
                GlBindTexture(GlTexture2D, 0);
                return texture;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noSwizzle = true;
                RL.UnloadTexture(texture);
            }
        }
        var n = coverage.Width * coverage.Height;
        var greyAlpha = (byte*)RL.MemAlloc((uint)(n * 2));
        var src = (byte*)coverage.Data;
        for (var p = 0; p < n; p++)
        {
            greyAlpha[p * 2] = 255;
            greyAlpha[p * 2 + 1] = src[p];
        }
        var image = coverage with { Data = greyAlpha, Format = PixelFormat.UncompressedGrayAlpha };
        try { return RL.LoadTextureFromImage(image); }
        finally { RL.MemFree(greyAlpha); }
    }

    // ASCII and Persian digits.
    private static readonly int[] Digits = [.. Enumerable.Range('0', 10), .. Enumerable.Range(0x06F0, 10)];

    private void Finish(FontFace face, int size, Atlas atlas)
    {
        var done = atlas.Pending!.GetAwaiter().GetResult();
        atlas.Pending = null;
        if (done.Glyphs == null || done.Image.Data == null)
        {
            if (done.Glyphs != null) RL.UnloadFontData(done.Glyphs, done.Count);
            if (done.Recs != null) RL.MemFree(done.Recs);
            _log.Error($"fonts: raylib could not load {face.Name} at {size} px");
            return;
        }
        var texture = Upload(done.Image);
        RL.UnloadImage(done.Image);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = done.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = done.Recs,
            Glyphs = done.Glyphs,
        };
        if (texture.Id == 0)
        {
            RL.UnloadFont(font);
            _log.Error($"fonts: raylib could not upload {face.Name} at {size} px");
            return;
        }
        RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        AtlasBytes += BytesOf(texture);
        PeakAtlasBytes = Math.Max(PeakAtlasBytes, AtlasBytes);
        if (atlas.Font.Texture.Id != 0) _toUnload.Add(atlas.Font);
        atlas.Font = font;
        atlas.Index.Clear();
        atlas.Requested.Clear();
        atlas.Requested.UnionWith(done.Codepoints);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // Belt and braces: a glyph that still came back empty with no advance is left out.
            if (g.AdvanceX == 0 && font.Recs[i].Width <= 0) continue;
            atlas.Index.TryAdd(g.Value, i);
        }
        _log.Debug($"fonts: {face.Name} at {size} px, {atlas.Index.Count} glyphs, atlas {atlas.Font.Texture.Width}x{atlas.Font.Texture.Height}");
        Builds++;
    }

    // Frees an atlas, and one still on a worker once it is done, so nothing it holds is left behind.
    private void Drop(Atlas atlas)
    {
        if (atlas.Pending is { } pending)
        {
            atlas.Pending = null;
            var done = pending.GetAwaiter().GetResult();
            if (done.Glyphs != null) RL.UnloadFontData(done.Glyphs, done.Count);
            if (done.Recs != null) RL.MemFree(done.Recs);
            if (done.Image.Data != null) RL.UnloadImage(done.Image);
        }
        if (atlas.Font.Texture.Id != 0) Unload(atlas.Font);
    }

    public void Dispose()
    {
        BeginFrame();
        foreach (var a in _atlases.Values)
        {
            Drop(a);
        }
        _atlases.Clear();
    }
}
