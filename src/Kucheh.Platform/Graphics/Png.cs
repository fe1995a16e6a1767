/*
 * Converts between raw 8-bit RGBA buffers and PNG bytes, both ways, without shared mutable state.
 * Encoding writes the header, then one compressed block of rows, then the end chunk, each framed
 * with a length and checksum. Decoding walks the chunks first, gathering header, palette,
 * transparency and compressed data, and only then validates the header, inflates, undoes the row
 * filters and spreads the samples into RGBA. Interlaced and plain pictures take the same loops, a
 * plain one being treated as a single pass. Both directions use the same CRC-32 code, which keeps
 * a running state that the caller starts and finishes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kucheh.Platform.Graphics;

/// <summary>Writes 8-bit RGBA PNG files (zlib through System.IO.Compression).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>PNG bytes of an RGBA buffer (rows from the top).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        // A longer buffer is accepted; only the first height rows of width * 4 bytes are read,
        // with no padding between rows.
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few bytes for the size.", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        // Compression, filter and interlace method: zero means deflate, the standard five row
        // filters and no interlacing, which is what the code below produces.
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(file, "IHDR"u8, ihdr);

        using var raw = new MemoryStream();
        // The inner block must end before raw is read: disposing the zlib stream writes out its
        // last data and trailer, and leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, level, leaveOpen: true))
        {
            var stride = width * 4;
            var filtered = new byte[stride + 1];
            // Starts as zeros, because PNG treats the row above the first one as zero; the first
            // row is therefore stored unchanged.
            var prev = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                // The "up" filter: cheap and good on flat painted art.
                filtered[0] = 2;
                // The difference wraps modulo 256, so nothing is lost: 5 below 10 is stored as
                // 251, and the reader gets (251 + 10) & 255 = 5.
                for (var i = 0; i < stride; i++) filtered[i + 1] = (byte)(row[i] - prev[i]);
                z.Write(filtered);
                // Keeps the unfiltered row, since the next row is predicted from real pixel values
                // and not from differences.
                row.CopyTo(prev);
            }
        }
        // GetBuffer returns the whole backing array, which can be longer than the data, so it is
        // cut to Length.
        WriteChunk(file, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>
    /// Frames one chunk as big-endian length, type, data and CRC. The length counts the data alone,
    /// while the CRC covers type and data but not the length.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}

/// <summary>Reads PNG files (every colour type and bit depth, interlaced or not) into 8-bit RGBA.</summary>
public static class PngDecoder
{
    /// <summary>
    /// Start column, start row, column step and row step of the seven interlace passes. Their order
    /// is the order of the passes in the compressed data, so it must not change.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Width, height and RGBA bytes (rows from the top). Throws <see cref="FormatException"/> for what it cannot read.</summary>
    /// <remarks>Pictures come from the network too: every damaged file ends in a <see cref="FormatException"/>.</remarks>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        try
        {
            return DecodeCore(png);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException or InvalidDataException)
        {
            // Index, range and inflate errors raised by broken content become the one exception
            // type callers expect; a FormatException thrown inside passes through untouched,
            // keeping its more exact message.
            throw new FormatException($"Damaged PNG file ({e.Message}).", e);
        }
    }

    private static (int Width, int Height, byte[] Rgba) DecodeCore(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || png[0] != 137 || png[1] != 80 || png[2] != 78 || png[3] != 71)
            throw new FormatException("Not a PNG file.");
        int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            // The 12 is four bytes each for length, type and CRC. Checking here keeps the slices
            // below within the file.
            if (len < 0 || pos + 12 + len > png.Length) throw new FormatException("A PNG chunk runs past the end of the file.");
            var data = png.Slice(pos + 8, len);
            var expected = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]);
            var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
            if (crc != expected) throw new FormatException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad checksum.");
            // Chunk types not named here are skipped once their checksum has passed. IDAT chunks
            // are appended to one stream because a single zlib stream may be split across several
            // of them.
            if (type.SequenceEqual("IHDR"u8))
            {
                if (data.Length < 13) throw new FormatException("PNG header is too short.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        if (width <= 0 || height <= 0) throw new FormatException("PNG has no picture header.");
        // The limit of 67,108,864 pixels also keeps width * height * 4 at 268,435,456 or less, so
        // the int arithmetic for the output buffer cannot overflow.
        if ((long)width * height > 64L * 1024 * 1024) throw new FormatException($"PNG of {width} × {height} is too large.");
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new FormatException($"PNG colour type {colorType} is not supported."),
        };
        var depthOk = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (!depthOk) throw new FormatException($"PNG bit depth {depth} is not valid for colour type {colorType}.");
        if (colorType == 3 && palette is null) throw new FormatException("Palette PNG without a palette.");
        if (interlace > 1) throw new FormatException($"PNG interlace method {interlace} is unknown.");

        var bitsPerPixel = channels * depth;
        // Distance in whole bytes to the matching byte of the pixel on the left: 6 for 16-bit RGB,
        // and 1 when several pixels share a byte.
        var filterStep = Math.Max(1, bitsPerPixel / 8);
        var passes = interlace == 1 ? Adam7 : [(0, 0, 1, 1)];
        long rawLength = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up to the number of columns the pass touches. For the second pass (start 4,
            // step 8), width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
            var pw = (width - x0 + dx - 1) / dx;
            var ph = (height - y0 + dy - 1) / dy;
            // Each row is padded to whole bytes and preceded by a filter byte: 10 pixels of 1 bit
            // take 2 + 1 = 3 bytes. An empty pass contributes nothing, not even filter bytes.
            if (pw > 0 && ph > 0) rawLength += ((pw * (long)bitsPerPixel + 7) / 8 + 1) * ph;
        }
        var raw = new byte[rawLength];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // One read may return fewer bytes than asked for, so the loop goes on until raw is
                // full.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new FormatException("PNG picture data ends early.");
                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        var offset = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            var pw = (width - x0 + dx - 1) / dx;
            var ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            var stride = (pw * bitsPerPixel + 7) / 8;
            var rows = raw.AsSpan(offset, (stride + 1) * ph);
            offset += (stride + 1) * ph;
            // Fresh for each pass, as the first row of a pass has no row above it and must be
            // predicted from zeros.
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (var y = 0; y < ph; y++)
            {
                Unfilter(rows[(y * (stride + 1))], rows.Slice(y * (stride + 1) + 1, stride), cur, prev, filterStep);
                // Maps pass coordinates to the full picture: in the pass (1, 0, 2, 2), x = 3 and y
                // = 1 land on column 7 of row 2.
                for (var x = 0; x < pw; x++)
                    Put(rgba, (y0 + y * dy) * width + x0 + x * dx, cur, x, colorType, depth, channels, palette, transparency);
                (prev, cur) = (cur, prev);
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Rebuilds one row from left to right; the order matters because dst[i - bpp] must already
    /// hold this row's finished byte. Bytes left of the row count as zero, and sums wrap modulo
    /// 256.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, byte[] dst, byte[] up, int bpp)
    {
        for (var i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0;
            int b = up[i];
            int c = i >= bpp ? up[i - bpp] : 0;
            int x = src[i];
            dst[i] = filter switch
            {
                0 => (byte)x,
                1 => (byte)(x + a),
                2 => (byte)(x + b),
                3 => (byte)(x + ((a + b) >> 1)),
                4 => (byte)(x + Paeth(a, b, c)),
                _ => throw new FormatException($"PNG row filter {filter} is unknown."),
            };
        }
    }

    /// <summary>Sample <paramref name="index"/> of a row (sub-byte samples packed from the high bits; 16-bit keep the high byte).</summary>
    private static int Sample(byte[] row, int index, int depth, out int full)
    {
        // Returns the value used for colour, while full keeps all the bits for comparison with the
        // transparent colour. At depth 2, index 5 starts at bit 10, so it is read from byte 1
        // shifted right by 4 and masked with 3.
        switch (depth)
        {
            case 8:
                full = row[index];
                return full;
            case 16:
                full = (row[index * 2] << 8) | row[index * 2 + 1];
                return row[index * 2];
            default:
                var bit = index * depth;
                var v = (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
                full = v;
                return v;
        }
    }

    private static void Put(byte[] rgba, int pixel, byte[] row, int x, int colorType, int depth, int channels, byte[]? palette, byte[]? trns)
    {
        var o = pixel * 4;
        var s = x * channels;
        switch (colorType)
        {
            case 0:
            {
                var g = Sample(row, s, depth, out var full);
                // Stretches small samples over 0 to 255: at depth 2, a value of 2 becomes 2 * 255
                // / 3 = 170.
                var v = depth < 8 ? g * 255 / ((1 << depth) - 1) : g;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)v;
                // The transparent grey is compared with the unscaled sample, and with both bytes
                // at depth 16; comparing the output value would also match neighbouring shades.
                rgba[o + 3] = trns is { Length: >= 2 } && full == ((trns[0] << 8) | trns[1]) ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                var r = Sample(row, s, depth, out var fr);
                var g = Sample(row, s + 1, depth, out var fg);
                var b = Sample(row, s + 2, depth, out var fb);
                rgba[o] = (byte)r; rgba[o + 1] = (byte)g; rgba[o + 2] = (byte)b;
                var keyed = trns is { Length: >= 6 } && fr == ((trns[0] << 8) | trns[1]) && fg == ((trns[2] << 8) | trns[3]) && fb == ((trns[4] << 8) | trns[5]);
                rgba[o + 3] = keyed ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                var idx = Sample(row, s, depth, out _);
                if (idx * 3 + 2 >= palette!.Length) throw new FormatException("PNG palette index out of range.");
                rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                // The transparency table may be shorter than the palette; entries beyond its end
                // are opaque.
                rgba[o + 3] = trns is not null && idx < trns.Length ? trns[idx] : (byte)255;
                break;
            }
            case 4:
                rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)Sample(row, s, depth, out _);
                rgba[o + 3] = (byte)Sample(row, s + 1, depth, out _);
                break;
            // Only colour type 6 gets here, as DecodeCore has rejected unknown types. Like type 4
            // it carries its own alpha, so trns is not consulted.
            default:
                rgba[o] = (byte)Sample(row, s, depth, out _);
                rgba[o + 1] = (byte)Sample(row, s + 1, depth, out _);
                rgba[o + 2] = (byte)Sample(row, s + 2, depth, out _);
                rgba[o + 3] = (byte)Sample(row, s + 3, depth, out _);
                break;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to a, then b; encoder and
        // decoder must agree on that order. For a = 10, b = 20, c = 12 the estimate is 18, the
        // distances are 8, 2 and 6, and b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>
/// Table-driven CRC-32 as PNG uses it, handling a byte per step.
/// </summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Runs one byte value through eight single-bit steps, lowest bit first, so Update can
            // replace them with one lookup.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the raw running state, so a chunk's type and data can be fed in turn
    /// without joining them. The caller starts with 0xFFFFFFFF and inverts the final result; empty
    /// data leaves the state as it was.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
