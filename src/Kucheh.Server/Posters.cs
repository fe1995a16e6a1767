/*
 * Paints a poster from its name, hue and size, and packs it as a PNG. Posters.Get looks in the
 * cache first; on a miss, Png.Encode asks the Painter for one row at a time and feeds each
 * straight into the compressor. Painting depends only on the poster, so the same one gives the
 * same pixels again.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;

namespace Kucheh.Server;

/// <summary>Poster pictures for the promotion list, painted here and encoded as PNG: no picture files ship with the server.</summary>
internal static class Posters
{
    private static readonly ConcurrentDictionary<Promotion.Poster, byte[]> s_cache = new();

    /// <summary>
    /// Two simultaneous first requests may both paint, but only one array is kept and both get it.
    /// Callers share that array and must not write to it.
    /// </summary>
    public static byte[] Get(Promotion.Poster poster) => s_cache.GetOrAdd(poster, p => Png.Encode(p.Width, p.Height, new Painter(p).Row));

    /// <summary>
    /// A sky-to-ground gradient in the poster's hue, a sun and a row of houses, the same for the same poster every time;
    /// painted a row at a time, so a poster never needs its whole picture in memory (up to 16 MB at 2048×2048).
    /// </summary>
    private sealed class Painter(Promotion.Poster p)
    {
        private readonly uint _seed = Hash(p.Name);

        public void Row(int y, Span<byte> rgba)
        {
            int w = p.Width, h = p.Height;
            // The seed's low byte places the sun: 0 gives 20% of the width, 255 gives 80%.
            var sunX = w * (0.2f + 0.6f * ((_seed & 0xFF) / 255f));
            var sunY = h * 0.35f;
            var sunR = Math.Min(w, h) * 0.18f;
            // The shift binds tighter than the &, so bits 8 and 9 choose 4 to 7 houses.
            var houses = 4 + (int)(_seed >> 8 & 3);
            var t = y / (float)(h - 1);
            var (sr, sg, sb) = Hsv(p.Hue, 0.55f, 0.95f - 0.35f * t);
            // Later layers overwrite earlier ones: sky, sun, house, then the white three-pixel
            // frame.
            for (var x = 0; x < w; x++)
            {
                float r = sr, g = sg, b = sb;
                var dx = x - sunX;
                var dy = y - sunY;
                if (dx * dx + dy * dy < sunR * sunR)
                    (r, g, b) = Hsv((p.Hue + 40) % 360, 0.6f, 1f);
                // Integer division gives the house this column belongs to: with w = 100 and 4
                // houses, x = 99 gives 396 / 100 = 3, the last one.
                var slot = x * houses / w;
                // Three seed bits per house set its roof between 55% and 65% of the height; y
                // grows downwards, so a larger value is a lower house.
                var roof = h * (0.55f + 0.1f * ((_seed >> (slot * 3 % 24) & 7) / 7f));
                if (y > roof)
                    (r, g, b) = Hsv((p.Hue + 180 + slot * 17) % 360, 0.35f, 0.35f + 0.05f * slot);
                if (x < 3 || y < 3 || x >= w - 3 || y >= h - 3)
                    (r, g, b) = (1f, 1f, 1f);
                var i = x * 4;
                // All four bytes must be written for every pixel, because Encode reuses one buffer
                // and would show the previous row otherwise.
                rgba[i] = (byte)(r * 255);
                rgba[i + 1] = (byte)(g * 255);
                rgba[i + 2] = (byte)(b * 255);
                rgba[i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Has to give the same number in every process, which string.GetHashCode does not, or a
    /// restart would change the pictures.
    /// </summary>
    private static uint Hash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s)
            h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>
    /// Each 60 degrees of hue picks a branch. For (120, 1, 1), c = 1, hp = 2 and x = 0, so the
    /// third branch gives (0, 1, 0), pure green.
    /// </summary>
    private static (float, float, float) Hsv(int hue, float s, float v)
    {
        var c = v * s;
        var hp = hue / 60f;
        var x = c * (1 - Math.Abs(hp % 2 - 1));
        var (r, g, b) = hp switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = v - c;
        return (r + m, g + m, b + m);
    }
}

/// <summary>Writes one row of a picture, <c>width × 4</c> bytes of RGBA.</summary>
internal delegate void RowPainter(int y, Span<byte> rgba);

/// <summary>A minimal PNG writer: 8-bit RGBA, filter 0 on every row, one zlib-compressed IDAT.</summary>
internal static class Png
{
    public static byte[] Encode(int width, int height, RowPainter paint)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel, then colour type 6, RGBA. The last three bytes stay zero: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Must be closed before raw is read, since closing writes the last compressed data and
            // the checksum; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var row = new byte[width * 4];
                for (var y = 0; y < height; y++)
                {
                    paint(y, row);
                    z.WriteByte(0);
                    z.Write(row);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, hence the chained
    /// Crc calls. Crc works on the bare register, so the all-ones start and the final inversion are
    /// done here.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc);
        s.Write(sum);
    }

    private static readonly uint[] s_crcTable = MakeTable();

    /// <summary>
    /// Holds the CRC-32 step for each byte value, low bit first: 128 is shifted down to 1 in seven
    /// rounds and the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
