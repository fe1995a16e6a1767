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

    /// <summary>179 rows of 6 units: code point, class, isolated, final, initial, medial.</summary>
    public readonly ushort[,] allchar;

    public PersianChar()
    {
        allchar = new ushort[179, 6];
        for (var r = 0; r < 179; r++)
        for (var c = 0; c < 6; c++)
            allchar[r, c] = Rows[r * 6 + c];
    }

    public ushort getCase(char ch) => ch < First || ch > LastJoining ? NOTARABIC_CHAR : allchar[ch - First, 1];

    public char getShape(char ch, int which_shape) => (char)allchar[ch - First, which_shape + 2];

    public static bool isNumber(char ch) => ch is (>= '0' and <= '9') or '#' or '$' or '%' or '*' or '+' or '-' or '.' or '/';

    /// <summary>Shaping only, in logical order.</summary>
    public string reshape(string Str)
    {
        if (string.IsNullOrEmpty(Str)) return "";
        var output = Str.Length <= 256 ? stackalloc char[Str.Length] : new char[Str.Length];
        var written = Reshape(Str, output);
        return new string(output[..written]);
    }

    // Writes the shaped units of `str` into `output` (at least as long as `str`) and returns how many.
    private int Reshape(string str, Span<char> output)
    {
        var n = str.Length;
        var written = 0;
        var baseChar = ' ';
        var i = 0;
        while (i < n)
        {
            var p = i > 0 ? str[i - 1] : ' ';
            var c = str[i];
            var x = i + 1 < n ? str[i + 1] : ' ';
            var cc = getCase(c);
            var cx = getCase(x);
            var cp = getCase(p);
            if (cp == TASHKEEL)
            {
                p = baseChar;
                cp = getCase(p);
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
                    output[written++] = getShape(c, 0);
                    baseChar = p;
                    break;
                case 3 when (cx & 0x0F) == 6:
                    output[written++] = getShape(x, 2 + pj);
                    step = 2;
                    break;
                case 1:
                case 3:
                {
                    var after = i + 2 < n ? str[i + 2] : ' ';
                    var joinsNext = (cx & RIGHT_NOLEFT_CHAR_MASK) != 0 ||
                                    (cx == TASHKEEL && (getCase(after) & RIGHT_NOLEFT_CHAR_MASK) != 0);
                    output[written++] = joinsNext ? getShape(c, 2 + pj) : getShape(c, pj);
                    break;
                }
                case 4:
                case 6:
                    output[written++] = getShape(c, pj);
                    break;
                default:
                    output[written++] = getShape(c, 0);
                    break;
            }
            i += step;
        }
        return written;
    }

    /// <summary>Shapes and reverses into visual order; runs of number units keep their order.</summary>
    public string ShapedPersianText(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var len = str.Length;
        Span<char> a = len <= 256 ? stackalloc char[len] : new char[len];
        Span<char> result = len <= 256 ? stackalloc char[len] : new char[len];
        var n = Reshape(str, a);
        var o = 0;
        // The pending number run is a[runEnd .. runStart], collected from the right.
        var runLength = 0;
        for (var j = n - 1; j >= 0; j--)
        {
            var c = a[j];
            var number = isNumber(c);
            if (!number && j < n - 1 && isNumber(a[j + 1]) && runLength > 0)
            {
                a.Slice(j + 1, runLength).CopyTo(result[o..]);
                o += runLength;
                runLength = 0;
            }
            if (number) runLength++;
            else result[o++] = c;
        }
        if (runLength > 0)
        {
            a[..runLength].CopyTo(result[o..]);
            o += runLength;
        }
        return new string(result[..o]);
    }
}
