/*
 * Checks the PNG codec, packed textures and the software painter against pixels worked out by
 * hand. The decoder tests mostly build their own files, so row filters, colour types, bit depths
 * and interlacing are covered whatever the encoder writes. MakePng and MakeRawPng lay out and
 * compress the rows, and Chunk frames each part with its length and checksum. The last class
 * paints one picture twice under a static painter switch and compares the bytes, so that switch
 * must be put back after each painting.
 */
using System.Numerics;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class PngAndPainterTests
{
    [Fact]
    public void Png_round_trips_every_byte_and_rejects_a_damaged_file()
    {
        var w = 37; var h = 23;
        var rgba = new byte[w * h * 4];
        // The cast wraps, giving a pattern that varies between channels and rows, so shifted or
        // swapped bytes do not compare equal.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + i / 13);
        var png = PngEncoder.Encode(rgba, w, h);
        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        var (dw, dh, back) = PngDecoder.Decode(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, back);

        var damaged = (byte[])png.Clone();
        // The signature takes 8 bytes and the IHDR chunk 25, so index 40 is the last letter of the
        // second chunk's type, which that chunk's checksum covers.
        damaged[40] ^= 0xFF;
        Assert.Throws<FormatException>(() => PngDecoder.Decode(damaged));
        Assert.Throws<FormatException>(() => PngDecoder.Decode(png.AsSpan(0, png.Length / 2)));
        Assert.Throws<FormatException>(() => PngDecoder.Decode("not a picture"u8));
    }

    [Fact]
    public void A_packed_texture_gives_back_its_pixels_and_a_change_unpacks_it_for_good()
    {
        var p = new Painter(40, 30);
        p.FillCircle(20f, 15f, 11f, new Color(0.9f, 0.4f, 0.1f));
        // A separate copy to compare with, as the texture's own array is dropped and rebuilt
        // below.
        var painted = (byte[])p.Pixels.Clone();
        var t = p.ToTexture("packed");
        var version = t.Version;

        t.Pack();
        Assert.True(t.IsPacked);
        Assert.False(t.HasPixelsInMemory);
        // The raw pixels take 40 * 30 * 4 = 4800 bytes, so the packed form must stay under 1200.
        Assert.True(t.PackedPixels!.Length < painted.Length / 4);
        // Copied out (as an upload reads it) it is unpacked into the caller's buffer and stays packed.
        var copy = new byte[painted.Length + 8];
        // The buffer is 8 bytes too long on purpose: a larger one is accepted and filled from the
        // start, while one byte too few throws.
        t.CopyPixelsTo(copy);
        Assert.Equal(painted, copy[..painted.Length]);
        Assert.False(t.HasPixelsInMemory);
        Assert.Throws<ArgumentException>(() => t.CopyPixelsTo(new byte[painted.Length - 1]));
        Assert.Equal(painted, t.Pixels);                       // unpacked on reading
        // Reading Pixels brought the array back into memory; trimming drops it again, as the
        // packed form can restore it.
        t.TrimPixels();
        Assert.False(t.HasPixelsInMemory);
        Assert.Equal(painted, Texture.FromPacked(40, 30, t.PackedPixels).Pixels);
        Assert.Equal(version, t.Version);                      // packing is not a change a backend uploads again

        // A texture somebody writes to again keeps its own pixels: trimming can no longer lose the write.
        t.SetPixel(0, 0, Color.White);
        // From here the packed form no longer matches the pixels, so it is discarded and trimming
        // has nothing to restore from.
        t.MarkChanged();
        Assert.False(t.IsPacked);
        t.TrimPixels();
        Assert.Equal(Color.White, t.GetPixel(0, 0));
        // Skips the four bytes of pixel (0, 0), the one written above.
        Assert.Equal(painted[4..], t.Pixels[4..]);

        // The texture is unpacked by now, so the fallback supplies 100 of the 4800 bytes.
        // FromPacked accepts them, and the shortage only surfaces when the pixels are read.
        var damaged = Texture.FromPacked(40, 30, t.PackedPixels ?? Texture.Deflate(painted.AsSpan(0, 100)));
        Assert.Throws<InvalidDataException>(() => damaged.Pixels);
    }

    [Fact]
    public void Shapes_cover_the_right_pixels_with_soft_edges()
    {
        var p = new Painter(64, 64);
        var red = new Color(1f, 0f, 0f);
        // 32.5 is the centre of pixel 32. Pixel (32, 20) is thus 12 away, outside the radius of
        // 10, and (42, 32) exactly 10 away, about half covered.
        p.FillCircle(32.5f, 32.5f, 10f, red);
        Assert.Equal(red, p.GetPixel(32, 32));
        Assert.Equal(0f, p.GetPixel(32, 20).A);                 // outside
        var edge = p.GetPixel(42, 32).A;                        // the edge runs through this pixel's centre
        Assert.InRange(edge, 0.2f, 0.8f);

        p.Clear(Color.Clear);
        p.FillRoundedRect(10f, 10f, 40f, 20f, 8f, Color.White);
        Assert.Equal(1f, p.GetPixel(30, 20).A);
        // The pixel's centre is 10.5 and the arc's centre (18, 18), so it lies about 10.6 away,
        // beyond the radius of 8.
        Assert.Equal(0f, p.GetPixel(10, 10).A);                 // the corner is cut away
        Assert.Equal(1f, p.GetPixel(11, 20).A);                 // the straight edge is not

        p.Clear(Color.Clear);
        // The gradient runs from black at the top to white at the bottom: row 2 is about 2.5 / 64
        // = 0.04, row 32 about 0.51 and row 61 about 0.96.
        p.FillRect(0, 0, 64, 64, Fill.Vertical(Color.Black, Color.White));
        Assert.True(p.GetPixel(5, 2).R < 0.1f && p.GetPixel(5, 61).R > 0.9f);
        Assert.InRange(p.GetPixel(5, 32).R, 0.45f, 0.55f);

        p.Clear(Color.Clear);
        // A width of 6 around y = 32 covers 29 to 35, so row 37 is clear even of the soft edge.
        p.DrawLine(4f, 32f, 60f, 32f, 6f, Color.White);
        Assert.Equal(1f, p.GetPixel(30, 32).A);
        Assert.Equal(0f, p.GetPixel(30, 37).A);

        p.Clear(Color.Clear);
        // The long side is the line x + y = 64, so (10, 10) falls inside and (50, 50) outside.
        p.FillPolygon([new Vector2(0, 0), new Vector2(64, 0), new Vector2(0, 64)], Color.White);
        Assert.Equal(1f, p.GetPixel(10, 10).A);
        Assert.Equal(0f, p.GetPixel(50, 50).A);
    }

    [Fact]
    public void Blending_transforms_and_shadows_behave()
    {
        var p = new Painter(16, 16);
        p.Clear(new Color(0f, 0f, 1f));
        // Half-transparent red over opaque blue gives about 0.5 of each, and alpha stays 0.5 + 1 *
        // 0.5 = 1.
        p.FillRect(0, 0, 16, 16, new Color(1f, 0f, 0f, 0.5f));
        var c = p.GetPixel(3, 3);
        Assert.InRange(c.R, 0.48f, 0.52f);
        Assert.InRange(c.B, 0.48f, 0.52f);
        Assert.Equal(1f, c.A);

        // In this mode the shape takes coverage away instead of adding colour. It spans x 0 to 8,
        // so pixel 12 is left alone.
        p.Blend = BlendMode.Erase;
        p.FillRect(0, 0, 8, 16, Color.White);
        Assert.Equal(0f, p.GetPixel(3, 3).A);
        Assert.Equal(1f, p.GetPixel(12, 3).A);

        // A shape drawn in its own coordinates, moved and turned by the transform.
        var q = new Painter(40, 40);
        q.Save();
        q.Translate(20, 20);
        // Rotation applies to the shape before the translation, so it turns about its own origin.
        // The bar ends up at x 18..22, y 20..35.
        q.Rotate(90);
        q.FillRect(0, -2, 15, 4, Color.White); // points right before turning, down after
        q.Restore();
        Assert.Equal(1f, q.GetPixel(20, 30).A);
        // Where the bar would have been without the turn.
        Assert.Equal(0f, q.GetPixel(30, 20).A);

        var s = new Painter(60, 60);
        // The box spans 15 to 45, so the samples at x = 10 and x = 1 lie 4.5 and 13.5 px beyond
        // its left edge.
        s.Shadow(15, 15, 30, 30, 4, 8, Color.Black);
        Assert.True(s.GetPixel(30, 30).A > 0.95f);
        Assert.InRange(s.GetPixel(10, 30).A, 0.01f, 0.6f);     // fades out past the edge
        Assert.Equal(0f, s.GetPixel(1, 30).A);
    }

    [Fact]
    public void A_glow_spreads_the_shape_by_its_radius_and_fades()
    {
        var p = new Painter(10, 10);
        p.FillRect(3, 3, 4, 4, Color.Black);
        // The radius is added on each side, so 10 grows to 10 + 2 * 4 = 18 and the square at 3..6
        // moves to 7..10.
        var glow = Painter.GlowOf(p.ToTexture(), new Rect(0, 0, 10, 10), 4);
        Assert.Equal((18, 18), (glow.Width, glow.Height));
        Assert.Equal(1f, glow.GetPixel(9, 9).A);                 // under the shape
        var near = glow.GetPixel(4 + 2, 9).A;                    // one pixel outside
        var far = glow.GetPixel(4 + 0, 9).A;                     // three pixels outside
        Assert.True(near > far && far > 0f);
    }
}

