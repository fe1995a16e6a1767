namespace Kucheh.Game.Text;

/// <summary>
/// Shapes Persian text for a renderer that draws strictly left to right: each letter takes the presentation
/// form that fits its neighbours (with the LAM-ALEF ligatures), then the text is reversed into visual order
/// with runs of number units kept in reading order.
/// </summary>
public sealed partial class PersianChar
{
    public const ushort NOTARABIC_CHAR = 0x0000;
    public const ushort RIGHT_LEFT_CHAR = 0x0001;
    public const ushort RIGHT_LEFT_CHAR_LAM = 0x0003;
    public const ushort RIGHT_NOLEFT_CHAR = 0x0004;
    public const ushort RIGHT_NOLEFT_CHAR_ALEF = 0x0006;
    public const ushort NORIGHT_NOLEFT_CHAR = 0x0007;
    public const ushort TATWEEL_CHAR = 0x0008;
    public const ushort TASHKEEL = 0x000A;
    public const ushort TANWEEN = 0x000C;
    public const ushort NOTUSED_CHAR = 0x000F;
    public const ushort LEFT_CHAR_MASK = 0x0080;
    public const ushort RIGHT_NOLEFT_CHAR_MASK = 0x0800;
    public const ushort RIGHT_LEFT_CHAR_MASK = 0x0880;

    private const char First = '\u0621';
    private const char LastJoining = '\u06D2';
    private const int Joining = LastJoining - First + 1;
    // '#', '$', '%', '*', '+', '-', '.', '/' and the digits, as bits from '#'.
    private const ulong NumberBits = 0x7FFD87;

    // The table once more, flat, for the shaping loop: a class per code point and four shapes per code point.
    private static readonly ushort[] s_case;
    private static readonly ushort[] s_shapes;

    // In a constructor, not initialisers: the rows are declared in the other half of the class.
    static PersianChar()
    {
        s_case = Flat(1, 1);
        s_shapes = Flat(2, 4);
    }

    /// <summary>179 rows of 6 units: code point, class, isolated, final, initial, medial.</summary>
    public readonly ushort[,] allchar;

    public PersianChar()
    {
        allchar = new ushort[179, 6];
        for (var r = 0; r < 179; r++)
        for (var c = 0; c < 6; c++)
            allchar[r, c] = Rows[r * 6 + c];
    }

    private static ushort[] Flat(int column, int width)
    {
        var flat = new ushort[Joining * width];
        for (var r = 0; r < Joining; r++)
        for (var c = 0; c < width; c++)
            flat[r * width + c] = Rows[r * 6 + column + c];
        return flat;
    }

    public ushort getCase(char ch) => CaseOf(ch);

    public char getShape(char ch, int which_shape) => (char)allchar[ch - First, which_shape + 2];

    private static ushort CaseOf(char ch)
    {
        var cases = s_case;
        var k = (uint)(ch - First);
        return k < (uint)cases.Length ? cases[k] : NOTARABIC_CHAR;
    }

    private static char ShapeOf(char ch, int which) => (char)s_shapes[(ch - First) * 4 + which];

    /// <summary>
    /// A unit of a number, kept in reading order: '#', '$', '%', '*', '+', '-', '.', '/' and the digits, the Persian
    /// (U+06F0..U+06F9) and Arabic-Indic (U+0660..U+0669) ones too.
    /// </summary>
    public static bool isNumber(char ch)
    {
        var k = (uint)(ch - '#');
        return (k < 64 && ((NumberBits >> (int)k) & 1) != 0) || IsEasternDigit(ch);
    }

    private static bool IsEasternDigit(char ch) => (uint)(ch - '\u06F0') <= 9 || (uint)(ch - '\u0660') <= 9;

    private static bool IsDigit(char ch) => (uint)(ch - '0') <= 9 || IsEasternDigit(ch);

    // A thousands or decimal separator, or the colon of a time: one of them alone between two digits belongs to the
    // number ("1,500" and "10:30" read left to right as a whole), anywhere else it is a sign of the text.
    private static bool IsSeparator(char ch) => ch is ',' or ':' or '\u066B' or '\u066C';

