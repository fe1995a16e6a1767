using BenchmarkDotNet.Attributes;
using HarfBuzzSharp;
using Kucheh.Game.Text;
using Kucheh.Platform.Graphics;
using Buffer = HarfBuzzSharp.Buffer;

namespace Kucheh.Bench;

/// <summary>
/// The game's Persian shaping of short dialogue lines against HarfBuzz shaping the same lines with the game's font,
/// and a plain reversal of them as the floor. Characters per second: <see cref="Length"/> (the units of all lines)
/// divided by the time of one call, which does every line once.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShapingBench
{
    // Dialogue lines of 32 to 70 units: letters, ZWNJ, LAM-ALEF, numbers and punctuation.
    private static readonly string[] Lines =
    [
        "به‌به! نوه‌ی خانم ماهین! نان سنگک داغ داریم، فقط ۱۲ تا مانده. بالا بیا",
        "سلام! امروز بازار خیلی شلوغ است.",
        "لاله‌ها را برای مادرت ببر، ۳ تا کافی است.",
        "کجا می‌روی؟ صبر کن، الان می‌آیم!",
        "این کیسه ۲۵۰ سکه می‌ارزد؛ با تخفیف ۲۰۰ سکه.",
    ];

    private PersianChar _shaper = null!;
    private Blob _blob = null!;
    private Face _face = null!;
    private Font _font = null!;
    private Buffer _buffer = null!;

    public static int Length => Lines.Sum(l => l.Length);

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
        Console.WriteLine($"// shaping font: {path}; {Lines.Length} lines of {Length} units in all");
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
    public int PersianChar_ShapedPersianText()
    {
        var units = 0;
        foreach (var line in Lines) units += _shaper.ShapedPersianText(line).Length;
        return units;
    }

    /// <summary>HarfBuzz with a reused buffer; reading the glyphs back is part of the work.</summary>
    [Benchmark]
    public uint HarfBuzz_Shape()
    {
        var sum = 0u;
        foreach (var line in Lines)
        {
            _buffer.ClearContents();
            _buffer.AddUtf16(line);
            _buffer.GuessSegmentProperties();
            _font.Shape(_buffer);
            foreach (var g in _buffer.GetGlyphInfoSpan()) sum += g.Codepoint;
        }
        return sum;
    }

    /// <summary>The floor: each line reversed into a new string, no shaping.</summary>
    [Benchmark]
    public int Reverse()
    {
        var units = 0;
        foreach (var line in Lines)
        {
            units += string.Create(line.Length, line, static (dst, src) =>
            {
                src.AsSpan().CopyTo(dst);
                dst.Reverse();
            }).Length;
        }
        return units;
    }
}
