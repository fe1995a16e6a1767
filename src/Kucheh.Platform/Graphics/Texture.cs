using System.Collections.Concurrent;
using System.IO.Compression;
using System.Numerics;

namespace Kucheh.Platform.Graphics;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// A picture in managed memory: RGBA, 8 bits a channel, straight alpha, rows from the top.
/// Backends upload it lazily by <see cref="Id"/> and upload again when <see cref="Version"/> changes.
/// A finished picture can be <see cref="Pack"/>ed: its pixels are then kept deflated, unpacked when somebody reads
/// <see cref="Pixels"/>, and dropped again by <see cref="TrimPixels"/> (a window backend does so once it has uploaded them).
/// </summary>
public sealed class Texture : IDisposable
{
    private static int _nextId;
    private static readonly ConcurrentQueue<int> Released = new();
    private static long _unpackedBytes;

    private readonly Lock _gate = new();
    private byte[]? _pixels;
    private byte[]? _packed;
    private Action? _paintLater;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture(int width, int height, string? name = null)
        : this(width, height, new byte[checked(Math.Max(1, width) * Math.Max(1, height) * 4)], name) { }

    /// <summary>Wraps an RGBA buffer of width × height × 4 bytes (kept, not copied).</summary>
    public Texture(int width, int height, byte[] rgba, string? name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    private Texture(int width, int height, string? name, byte[] packed)
    {
        Width = width;
        Height = height;
        Name = name;
        _packed = packed;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A packed texture from the bytes <see cref="PackedPixels"/> gave; nothing is unpacked until the pixels are read,
    /// and a damaged stream fails then, not here (check it before, as the painted-art store does with its hash).
    /// </summary>
    public static Texture FromPacked(int width, int height, byte[] packed, string? name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        ArgumentNullException.ThrowIfNull(packed);
        return new Texture(width, height, name, packed);
    }

    /// <summary>Unique for the process; backends key their uploaded copies by it.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// RGBA bytes, row 0 at the top. After writing, call <see cref="MarkChanged"/>. A packed texture is unpacked here,
    /// and a change left for later (<see cref="MarkChangedLater"/>) is painted here.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_paintLater is not null) PaintNow();
            return _pixels ?? Unpack();
        }
    }

    /// <summary>True while a change left for later has not been painted yet.</summary>
    public bool PaintPending => _paintLater is not null;

    /// <summary>Whether the pixels are kept deflated (see <see cref="Pack"/>).</summary>
    public bool IsPacked => _packed is not null;

    /// <summary>Whether the full RGBA pixels are in memory now.</summary>
    public bool HasPixelsInMemory => _pixels is not null;

    /// <summary>The deflated pixels of a packed texture (null when it is not packed). Do not write to them.</summary>
    public byte[]? PackedPixels => _packed;

    /// <summary>Bytes of RGBA held by packed textures that were unpacked and not trimmed since: a memory figure.</summary>
    public static long UnpackedBytes => Interlocked.Read(ref _unpackedBytes);
    /// <summary>Goes up with every <see cref="MarkChanged"/>; a backend uploads again when it differs.</summary>
    public int Version { get; private set; } = 1;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public string? Name { get; set; }
    public bool IsDisposed { get; private set; }
    public Vector2 Size => new(Width, Height);

    /// <summary>Tells backends the pixels changed. A packed texture stops being packed: its pixels are its own again.</summary>
    public void MarkChanged()
    {
        lock (_gate)
        {
            if (_packed is not null)
            {
                if (_pixels is null) _pixels = Inflate(_packed, Width * Height * 4);
                else Interlocked.Add(ref _unpackedBytes, -(long)_pixels.Length);
                _packed = null;
            }
            Version++;
        }
    }

    /// <summary>
    /// Tells backends the pixels changed, and leaves the painting to <paramref name="paint"/>, run the first time
    /// somebody reads <see cref="Pixels"/> (a backend uploading them, a capture, a test): a picture that is never drawn
    /// is never painted. A second call before then replaces the first one's paint. <paramref name="paint"/> writes
    /// into the buffer the texture wraps; it must not read <see cref="Pixels"/> of this texture.
    /// </summary>
    public void MarkChangedLater(Action paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        MarkChanged();
        lock (_gate) _paintLater = paint;
    }

    private void PaintNow()
    {
        Action? paint;
        lock (_gate)
        {
            paint = _paintLater;
            _paintLater = null;
        }
        paint?.Invoke();
    }

