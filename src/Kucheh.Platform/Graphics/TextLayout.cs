namespace Kucheh.Platform.Graphics;

/// <summary>Horizontal alignment of text lines in their box.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical alignment of the block of lines in its box.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What a line longer than its box does.</summary>
public enum HorizontalOverflow
{
    /// <summary>Break the line at spaces (or inside a word too long for a line).</summary>
    Wrap,
    /// <summary>Keep the line whole, running past the box.</summary>
    Overflow,
}

/// <summary>What lines below the box do.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit are dropped (the first line always stays).</summary>
    Truncate,
    Overflow,
}

/// <summary>One laid-out glyph: x from the box's left edge, y of its line's top from the box's top (down).</summary>
public readonly struct LaidGlyph
{
    public readonly int CodePoint;
    /// <summary>Drawn with the fallback face because the main face lacks it.</summary>
    public readonly bool Fallback;
    public readonly float X;
    public readonly float LineTop;
    public readonly float Advance;

    public LaidGlyph(int codePoint, bool fallback, float x, float lineTop, float advance)
    {
        CodePoint = codePoint; Fallback = fallback; X = x; LineTop = lineTop; Advance = advance;
    }
}

/// <summary>
/// Lays out text strictly left to right, as given (Persian arrives shaped and in visual order), with line
/// breaking and word wrap. Buffers are kept between layouts, so laying out again allocates nothing once warm.
/// </summary>
public sealed class TextLayout
{
    private int[] _cps = new int[64];
    private bool[] _fb = new bool[64];
    private float[] _adv = new float[64];
    private LaidGlyph[] _glyphs = new LaidGlyph[64];
    private (int Start, int End, float Width)[] _lines = new (int, int, float)[8];
    private int _cpCount;
    private int _lineCount;
    private int _glyphCount;

