/*
 * Reads the game's C# source line by line and fails with the place and text of each colour literal
 * found outside the palette and the two content models. The two theories hold the pattern from
 * both sides, with samples it must catch and samples it must let through. The source is found by
 * walking up from the test binaries, so the test has to run inside the source tree.
 */
using System.Text.RegularExpressions;

namespace Kucheh.Game.Tests.Art;

/// <summary>Looks name their colours in the palette; a colour written on the spot is a second theme in the making.</summary>
public sealed partial class PaletteTests
{
    // Authored data's defaults: a look left out of a content file falls back to these, written as the content writes them.
    private static readonly string[] ContentModels = ["story/conversation/ConversationData.cs", "marketgame/MarketContent.cs"];

    /// <summary>
    /// Four forms match: FromHex or FromBytes given a quote or digit, new Color starting with a
    /// number, a Color variable set by a bare new starting with a number, and a quoted # with six
    /// or eight hex digits. Only the first argument is looked at, so new Color(c.X, 0f, 0f) passes.
    /// </summary>
    [GeneratedRegex("""Color\.From(Hex|Bytes)\(\s*["\d]|new\s+Color\(\s*[-\d.]|Color\s+\w+\s*=\s*new\s*\(\s*[-\d.]|"#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?\b""")]
    private static partial Regex ColourLiteral();

    [Fact]
    public void NoColourIsWrittenOutsideThePalette()
    {
        var root = GameSource();
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();
        // A wrong folder would give no findings and pass, so the palette has to be among the
        // files.
        Assert.Contains(files, f => f.EndsWith(Path.Combine("art", "Palette.cs"), StringComparison.Ordinal));

        var found = new List<string>();
        foreach (var file in files)
        {
            // Forward slashes make the path comparable with the names below on any platform.
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (rel == "art/Palette.cs" || ContentModels.Contains(rel)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (ColourLiteral().IsMatch(lines[i])) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "Colours written outside art/Palette.cs (name them there):\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("p.FillCircle(1, 2, 3, Color.FromHex(\"#E4453A\"));")]
    [InlineData("var c = new Color(0.2f, 0.15f, 0.1f);")]
    [InlineData("public Color Tint = new(1f, 0.5f, 0.2f, 0f);")]
    [InlineData("var (a, b) = (Hex(\"#a58a6c\"), Hex(\"#927658\"));")]
    public void TheScanCatchesEveryWayOfWritingAColour(string line) => Assert.Matches(ColourLiteral(), line);

    /// <summary>
    /// These pass because the first argument is a name, or because no Color type stands before the
    /// bare new.
    /// </summary>
    [Theory]
    [InlineData("var c = Color.FromHex(look.Skin);")]
    [InlineData("_label.Color = new Color(c.X, c.Y, c.Z, 1f - t * t);")]
    [InlineData("p.FillCircle(1, 2, 3, Color.White.WithAlpha(0.35f));")]
    [InlineData("r.Pivot = new(0.5f, 0.5f);")]
    public void TheScanLetsNamedAndComputedColoursThrough(string line) => Assert.DoesNotMatch(ColourLiteral(), line);

    private static string GameSource()
    {
        // Climbs from the output folder to the one holding Kucheh.slnx; running past the root
        // leaves null, which the assert reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kucheh.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Kucheh.Game");
    }
}
