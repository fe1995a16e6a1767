using HarfBuzzSharp;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Services;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class FontTests
{
    // A game's choice of faces; no game face is in this test's output, so the system family serves.
    private static readonly FontChoice Choice = new() { Name = "NoSuchFace", SystemFamily = "DejaVu Sans", InstallHint = "install a font" };

    private static string DejaVuPath()
    {
        var path = FontLibrary.FindSystemFontFile("DejaVu Sans");
        Assert.True(path is not null, "DejaVu Sans was not found through fontconfig: install fonts-dejavu-core.");
        return path!;
    }

    [Fact]
    public void Advances_and_line_metrics_of_a_real_font_match_an_independent_reader()
    {
        var path = DejaVuPath();
        var face = FontFace.Load(path);
        using var blob = Blob.FromFile(path);
        using var hbFace = new Face(blob, 0);
        using var hbFont = new Font(hbFace);
        hbFont.SetScale(hbFace.UnitsPerEm, hbFace.UnitsPerEm);

        Assert.Equal(hbFace.UnitsPerEm, face.UnitsPerEm);
        Assert.True(hbFont.TryGetHorizontalFontExtents(out var extents));
        Assert.Equal(extents.Ascender, face.Ascender);
        Assert.Equal(extents.Descender, face.Descender);

        // Latin, Turkish, Persian letters, Arabic presentation forms (BMP, cmap 4) and a supplementary-plane symbol.
        int[] codePoints = ['A', 'W', 'i', ' ', '1', 'ş', 'İ', 'ğ', 0x0628, 0x06CC, 0xFE8F, 0xFEF3, 0xFB8A, 0x1D400];
        foreach (var cp in codePoints)
        {
            var has = hbFont.TryGetGlyph((uint)cp, out var glyph);
            Assert.Equal(has, face.HasGlyph(cp));
            if (!has) continue;
            Assert.Equal(hbFont.GetHorizontalGlyphAdvance(glyph), face.AdvanceUnitsOf(cp));
        }
        Assert.False(face.HasGlyph(0x10FFF0));
        Assert.Equal(0f, face.AdvanceAt(0x10FFF0, 20f));
        // The pixel size is the ascender-to-descender box.
        Assert.Equal(20f, face.AscenderAt(20f) - face.DescenderAt(20f), 3);
    }

    [Fact]
    public void A_file_that_is_not_a_font_fails_with_its_name()
    {
        var e = Assert.Throws<FormatException>(() => FontFace.Load(new byte[64], "fonts/broken.ttf"));
        Assert.Contains("fonts/broken.ttf", e.Message);
    }

    [Fact]
    public void A_code_point_the_main_face_lacks_is_measured_and_drawn_with_the_fallback()
    {
        var dejavu = FontFace.Load(DejaVuPath());
        var cjk = 0x4E00; // DejaVu has no CJK: the fixed metric stands in as the "fallback" that has everything
        Assert.False(dejavu.HasGlyph(cjk));
        var layout = new TextLayout();
        layout.Layout("A" + char.ConvertFromUtf32(cjk), dejavu, FontFace.FixedMetric, 20f, 1f, 1000f, 0f,
            TextAlign.Left, HorizontalOverflow.Overflow, VerticalOverflow.Overflow);
        var glyphs = layout.Glyphs.ToArray();
        Assert.False(glyphs[0].Fallback);
        Assert.True(glyphs[1].Fallback);
        Assert.Equal(dejavu.AdvanceAt('A', 20f), glyphs[1].X, 3);
        Assert.Equal(10f, glyphs[1].Advance, 3);
    }

    [Fact]
    public void With_no_font_anywhere_start_up_fails_naming_what_to_install_and_the_game_face_wins_when_present()
    {
        var none = new FontLibrary();
        var e = Assert.Throws<FontMissingException>(() => none.Load(Choice, null, _ => null, (_, _) => null));
        Assert.Equal(Choice.InstallHint, e.Message);

        // The game's own face (here: DejaVu Bold standing in for it) is the main face; DejaVu Sans stays the fallback.
        var dejavu = DejaVuPath();
        var bold = FontLibrary.FindSystemFontFile("DejaVu Sans", "Bold")!;
        var lib = new FontLibrary();
        lib.Load(Choice, null, _ => bold, (_, style) => style is null ? dejavu : null);
        Assert.Equal(Path.GetFullPath(bold), lib.Get(FontLibrary.Regular).Path);
        Assert.Equal(Path.GetFullPath(dejavu), lib.GetFallback(FontLibrary.Regular).Path);
    }

    public static TheoryData<string, Func<byte[], byte[]>> DamagedFonts => new()
    {
        { "cut in half", b => b[..(b.Length / 2)] },
        { "cut in the table directory", b => b[..40] },
        { "the glyph table cut short", b => ShrinkTable(b, "glyf") },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_game_font_is_refused_in_managed_code_and_the_game_falls_back_to_DejaVu_Sans(string what, Func<byte[], byte[]> spoil)
    {
        var dejavu = DejaVuPath();
        var folder = Path.Combine(Path.GetTempPath(), "kucheh-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var damaged = Path.Combine(folder, "Vazirmatn-Regular.ttf");
            File.WriteAllBytes(damaged, spoil(File.ReadAllBytes(FontLibrary.FindSystemFontFile("DejaVu Sans", "Bold")!)));
            Assert.Throws<FormatException>(() => FontFace.Load(damaged));

            var log = new MemoryLog();
            var lib = new FontLibrary();
            lib.Load(Choice, log, _ => damaged, (_, style) => style is null ? dejavu : null);
            Assert.True(Path.GetFullPath(dejavu) == lib.Get(FontLibrary.Regular).Path, what);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(damaged, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Leaves the file whole but says the glyph table is one byte long, so the outlines point outside it.
    private static byte[] ShrinkTable(byte[] font, string tag)
    {
        var copy = (byte[])font.Clone();
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            var rec = 12 + t * 16;
            if (System.Text.Encoding.ASCII.GetString(copy, rec, 4) == tag)
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(rec + 12), 1);
        }
        return copy;
    }

    [Fact]
    public void The_library_gives_the_fixed_metric_until_fonts_are_loaded_and_loads_real_ones_on_request()
    {
        var lib = new FontLibrary();
        Assert.Same(FontFace.FixedMetric, lib.Get("Bold"));
        Assert.False(lib.HasRealFonts);
        lib.Load(Choice);
        Assert.True(lib.HasRealFonts);
        Assert.False(lib.Get(FontLibrary.Regular).IsFixedMetric);
        Assert.False(lib.GetFallback(FontLibrary.Bold).IsFixedMetric);
        Assert.NotEmpty(lib.Faces);
    }
}

public sealed class PaintedTextTests
{
    [Fact]
    public void Painted_text_fills_the_glyph_outline_on_the_baseline_including_composite_glyphs()
    {
        var face = FontLibrary.LoadFile(FontLibrary.FindSystemFontFile("DejaVu Sans")
            ?? throw new InvalidOperationException("DejaVu Sans was not found: install fonts-dejavu-core."));
        var p = new Painter(60, 60);
        // 'I' in DejaVu Sans: a bar from x 201 to 403 units, 1493 high on the baseline (ascender 1901 of a 2384-unit box).
        p.DrawText("I", face, 50f, 10f, 5f, Color.White);
        Assert.Equal(1f, p.GetPixel(16, 30).A);
        Assert.Equal(0f, p.GetPixel(25, 30).A);
        Assert.Equal(0f, p.GetPixel(16, 50).A);   // below the baseline
        Assert.Equal(0f, p.GetPixel(16, 10).A);   // above the cap height

        // 'İ' is a composite (I plus a dot): the dot shows above the bar, with a gap between.
        var q = new Painter(60, 70);
        q.DrawText("İ", face, 50f, 10f, 15f, Color.White);
        var column = Enumerable.Range(0, 70).Select(y => q.GetPixel(16, y).A > 0.5f).ToArray();
        var runs = 0;
        for (var y = 1; y < column.Length; y++) if (column[y] && !column[y - 1]) runs++;
        Assert.Equal(2, runs);

        // The fixed metric has no outlines: nothing is painted, nothing fails.
        var r = new Painter(20, 20);
        r.DrawText("abc", FontFace.FixedMetric, 10f, 0f, 0f, Color.White);
        Assert.All(Enumerable.Range(0, 400), i => Assert.Equal(0, r.Pixels[i * 4 + 3]));
    }
}
