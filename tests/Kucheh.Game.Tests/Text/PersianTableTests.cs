/*
 * Audits the 179 rows of PersianChar.allchar, whose columns are the code point, the class and four
 * shapes. The first test rebuilds the expected shapes of the joining letters and of U+0621 from
 * ICU: a native property call gives the positional tag of a presentation form, and .NET
 * normalization ties that form to its letter. The second test pins the class of each row and the
 * literal shapes of sample rows that the first one does not compare. ICU is looked up by its Linux
 * library name, and the first test fails, not skips, when it is missing.
 */
using System.Runtime.InteropServices;
using System.Text;
using Kucheh.Game.Text;

namespace Kucheh.Game.Tests.Text;

/// <summary>
/// Checks every row of the shaping table against the Unicode Character Database as the platform's ICU holds it:
/// a letter's forms are the presentation forms whose compatibility decomposition is that letter with the
/// isolated, final, initial or medial tag.
/// </summary>
public sealed class PersianTableTests
{
    private static readonly PersianChar Shaper = new();

    private enum Tag { Isolated, Final, Initial, Medial }

    // ICU's UCHAR_DECOMPOSITION_TYPE and its U_DT_* values for the four positional tags.
    private const int DecompositionTypeProperty = 0x1003;
    private static readonly Dictionary<int, Tag> IcuTags = new() { [8] = Tag.Isolated, [4] = Tag.Final, [7] = Tag.Initial, [9] = Tag.Medial };

    /// <summary>
    /// Mirrors the C signature of u_getIntPropertyValue, two 32-bit integers in and one out. The
    /// compiler cannot check it against the native function, so a wrong type here would show up
    /// only at run time.
    /// </summary>
    private delegate int GetIntProperty(int c, int which);

    /// <summary>
    /// Tries major versions from 90 down to 50, so the newest one that loads and has the export
    /// wins. It returns null when none does. The library stays loaded because the returned delegate
    /// points into it.
    /// </summary>
    private static GetIntProperty? FindIcu()
    {
        for (var v = 90; v >= 50; v--)
        {
            if (!NativeLibrary.TryLoad($"libicuuc.so.{v}", out var lib)) continue;
            // ICU builds usually append the major version to exported names; the plain name covers
            // builds made without that suffix.
            if (NativeLibrary.TryGetExport(lib, $"u_getIntPropertyValue_{v}", out var f) ||
                NativeLibrary.TryGetExport(lib, "u_getIntPropertyValue", out f))
                return Marshal.GetDelegateForFunctionPointer<GetIntProperty>(f);
        }
        return null;
    }

    /// <summary>
    /// The search runs on first use and its result is kept, including a null one.
    /// </summary>
    private static readonly Lazy<GetIntProperty?> Icu = new(FindIcu);

    /// <summary>Every presentation form of <paramref name="letters"/> by its tag, from the database.</summary>
    private static Dictionary<Tag, char> FormsOf(string letters, GetIntProperty icu)
    {
        // The target is decomposed too, because the forms below are opened completely. U+0622
        // becomes ALEF plus a madda mark, and its isolated form FE81 becomes the same pair;
        // compared with the undecomposed letter, it would never match.
        var target = letters.Normalize(NormalizationForm.FormKD);
        var found = new Dictionary<Tag, char>();
        for (var c = 0xFB50; c <= 0xFEFF; c++)
        {
            // The scan spans both Arabic presentation blocks, FB50 to FDFF and FE70 to FEFF, and
            // jumps over the unrelated blocks between them.
            if (c is >= 0xFE00 and < 0xFE70) continue;
            if (!IcuTags.TryGetValue(icu(c, DecompositionTypeProperty), out var tag)) continue;
            var s = ((char)c).ToString();
            // The compatibility decomposition is the letter itself (NFKD also opens the letter's own canonical parts).
            if (s.Normalize(NormalizationForm.FormKD) != target) continue;
            // Without this check a second form with the same tag would silently replace the first,
            // and the comparison would depend on scan order.
            Assert.False(found.ContainsKey(tag), $"two {tag} forms of {letters}");
            found[tag] = (char)c;
        }
        return found;
    }

    private static string Hex(int c) => "U+" + c.ToString("X4");