    private static bool InNumber(ReadOnlySpan<char> a, int j)
        => isNumber(a[j]) || (IsSeparator(a[j]) && j > 0 && j < a.Length - 1 && IsDigit(a[j - 1]) && IsDigit(a[j + 1]));

    /// <summary>Shaping only, in logical order.</summary>
    public string reshape(string Str)
    {
        if (string.IsNullOrEmpty(Str)) return "";
        var output = Str.Length <= 256 ? stackalloc char[Str.Length] : new char[Str.Length];
        var written = Reshape(Str, output);
        return new string(output[..written]);
    }

    // Writes the shaped units of `str` into `output` (at least as long as `str`) and returns how many.
    // The classes of the previous, current and next unit roll along with the position.
    private static int Reshape(string str, Span<char> output)
    {
        var n = str.Length;
        var written = 0;
        var baseChar = ' ';
        var i = 0;
        var rawPrev = NOTARABIC_CHAR;
        var cc = n > 0 ? CaseOf(str[0]) : NOTARABIC_CHAR;
        var cx = n > 1 ? CaseOf(str[1]) : NOTARABIC_CHAR;
        while (i < n)
        {
            var c = str[i];
            var cp = rawPrev;
            var p = i > 0 ? str[i - 1] : ' ';
            if (cp == TASHKEEL)
            {
                p = baseChar;
                cp = CaseOf(p);
            }
            var pj = (cp & LEFT_CHAR_MASK) != 0 ? 1 : 0;
            var step = 1;
            switch (cc & 0x0F)
            {
                case 0:
                case 15:
                    output[written++] = c;
                    break;
                case 10:
                case 12:
                    output[written++] = ShapeOf(c, 0);
                    baseChar = p;
                    break;
                case 3 when (cx & 0x0F) == 6:
                    output[written++] = ShapeOf(str[i + 1], 2 + pj);
                    step = 2;
                    break;
                case 1:
                case 3:
                {
                    var joinsNext = (cx & RIGHT_NOLEFT_CHAR_MASK) != 0 ||
                                    (cx == TASHKEEL && i + 2 < n && (CaseOf(str[i + 2]) & RIGHT_NOLEFT_CHAR_MASK) != 0);
                    output[written++] = joinsNext ? ShapeOf(c, 2 + pj) : ShapeOf(c, pj);
                    break;
                }
                case 4:
                case 6:
                    output[written++] = ShapeOf(c, pj);
                    break;
                default:
                    output[written++] = ShapeOf(c, 0);
                    break;
            }
            if (step == 1)
            {
                rawPrev = cc;
                cc = cx;
                cx = i + 2 < n ? CaseOf(str[i + 2]) : NOTARABIC_CHAR;
            }
            else
            {
                rawPrev = cx;
                cc = i + 2 < n ? CaseOf(str[i + 2]) : NOTARABIC_CHAR;
                cx = i + 3 < n ? CaseOf(str[i + 3]) : NOTARABIC_CHAR;
            }
            i += step;
        }
        return written;
    }

    /// <summary>
    /// Shapes and reverses into visual order; runs of number units keep their order, with a lone separator between
    /// two digits inside the run.
    /// </summary>
    public string ShapedPersianText(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var len = str.Length;
        Span<char> shaped = len <= 256 ? stackalloc char[len] : new char[len];
        var n = Reshape(str, shaped);
        return string.Create(n, (ReadOnlySpan<char>)shaped[..n], static (result, a) =>
        {
            var o = 0;
            var j = a.Length - 1;
            while (j >= 0)
            {
                if (!InNumber(a, j))
                {
                    result[o++] = a[j--];
                    continue;
                }
                var end = j;
                while (j >= 0 && InNumber(a, j)) j--;
                a[(j + 1)..(end + 1)].CopyTo(result[o..]);
                o += end - j;
            }
        });
    }
}