    public ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public int LineCount { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of the laid-out lines (line count × line height).</summary>
    public float Height { get; private set; }
    /// <summary>Distance between line tops.</summary>
    public float LineHeight { get; private set; }
    /// <summary>True when wrapping had to cut a word too long for a line.</summary>
    public bool CutWords { get; private set; }

    /// <summary>Width of one line of text (no wrapping, line breaks ignored).</summary>
    public static float MeasureWidth(string text, FontFace face, FontFace fallback, float size)
        => MeasureWidth(text.AsSpan(), face, fallback, size);

    /// <summary>Width of one line of text (no wrapping, line breaks ignored).</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, FontFace face, FontFace fallback, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = FontFace.NextCodePoint(text, ref i);
            if (cp is '\n' or '\r') continue;
            w += Advance(cp, face, fallback, size, out _);
        }
        return w;
    }

    private static float Advance(int cp, FontFace face, FontFace fallback, float size, out bool useFallback)
    {
        useFallback = !face.HasGlyph(cp) && fallback.HasGlyph(cp) && fallback != face;
        return useFallback ? fallback.AdvanceAt(cp, size) : face.AdvanceAt(cp, size);
    }

    /// <summary>
    /// Lays out <paramref name="text"/> in a box <paramref name="boxWidth"/> wide (and <paramref name="boxHeight"/> high
    /// for truncation). <paramref name="wrapFromRight"/> fills wrapped lines from the end of each line of text, for
    /// right-to-left text that is already in visual order.
    /// </summary>
    public void Layout(string text, FontFace face, FontFace fallback, float size, float lineSpacing,
        float boxWidth, float boxHeight, TextAlign align, HorizontalOverflow horizontal, VerticalOverflow vertical,
        bool wrapFromRight = false)
    {
        LineHeight = face.LineHeightAt(size) * lineSpacing;
        ReadCodePoints(text, face, fallback, size);
        _lineCount = 0;
        CutWords = false;
        var wrap = horizontal == HorizontalOverflow.Wrap && boxWidth > 0f;
        var start = 0;
        for (var i = 0; i <= _cpCount; i++)
        {
            if (i < _cpCount && _cps[i] != '\n') continue;
            if (wrap) BreakParagraph(start, i, boxWidth, wrapFromRight);
            else AddLine(start, i);
            start = i + 1;
        }

        var keep = _lineCount;
        if (vertical == VerticalOverflow.Truncate && boxHeight > 0f && LineHeight > 0f)
            keep = Math.Clamp((int)MathF.Floor(boxHeight / LineHeight + 0.001f), 1, _lineCount);
        LineCount = keep;

        _glyphCount = 0;
        Width = 0f;
        for (var l = 0; l < keep; l++)
        {
            var (s, e, w) = _lines[l];
            Width = MathF.Max(Width, w);
            var x = align switch
            {
                TextAlign.Center => (boxWidth - w) * 0.5f,
                TextAlign.Right => boxWidth - w,
                _ => 0f,
            };
            var top = l * LineHeight;
            for (var i = s; i < e; i++)
            {
                var cp = _cps[i];
                if (cp == '\r') continue;
                if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                _glyphs[_glyphCount++] = new LaidGlyph(cp, _fb[i], x, top, _adv[i]);
                x += _adv[i];
            }
        }
        Height = keep * LineHeight;
    }

    private void ReadCodePoints(string text, FontFace face, FontFace fallback, float size)
    {
        _cpCount = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = FontFace.NextCodePoint(text, ref i);
            if (_cpCount == _cps.Length)
            {
                Array.Resize(ref _cps, _cps.Length * 2);
                Array.Resize(ref _fb, _cps.Length);
                Array.Resize(ref _adv, _cps.Length);
            }
            var adv = cp is '\n' or '\r' ? 0f : Advance(cp, face, fallback, size, out _fb[_cpCount]);
            if (cp is '\n' or '\r') _fb[_cpCount] = false;
            _cps[_cpCount] = cp;
            _adv[_cpCount] = adv;
            _cpCount++;
        }
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t';

    private float Width_(int s, int e)
    {
        var w = 0f;
        for (var i = s; i < e; i++) w += _adv[i];
        return w;
    }

    private void AddLine(int s, int e)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = (s, e, Width_(s, e));
    }

    private void BreakParagraph(int s, int e, float max, bool fromRight)
    {
        if (s >= e) { AddLine(s, e); return; }
        if (!fromRight)
        {
            var lineStart = s;
            while (lineStart < e)
            {
                // A wrapped line does not start with blanks.
                if (lineStart > s) while (lineStart < e && IsSpace(_cps[lineStart])) lineStart++;
                if (lineStart >= e) break;
                var w = 0f;
                var lastSpace = -1;
                var i = lineStart;
                for (; i < e; i++)
                {
                    if (IsSpace(_cps[i])) lastSpace = i;
                    if (w + _adv[i] > max + 0.01f && i > lineStart && !IsSpace(_cps[i])) break;
                    w += _adv[i];
                }
                if (i >= e) { AddTrimmed(lineStart, e); break; }
                var cut = lastSpace > lineStart ? lastSpace : i;
                if (cut == i && !IsSpace(_cps[i]) && !IsSpace(_cps[i - 1])) CutWords = true;
                AddTrimmed(lineStart, cut);
                lineStart = cut;
            }
        }
        else
        {
            var lineEnd = e;
            while (lineEnd > s)
            {
                while (lineEnd < e && lineEnd > s && IsSpace(_cps[lineEnd - 1])) lineEnd--;
                if (lineEnd <= s) break;
                var w = 0f;
                var lastSpace = -1;
                var i = lineEnd - 1;
                for (; i >= s; i--)
                {
                    if (IsSpace(_cps[i])) lastSpace = i;
                    if (w + _adv[i] > max + 0.01f && i < lineEnd - 1 && !IsSpace(_cps[i])) break;
                    w += _adv[i];
                }
                if (i < s) { AddTrimmed(s, lineEnd); break; }
                var cut = lastSpace >= 0 && lastSpace < lineEnd - 1 ? lastSpace + 1 : i + 1;
                if (cut == i + 1 && !IsSpace(_cps[i]) && !IsSpace(_cps[i + 1])) CutWords = true;
                AddTrimmed(cut, lineEnd);
                lineEnd = cut;
            }
        }
    }

    private void AddTrimmed(int s, int e)
    {
        while (e > s && IsSpace(_cps[e - 1])) e--;
        while (s < e && IsSpace(_cps[s])) s++;
        AddLine(s, e);
    }
}
