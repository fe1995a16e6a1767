using System.Numerics;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Services;
using Raylib_cs;
using EngineColor = Kucheh.Platform.Graphics.Color;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Platform.Raylib.Text;

/// <summary>
/// raylib font atlases, one per face and whole pixel size, each holding exactly the letters drawn at its size so far
/// (a software GL keeps every texture in the process's heap: an atlas of every letter the game's texts could need,
/// at every size the interface uses, was megabytes of letters never drawn). A letter new to a size is rasterised the
/// first time it is drawn, in the same draw (a few microseconds a letter), and written into the atlas's free room;
/// an atlas that is full grows into a taller texture, its letters copied over. The old texture is freed at the start
/// of the next frame, after its last draw. Only the letters the face really has get in (no empty glyph ever does).
/// </summary>
public sealed unsafe class GlyphCache : IDisposable
{
    /// <summary>Where a letter is in its atlas and where it is drawn from its pen position (empty: nothing to draw).</summary>
    private readonly struct Slot(Rectangle source, float offsetX, float offsetY)
    {
        /// <summary>The letter's box in the atlas with its padding; zero wide for a letter with nothing to draw.</summary>
        public readonly Rectangle Source = source;
        public readonly float OffsetX = offsetX, OffsetY = offsetY;
    }

    private sealed class Atlas(int size)
    {
        public readonly int Size = size;
        public Texture2D Texture;
        public readonly Dictionary<int, Slot> Slots = new();
        public long LastUsedFrame;
        // Shelves of letters, top down; letters are placed along the last one, which grows while nothing is below it.
        public int ShelfY, ShelfHeight, PenX;
    }

    /// <summary>Empty pixels around each letter in an atlas: drawing reads one beyond the letter's edge at most.</summary>
    private const int GlyphPadding = 1;

    /// <summary>
    /// An atlas not drawn for this many frames is freed (sizes left behind by a resize or a zoom, a scene's titles once
    /// the scene has gone). Three seconds at 60 frames a second: making one again costs microseconds a letter.
    /// </summary>
    public const int IdleFramesBeforeFree = 180;

    private readonly Dictionary<(FontFace Face, int Size), Atlas> _atlases = new();
    private readonly List<Texture2D> _toUnload = new();
    private readonly List<(FontFace, int)> _idle = new();
    private readonly List<int> _new = new();
    private long _frame;
    private readonly ILog _log;

    public GlyphCache(ILog log) => _log = log;

    public const int MinPixelSize = 4, MaxPixelSize = 300;