    [Fact]
    public void Every_row_has_the_forms_the_unicode_data_gives()
    {
        var icu = Icu.Value;
        // .NET itself runs on ICU here (globalization is not invariant), so it is always there.
        Assert.True(icu is not null, "ICU was not found to read the Unicode data from");
        var checkedRows = 0;
        // A row's index is its code point minus 0x0621, so the last row, 178, is U+06D3. The first
        // assertion in the loop holds the table to that rule, on which Row also depends.
        for (var r = 0; r < 179; r++)
        {
            var cp = (char)(0x0621 + r);
            Assert.Equal(cp, (char)Shaper.allchar[r, 0]);
            var cls = Shaper.allchar[r, 1];
            var shapes = Enumerable.Range(2, 4).Select(i => (char)Shaper.allchar[r, i]).ToArray();
            switch (cls)
            {
                case 0x0881 or 0x0883:
                {
                    // Indexing f throws when ICU gave no form for a tag, so a missing form fails
                    // the test as surely as a wrong one.
                    var f = FormsOf(cp.ToString(), icu!);
                    Assert.Equal([f[Tag.Isolated], f[Tag.Final], f[Tag.Initial], f[Tag.Medial]], shapes);
                    checkedRows++;
                    break;
                }
                // These letters join only to the one before them and have no initial or medial
                // form, so the table repeats the final one. DAL, U+062F, reads FEA9, FEAA, FEAA,
                // FEAA.
                case 0x0804:
                {
                    var f = FormsOf(cp.ToString(), icu!);
                    Assert.Equal([f[Tag.Isolated], f[Tag.Final], f[Tag.Final], f[Tag.Final]], shapes);
                    checkedRows++;
                    break;
                }
                // For the ALEF letters the last two columns hold the LAM ligatures instead of
                // initial and medial forms. Plain ALEF, U+0627, reads FE8D, FE8E, FEFB, FEFC.
                case 0x0806:
                {
                    var f = FormsOf(cp.ToString(), icu!);
                    var lig = FormsOf("\u0644" + cp, icu!);
                    Assert.Equal([f[Tag.Isolated], f[Tag.Final], lig[Tag.Isolated], lig[Tag.Final]], shapes);
                    checkedRows++;
                    break;
                }
                case 0x0007:
                    Assert.Equal(Hex(0x0621), Hex(cp));
                    Assert.All(shapes, s => Assert.Equal(FormsOf(cp.ToString(), icu!)[Tag.Isolated], s));
                    checkedRows++;
                    break;
            }
        }
        // The switch passes over classes it does not list, so a row whose class changed could
        // escape unchecked. The total of 75 catches that; its terms are the row counts of 0x0881,
        // 0x0883, 0x0804, 0x0806 and 0x0007.
        Assert.Equal(44 + 1 + 25 + 4 + 1, checkedRows);
    }

    [Fact]
    public void The_classes_are_those_of_the_table()
    {
        // Code points stand in ascending order because the rows are walked that way and the joined
        // lists are compared as strings.
        var expected = new Dictionary<ushort, string>
        {
            [0x0881] = "0626 0628 062A 062B 062C 062D 062E 0633 0634 0635 0636 0637 0638 0639 063A 0641 0642 0643 0645 0646 0647 064A 0679 067A 067B 067E 067F 0680 0683 0684 0686 0687 06A4 06A6 06A9 06AD 06AF 06B1 06B3 06BB 06BE 06C1 06CC 06D0",
            [0x0883] = "0644",
            [0x0888] = "0640",
            [0x0806] = "0622 0623 0625 0627",
            [0x0804] = "0624 0629 062F 0630 0631 0632 0648 0649 0671 0688 068C 068D 068E 0691 0698 06BA 06C0 06C5 06C6 06C7 06C8 06C9 06CB 06D2 06D3",
            [0x0007] = "0621",
            [0x000A] = "064E 064F 0650 0651 0652",
            [0x000C] = "064B 064C 064D",
            [0x000B] = "0660 0661 0662 0663 0664 0665 0666 0667 0668 0669",
            [0x000E] = "066E 066F",
        };
        var byClass = new Dictionary<ushort, List<string>>();
        for (var r = 0; r < 179; r++)
        {
            var cls = Shaper.allchar[r, 1];
            if (!byClass.TryGetValue(cls, out var list)) byClass[cls] = list = new List<string>();
            list.Add((0x0621 + r).ToString("X4"));
            // Unused rows must carry zeros in all four shape columns.
            if (cls == PersianChar.NOTUSED_CHAR)
                Assert.Equal([0, 0, 0, 0], Enumerable.Range(2, 4).Select(i => (int)Shaper.allchar[r, i]));
        }
        foreach (var (cls, list) in expected) Assert.Equal(list, string.Join(" ", byClass[cls]));
        // The lists above name 96 rows, so 83 must be unused. A row with a class missing from the
        // lists would make this count fall short.
        Assert.Equal(179 - expected.Values.Sum(v => v.Split(' ').Length), byClass[PersianChar.NOTUSED_CHAR].Count);

        // The marks, tatweel and the two class-14 rows hold the Part's fixed shapes.
        Assert.Equal("\u064E\uFE76\uFE77\uFE76", Row(0x064E));
        Assert.Equal("\u0652\uFE7E\uFE7F\uFE7E", Row(0x0652));
        Assert.Equal("\u064B\uFE70\uFE71\uFE70", Row(0x064B));
        Assert.Equal("\u064C\uFE72\uFE72\uFE72", Row(0x064C));
        Assert.Equal("\u0640\u0640\u0640\u0640", Row(0x0640));
        Assert.Equal("\u065E\u065E\u065E\u065E", Row(0x066E));
        Assert.Equal("\u0665\u0665\u0665\u0665", Row(0x0665));
        // U+06D3 has a filled row at the very end of the table, yet getCase must report it as not
        // Arabic, in line with the shaping tests where it passes through unchanged. U+0620 lies
        // one below the first row.
        Assert.Equal(PersianChar.NOTARABIC_CHAR, Shaper.getCase('\u06D3'));
        Assert.Equal(PersianChar.NOTARABIC_CHAR, Shaper.getCase('\u0620'));
    }

    /// <summary>
    /// Returns the four shapes of a code point as a string. The argument must lie between U+0621
    /// and U+06D3, or the array access throws.
    /// </summary>
    private static string Row(int cp) => new(Enumerable.Range(2, 4).Select(i => (char)Shaper.allchar[cp - 0x0621, i]).ToArray());
}
