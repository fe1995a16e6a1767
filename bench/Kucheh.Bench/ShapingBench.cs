using BenchmarkDotNet.Attributes;
using HarfBuzzSharp;
using Kucheh.Game.Text;
using Kucheh.Platform.Graphics;
using Buffer = HarfBuzzSharp.Buffer;

namespace Kucheh.Bench;

/// <summary>
/// The game's Persian shaping of one dialogue line against HarfBuzz shaping the same line with the game's font.
/// Characters per second: the line's <see cref="Length"/> divided by the time of one call.
/// </summary>
[MemoryDiagnoser]
public class ShapingBench
{
    // A typical dialogue line: letters, ZWNJ, LAM-ALEF, a number and punctuation (70 units).
    private const string Line = "به‌به! نوه‌ی خانم ماهین! نان سنگک داغ داریم، فقط ۱۲ تا مانده. بالا بیا";

    private PersianChar _shaper = null!;
    private Blob _blob = null!;
    private Face _face = null!;
    private Font _font = null!;
    private Buffer _buffer = null!;

    public static int Length => Line.Length;

    /// <summary>Which font HarfBuzz shapes with (the game's Vazirmatn when a build unpacked it, else DejaVu Sans).</summary>
    public static string FontPath()
    {
        var game = FontLibrary.FindProgramFontFile(GameFonts.Choice, FontLibrary.Regular);
        if (game is not null) return game;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var desktop = Path.Combine(dir.FullName, "src", "Kucheh.Desktop", "bin");
            if (!Directory.Exists(desktop)) continue;
            var found = Directory.GetFiles(desktop, GameFonts.Choice.FileName(FontLibrary.Regular), SearchOption.AllDirectories).FirstOrDefault();
            if (found is not null) return found;
        }
        return FontLibrary.FindSystemFontFile(GameFonts.Choice.SystemFamily) ?? throw new FontMissingException(GameFonts.Choice.InstallHint);
    }

    [GlobalSetup]
    public void Setup()
    {
        _shaper = new PersianChar();
        var path = FontPath();
        Console.WriteLine($"// shaping font: {path}; line of {Length} units");
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, 0);
        _font = new Font(_face);
        _buffer = new Buffer();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string PersianChar_ShapedPersianText() => _shaper.ShapedPersianText(Line);

    /// <summary>HarfBuzz with a reused buffer; reading the glyphs back is part of the work.</summary>
    [Benchmark]
    public uint HarfBuzz_Shape()
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(Line);
        _buffer.GuessSegmentProperties();
        _font.Shape(_buffer);
        var sum = 0u;
        foreach (var g in _buffer.GetGlyphInfoSpan()) sum += g.Codepoint;
        return sum;
    }
}