public sealed class PngDecoderTests
{
    // Builds a PNG the way other encoders do: any colour type, any row filter, so every decoding path is checked.
    private static byte[] MakePng(int w, int h, byte colorType, int channels, byte[] samples, Func<int, int> filterOfRow,
        byte[]? palette = null, byte[]? alpha = null)
    {
        // Samples are one byte each here, so a row is width times channels, plus the filter byte
        // written in front of it.
        var stride = w * channels;
        var raw = new List<byte>();
        for (var y = 0; y < h; y++)
        {
            var f = filterOfRow(y);
            raw.Add((byte)f);
            for (var i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                // Neighbours are a pixel apart, not a byte, and count as 0 outside the picture.
                // They come from the plain samples because a decoder has already restored those
                // when it undoes the filter.
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                // Worked in int, so the average does not overflow: (200 + 100) >> 1 = 150.
                var pred = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256: 5 - 10 is stored as 251, and the decoder's 251
                // + 10 wraps back to 5.
                raw.Add((byte)(x - pred));
            }
        }
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height come first, big-endian, then depth and colour type. The last three
        // bytes stay 0: standard compression and filtering, no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = colorType;
        Chunk(file, "IHDR", ihdr);
        // The PNG order matters: palette first, then its alpha, both ahead of the picture data.
        if (palette is not null) Chunk(file, "PLTE", palette);
        if (alpha is not null) Chunk(file, "tRNS", alpha);
        using var z = new MemoryStream();
        // Disposing the compressor writes the end of the stream, so z is read only after that; the
        // true argument keeps z open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        // Split the picture data over two chunks, as large files do.
        var data = z.ToArray();
        // The cut falls in the middle of the compressed stream, so the decoder has to join the
        // chunks before inflating.
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the target is 18 and b wins; another tie order would not match decoders.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, without type or checksum. The buffer is reused for the
        // checksum, so the length must be written first.
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        // Update carries a running state, so the starting value and the final inversion are
        // applied here. The checksum covers type and data, not the length.
        var crc = Kucheh.Platform.Graphics.Crc32.Update(Kucheh.Platform.Graphics.Crc32.Update(0xFFFFFFFFu, t), data) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_and_colour_type_decodes_to_the_same_pixels(int filter)
    {
        // Seven rows let the mixed case use all five filters. The fixed cases also put each filter
        // on the first row, which has no row above.
        const int w = 9, h = 7;
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);
        Func<int, int> rows = y => filter == 0 ? y % 5 : filter; // filter 0: a different filter on every row

        var (_, _, got) = PngDecoder.Decode(MakePng(w, h, 6, 4, rgba, rows));
        Assert.Equal(rgba, got);

        var rgb = new byte[w * h * 3];
        for (var p = 0; p < w * h; p++) { rgb[p * 3] = rgba[p * 4]; rgb[p * 3 + 1] = rgba[p * 4 + 1]; rgb[p * 3 + 2] = rgba[p * 4 + 2]; }
        (_, _, got) = PngDecoder.Decode(MakePng(w, h, 2, 3, rgb, rows));
        Assert.Equal(rgb[3 * 10 + 2], got[4 * 10 + 2]);
        // This colour type carries no alpha, so the decoder must fill in 255.
        Assert.Equal(255, got[4 * 10 + 3]);

        var grayAlpha = new byte[w * h * 2];
        for (var i = 0; i < grayAlpha.Length; i++) grayAlpha[i] = rgba[i];
        (_, _, got) = PngDecoder.Decode(MakePng(w, h, 4, 2, grayAlpha, rows));
        // Pixel 5 sits at source bytes 10 and 11 and output bytes 20 to 23; its grey is repeated
        // into red, green and blue.
        Assert.Equal([grayAlpha[10], grayAlpha[10], grayAlpha[10], grayAlpha[11]], got[20..24]);

        var indices = new byte[w * h];
        for (var i = 0; i < indices.Length; i++) indices[i] = (byte)(i % 3);
        (_, _, got) = PngDecoder.Decode(MakePng(w, h, 3, 1, indices, rows, palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], alpha: [128]));
        // The alpha table has one entry, so index 0 gets 128 and the indices beyond it stay
        // opaque.
        Assert.Equal([255, 0, 0, 128], got[0..4]);
        Assert.Equal([0, 255, 0, 255], got[4..8]);
        Assert.Equal([0, 0, 255, 255], got[8..12]);
    }

    // Unfiltered rows of packed samples, optionally in the seven interlace passes.
    private static byte[] MakeRawPng(int w, int h, byte colorType, byte depth, int channels, Func<int, int, int, int> sample,
        bool interlaced, byte[]? palette = null)
    {
        (int, int, int, int)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        var raw = new List<byte>();
        // Each tuple gives the first column, the first row and the steps across and down. Without
        // interlacing, one pass with steps of 1 visits every pixel.
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Division rounded up: for w = 13, x0 = 4 and dx = 8 it is 16 / 8 = 2, the columns 4
            // and 12.
            var pw = (w - x0 + dx - 1) / dx;
            var ph = (h - y0 + dy - 1) / dy;
            // A pass without pixels adds nothing, not even filter bytes, or later rows would be
            // read out of place.
            if (pw <= 0 || ph <= 0) continue;
            for (var py = 0; py < ph; py++)
            {
                raw.Add(0);
                var bits = new List<int>();
                for (var px = 0; px < pw; px++)
                for (var c = 0; c < channels; c++)
                    bits.Add(sample(x0 + px * dx, y0 + py * dy, c));
                // Each row is padded to whole bytes: 13 samples of 4 bits need 52 bits, so 7
                // bytes.
                var row = new byte[(pw * channels * depth + 7) / 8];
                for (var i = 0; i < bits.Count; i++)
                {
                    if (depth == 16) { row[i * 2] = (byte)(bits[i] >> 8); row[i * 2 + 1] = (byte)bits[i]; }
                    else if (depth == 8) row[i] = (byte)bits[i];
                    else
                    {
                        var bit = i * depth;
                        // Samples fill a byte from the high bits down. At depth 4, sample 0 is
                        // shifted by 4 and sample 1 by 0, so they share byte 0.
                        row[bit >> 3] |= (byte)(bits[i] << (8 - depth - (bit & 7)));
                    }
                }
                raw.AddRange(row);
            }
        }
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        ihdr[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(file, "IHDR", ihdr);
        if (palette is not null) Chunk(file, "PLTE", palette);
        using var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    [Fact]
    public void Picture_data_that_is_not_zlib_fails_as_a_format_error()
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        // Describes a 4 by 4 picture, 8 bits deep, in RGBA, so the header itself is valid.
        ihdr[3] = 4; ihdr[7] = 4; ihdr[8] = 8; ihdr[9] = 6;
        Chunk(file, "IHDR", ihdr);
        // Chunk gives these bytes a correct checksum, so the failure has to come from inflating
        // them, and must still surface as a FormatException.
        Chunk(file, "IDAT", [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        Chunk(file, "IEND", []);
        Assert.Throws<FormatException>(() => PngDecoder.Decode(file.ToArray()));
    }

    [Fact]
    public void Small_and_deep_samples_and_interlaced_pictures_decode()
    {
        // Neither side is a multiple of 8, so the interlace passes end on partial steps.
        const int w = 13, h = 11;
        // 1-bit grey: a checkerboard, interlaced.
        var (_, _, got) = PngDecoder.Decode(MakeRawPng(w, h, 0, 1, 1, (x, y, _) => (x + y) & 1, interlaced: true));
        // A 1-bit sample must widen to 0 or 255. Only the red channel is compared.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            Assert.Equal(((x + y) & 1) * 255, got[(y * w + x) * 4]);

        // 4-bit palette.
        var palette = new byte[16 * 3];
        for (var i = 0; i < 16; i++) { palette[i * 3] = (byte)(i * 16); palette[i * 3 + 1] = (byte)(255 - i); palette[i * 3 + 2] = 7; }
        (_, _, got) = PngDecoder.Decode(MakeRawPng(w, h, 3, 4, 1, (x, y, _) => (x * 3 + y) % 16, interlaced: false, palette));
        // Pixel (5, 2) has index (15 + 2) % 16 = 1, whose red is 16.
        Assert.Equal((byte)((5 * 3 + 2) % 16 * 16), got[(2 * w + 5) * 4]);

        // 16-bit RGBA, interlaced: the high byte of every sample.
        (_, _, got) = PngDecoder.Decode(MakeRawPng(w, h, 6, 16, 4, (x, y, c) => (x * 4000 + y * 300 + c * 11) & 0xFFFF, interlaced: true));
        // Every pixel and channel is checked, so a pass put in the wrong place shows. Sample 4000
        // at x = 1, y = 0 must come back as 4000 >> 8 = 15.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        for (var c = 0; c < 4; c++)
            Assert.Equal((byte)(((x * 4000 + y * 300 + c * 11) & 0xFFFF) >> 8), got[(y * w + x) * 4 + c]);
    }
}

public sealed class PainterBlockTests
{
    /// <summary>
    /// Paints a fixed picture with whole-block skipping on or off. The shapes overlap and several
    /// are translucent, so a block wrongly skipped or painted twice would change the bytes.
    /// </summary>
    private static byte[] Paint(bool blocks)
    {
        Painter.NoBlockSkipping = !blocks;
        try
        {
            var p = new Painter(120, 90);
            p.FillRoundedRect(5, 5, 100, 70, 14, Fill.Vertical(Color.Red, Color.Blue));
            p.Save();
            p.Translate(60, 45);
            p.Rotate(20);
            p.Scale(1.5f, 0.6f);                 // stretched: the block test must stay safe
            p.FillCircle(0, 0, 30, Color.White.WithAlpha(0.7f));
            p.Restore();
            p.Shadow(20, 20, 50, 30, 6, 10, Color.Black.WithAlpha(0.4f));
            p.DrawPolyline([new Vector2(3, 80), new Vector2(50, 10), new Vector2(110, 85)], 7, Color.Green);
            p.StrokeCircle(90, 30, 20, 5, Color.Yellow);
            p.FillPolygon([new Vector2(0, 0), new Vector2(119, 10), new Vector2(30, 89)], Color.Black.WithAlpha(0.3f));
            // Raised for the last shape only, so a wider soft edge is tested as well.
            p.Softness = 3f;
            p.FillRect(70, 50, 40, 30, Color.White);
            return p.Pixels;
        }
        finally
        {
            // The switch is static and outlives this painter, so it is reset even when painting
            // throws.
            Painter.NoBlockSkipping = false;
        }
    }

    [Fact]
    public void Skipping_whole_blocks_paints_exactly_what_pixel_by_pixel_paints()
    {
        // Compares exact bytes with no tolerance, because skipping may save work but not alter a
        // pixel.
        Assert.Equal(Paint(blocks: false), Paint(blocks: true));
    }
}