    /// <summary>Atlases alive now (all faces and sizes).</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>Atlas textures made so far: new atlases and grown ones.</summary>
    public int Builds { get; private set; }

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
            var t = atlas.Texture;
            if (t.Id == 0) continue;
            var bytes = BytesOf(t);
            yield return (bytes, string.Create(c, $"  {bytes / 1048576.0,6:0.000} MB  {t.Width}x{t.Height} {t.Format}  font atlas {face.Name} {size} px, {atlas.Slots.Count} letters, idle {_frame - atlas.LastUsedFrame} frames"));
        }
    }

    private static int BytesPerPixel(PixelFormat format) => format == PixelFormat.UncompressedGrayscale ? 1 : 2;

    private static long BytesOf(Texture2D t) => (long)t.Width * t.Height * BytesPerPixel(t.Format);

    private void Unload(Texture2D texture)
    {
        AtlasBytes -= BytesOf(texture);
        RL.UnloadTexture(texture);
    }

    /// <summary>Frees atlas textures replaced during the last frame, and atlases long undrawn. Call at the start of a frame.</summary>
    public void BeginFrame()
    {
        foreach (var t in _toUnload) Unload(t);
        _toUnload.Clear();
        if (++_frame % 60 != 0) return;
        foreach (var (key, atlas) in _atlases)
            if (_frame - atlas.LastUsedFrame > IdleFramesBeforeFree) _idle.Add(key);
        foreach (var key in _idle)
        {
            if (_atlases.Remove(key, out var atlas) && atlas.Texture.Id != 0) Unload(atlas.Texture);
        }
        _idle.Clear();
    }

    /// <summary>Frees every atlas (see <see cref="RaylibRenderBackend.ReleaseAll"/>); the caller has sent raylib's batch to the GL.</summary>
    public void ReleaseAll()
    {
        foreach (var t in _toUnload) Unload(t);
        _toUnload.Clear();
        foreach (var atlas in _atlases.Values)
            if (atlas.Texture.Id != 0) Unload(atlas.Texture);
        _atlases.Clear();
    }

    /// <summary>Draws glyphs placed by the engine: each at its pen position on the line top, rounded to whole pixels.</summary>
    public void Draw(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, EngineColor color)
    {
        if (face.Data is null || glyphs.IsEmpty) return;
        var atlas = Get(face, pixelSize);
        var tint = color.ToRaylib();
        var missing = false;
        foreach (var g in glyphs)
        {
            if (g.CodePoint == ' ') continue;
            if (!atlas.Slots.TryGetValue(g.CodePoint, out var slot)) missing = true;
            else if (slot.Source.Width > 0) DrawOne(atlas, slot, g, tint);
        }
        if (!missing) return;
        // Letters new to this size: added now, and drawn (overlapping letters of one colour blend the same either way round).
        Add(face, atlas, glyphs);
        foreach (var cp in _new)
        {
            if (!atlas.Slots.TryGetValue(cp, out var slot) || slot.Source.Width <= 0) continue;
            foreach (var g in glyphs)
                if (g.CodePoint == cp) DrawOne(atlas, slot, g, tint);
        }
    }

    private static void DrawOne(Atlas atlas, Slot slot, GlyphPlacement g, Raylib_cs.Color tint)
    {
        var src = slot.Source;
        var dst = new Rectangle(MathF.Round(g.Position.X) + slot.OffsetX, MathF.Round(g.Position.Y) + slot.OffsetY, src.Width, src.Height);
        RL.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    private Atlas Get(FontFace face, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);
        if (!_atlases.TryGetValue((face, size), out var atlas))
        {
            atlas = new Atlas(size);
            _atlases[(face, size)] = atlas;
        }
        atlas.LastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>Rasterises the letters of <paramref name="glyphs"/> the atlas lacks and writes them into it; lists them in <see cref="_new"/>.</summary>
    private void Add(FontFace face, Atlas atlas, ReadOnlySpan<GlyphPlacement> glyphs)
    {
        _new.Clear();
        foreach (var g in glyphs)
        {
            var cp = g.CodePoint;
            if (cp == ' ' || atlas.Slots.ContainsKey(cp) || _new.Contains(cp)) continue;
            if (face.HasGlyph(cp)) _new.Add(cp);
            else atlas.Slots[cp] = default;
        }
        if (_new.Count == 0) return;
        var codepoints = _new.ToArray();
        var data = face.Data!;
        GlyphInfo* rasterised;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            rasterised = RL.LoadFontData(bytes, data.Length, atlas.Size, cps, codepoints.Length, FontType.Default);
        if (rasterised == null)
        {
            _log.Error($"fonts: raylib could not load {face.Name} at {atlas.Size} px");
            foreach (var cp in codepoints) atlas.Slots[cp] = default;
            return;
        }
        try
        {
            Place(face, atlas, rasterised, codepoints.Length);
        }
        finally
        {
            RL.UnloadFontData(rasterised, codepoints.Length);
        }
    }

    // Finds each letter its room on the shelves (growing the atlas when they are full) and writes it there.
    private void Place(FontFace face, Atlas atlas, GlyphInfo* rasterised, int count)
    {
        var grew = false;
        long area = 0;
        for (var i = 0; i < count; i++)
            area += (long)(rasterised[i].Image.Width + 2 * GlyphPadding) * (rasterised[i].Image.Height + 2 * GlyphPadding);
        for (var i = 0; i < count; i++)
        {
            var info = rasterised[i];
            var im = info.Image;
            if (im.Data == null || im.Width <= 0 || im.Height <= 0 || im.Format != PixelFormat.UncompressedGrayscale)
            {
                // A mark with no ink (a joiner, a zero-width space).
                atlas.Slots[info.Value] = default;
                continue;
            }
            int w = im.Width + 2 * GlyphPadding, h = im.Height + 2 * GlyphPadding;
            if (!Room(atlas, w, h, out var x, out var y))
            {
                var made = Grow(face, atlas, w, h, area);
                grew |= made;
                if (!made || !Room(atlas, w, h, out x, out y))
                {
                    atlas.Slots[info.Value] = default;
                    continue;
                }
            }
            Write(atlas.Texture, x + GlyphPadding, y + GlyphPadding, im);
            atlas.Slots[info.Value] = new Slot(new Rectangle(x, y, w, h), info.OffsetX - GlyphPadding, info.OffsetY - GlyphPadding);
        }
        if (grew) _log.Debug($"fonts: {face.Name} at {atlas.Size} px, {atlas.Slots.Count} letters, atlas {atlas.Texture.Width}x{atlas.Texture.Height}");
    }

    // Room for a w × h box on the last shelf, or on a new one under it, within the atlas as it is.
    private static bool Room(Atlas atlas, int w, int h, out int x, out int y)
    {
        var t = atlas.Texture;
        x = y = 0;
        if (t.Id == 0 || w > t.Width) return false;
        if (atlas.PenX + w > t.Width)
        {
            atlas.ShelfY += atlas.ShelfHeight;
            atlas.ShelfHeight = 0;
            atlas.PenX = 0;
        }
        if (atlas.ShelfY + Math.Max(h, atlas.ShelfHeight) > t.Height) return false;
        x = atlas.PenX;
        y = atlas.ShelfY;
        atlas.PenX += w;
        atlas.ShelfHeight = Math.Max(atlas.ShelfHeight, h);
        return true;
    }

    /// <summary>
    /// Makes the atlas's texture taller (a new atlas: a first one), with the letters it has copied over, so a box of
    /// w × h fits. A new atlas is sized for the letters that make it (<paramref name="area"/>), at most about eight
    /// letters of its size wide; it grows half again as tall each time.
    /// </summary>
    private bool Grow(FontFace face, Atlas atlas, int w, int h, long area)
    {
        var old = atlas.Texture;
        int width, height;
        if (old.Id == 0)
        {
            var cell = atlas.Size + 2 * GlyphPadding;
            var wide = Math.Min(cell * 8, 2 * (int)Math.Sqrt(area));
            width = 64;
            while (width < w || width < wide) width *= 2;
            height = Math.Max(Math.Max(h, cell * 2), (int)(area * 5 / 4 / width) + cell);
        }
        else
        {
            width = old.Width;
            while (width < w) width *= 2;
            height = Math.Max(old.Height + old.Height / 2, atlas.ShelfY + Math.Max(atlas.ShelfHeight, h));
        }
        height = (height + 15) & ~15;
        var bpp = Swizzled ? 1 : 2;
        var size = (uint)(width * height * bpp);
        var pixels = (byte*)RL.MemAlloc(size);
        try
        {
            if (bpp == 2)
                for (var p = 0; p < width * height; p++) pixels[p * 2] = 255;
            if (old.Id != 0)
            {
                var kept = RL.LoadImageFromTexture(old);
                if (kept.Data == null) return false;
                var rowBytes = old.Width * BytesPerPixel(old.Format);
                for (var row = 0; row < old.Height; row++)
                    new ReadOnlySpan<byte>((byte*)kept.Data + row * rowBytes, rowBytes).CopyTo(new Span<byte>(pixels + row * width * bpp, rowBytes));
                RL.UnloadImage(kept);
            }
            var format = bpp == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
            var texture = Upload(new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = format });
            if (texture.Id == 0)
            {
                _log.Error($"fonts: raylib could not upload {face.Name} at {atlas.Size} px");
                return false;
            }
            RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
            AtlasBytes += BytesOf(texture);
            PeakAtlasBytes = Math.Max(PeakAtlasBytes, AtlasBytes);
            Builds++;
            // Drawn from earlier in this frame: freed once the frame is out.
            if (old.Id != 0) _toUnload.Add(old);
            atlas.Texture = texture;
            return true;
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    // A letter's coverage into the atlas at (x, y): one byte a pixel, or white and the coverage where the atlas is grey-alpha.
    private static void Write(Texture2D atlas, int x, int y, Image glyph)
    {
        var rec = new Rectangle(x, y, glyph.Width, glyph.Height);
        if (atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            RL.UpdateTextureRec(atlas, rec, glyph.Data);
            return;
        }
        var greyAlpha = GreyAlpha((byte*)glyph.Data, glyph.Width * glyph.Height);
        RL.UpdateTextureRec(atlas, rec, greyAlpha);
        RL.MemFree(greyAlpha);
    }

    // Coverage as raylib's grey-alpha: white, and the coverage in the alpha (freed with MemFree).
    private static byte* GreyAlpha(byte* coverage, int pixels)
    {
        var greyAlpha = (byte*)RL.MemAlloc((uint)(pixels * 2));
        for (var p = 0; p < pixels; p++)
        {
            greyAlpha[p * 2] = 255;
            greyAlpha[p * 2 + 1] = coverage[p];
        }
        return greyAlpha;
    }

    private const int GlTexture2D = 0x0DE1, GlSwizzleR = 0x8E42, GlSwizzleG = 0x8E43, GlSwizzleB = 0x8E44, GlSwizzleA = 0x8E45, GlOne = 1, GlRed = 0x1903;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(int target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(int target, int name, int value);

    /// <summary>False where the GL's own calls cannot be reached: atlases are grey-alpha there.</summary>
    private static bool Swizzled { get; set; } = OperatingSystem.IsLinux();

    /// <summary>
    /// Sends an atlas to the GPU. One byte a pixel, the letters' coverage, read through a swizzle as white with the
    /// coverage in the alpha: what raylib's grey-alpha format with white in the grey gives the default shader, at half
    /// the memory. Where the swizzle cannot be set, the atlas is made again as grey-alpha (white and the coverage).
    /// </summary>
    private static Texture2D Upload(Image image)
    {
        var texture = RL.LoadTextureFromImage(image);
        if (texture.Id == 0 || image.Format != PixelFormat.UncompressedGrayscale) return texture;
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
            Swizzled = false;
            RL.UnloadTexture(texture);
            var greyAlpha = GreyAlpha((byte*)image.Data, image.Width * image.Height);
            try { return RL.LoadTextureFromImage(image with { Data = greyAlpha, Format = PixelFormat.UncompressedGrayAlpha }); }
            finally { RL.MemFree(greyAlpha); }
        }
    }

    public void Dispose()
    {
        BeginFrame();
        ReleaseAll();
    }
}