    /// <summary>
    /// Keeps the pixels deflated from now on and lets go of the RGBA copy. For finished pictures that nobody writes
    /// to again; a later <see cref="MarkChanged"/> undoes it.
    /// </summary>
    public void Pack()
    {
        lock (_gate)
        {
            if (_packed is not null || _pixels is null) return;
            _packed = Deflate(_pixels);
            _pixels = null;
        }
    }

    /// <summary>Drops the RGBA copy of a packed texture (it is unpacked again when read). Does nothing to others.</summary>
    public void TrimPixels()
    {
        lock (_gate)
        {
            if (_packed is null || _pixels is null) return;
            _pixels = null;
            Interlocked.Add(ref _unpackedBytes, -(long)Width * Height * 4);
        }
    }

    /// <summary>
    /// Copies the RGBA pixels into <paramref name="destination"/> (width × height × 4 bytes). A packed texture whose
    /// pixels are not in memory is unpacked straight into it and stays packed: a backend uploading a picture reads it
    /// this way into a buffer of its own, so no unpacked copy is made and dropped on the managed heap for every upload.
    /// </summary>
    public void CopyPixelsTo(Span<byte> destination)
    {
        var length = Width * Height * 4;
        if (destination.Length < length) throw new ArgumentException($"Needs {length} bytes, got {destination.Length}.", nameof(destination));
        if (_paintLater is not null) PaintNow();
        lock (_gate)
        {
            if (_pixels is not null)
            {
                _pixels.AsSpan(0, length).CopyTo(destination);
                return;
            }
            Inflate(_packed!, destination[..length]);
        }
    }

    private byte[] Unpack()
    {
        lock (_gate)
        {
            if (_pixels is not null) return _pixels;
            _pixels = Inflate(_packed!, Width * Height * 4);
            Interlocked.Add(ref _unpackedBytes, _pixels.Length);
            return _pixels;
        }
    }

    /// <summary>Deflates RGBA bytes as <see cref="Pack"/> keeps them.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> rgba)
    {
        using var output = new MemoryStream(rgba.Length / 8 + 64);
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rgba);
        return output.ToArray();
    }

    private static byte[] Inflate(byte[] packed, int length)
    {
        var rgba = GC.AllocateUninitializedArray<byte>(length);
        Inflate(packed, rgba);
        return rgba;
    }

    private static void Inflate(byte[] packed, Span<byte> rgba)
    {
        using var z = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
        var read = 0;
        while (read < rgba.Length)
        {
            var n = z.Read(rgba[read..]);
            if (n == 0) throw new InvalidDataException($"A packed texture held {read} of its {rgba.Length} bytes.");
            read += n;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets one pixel (call <see cref="MarkChanged"/> when done).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public Sprite ToSprite(float pixelsPerUnit = 100f, Vector2? pivot = null) => new(this, new Rect(0, 0, Width, Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>PNG file bytes of this texture.</summary>
    public byte[] EncodeToPng() => PngEncoder.Encode(Pixels, Width, Height);

    /// <summary>Decodes PNG bytes into a new texture.</summary>
    public static Texture FromPng(ReadOnlySpan<byte> png, string? name = null)
    {
        var (w, h, rgba) = PngDecoder.Decode(png);
        return new Texture(w, h, rgba, name);
    }

    /// <summary>Frees the backend copy. The managed pixels stay readable.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Released.Enqueue(Id);
    }

    /// <summary>For backends: ids of textures disposed since the last call, one at a time.</summary>
    public static bool TryTakeReleased(out int id) => Released.TryDequeue(out id);
}

/// <summary>
/// A region of a texture drawn as a picture: a source rectangle in texture pixels (y down from the top),
/// a pivot (0..1, y up from the bottom), and how many texture pixels make one world unit.
/// <see cref="Border"/> (left, bottom, right, top in pixels) makes it nine-sliced in a sliced image.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite of a whole texture with its pivot in the middle.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) => texture.ToSprite(pixelsPerUnit);

    public Texture Texture { get; }
    /// <summary>Source rectangle in texture pixels, y down from the top.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a share of the rectangle, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public string? Name { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Size in pixels.</summary>
    public Vector2 PixelSize => new(Rect.Width, Rect.Height);

    public override string ToString() => Name ?? $"sprite of texture {Texture.Id}";
}
