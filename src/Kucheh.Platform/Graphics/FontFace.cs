using System.Buffers.Binary;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// A font's metrics, read in managed code from a TrueType/OpenType file (cmap formats 4 and 12, hmtx, hhea, head),
/// so text measures the same headless and in the window. A pixel size means ascender − descender in pixels
/// (the hhea line box, as stb_truetype's ScaleForPixelHeight): scale = pixelSize / (Ascender − Descender).
/// <see cref="FixedMetric"/> stands in when no font file is loaded.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort>? _cmap;
    private readonly ushort[]? _advances;
    private int _glyf = -1, _loca = -1, _locaLong, _numGlyphs;

    private FontFace(string name, string? path, byte[]? data, int unitsPerEm, int ascender, int descender, int lineGap,
        Dictionary<int, ushort>? cmap, ushort[]? advances)
    {
        Name = name;
        Path = path;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _cmap = cmap;
        _advances = advances;
    }

    /// <summary>
    /// The metric used with no font file: every code point is 0.5 em wide, ascender 0.8 em, descender −0.2 em,
    /// line gap 0.2 em (a line is 1.2 × the size). Tests measure against it.
    /// </summary>
    public static FontFace FixedMetric { get; } = new("fixed", null, null, 1000, 800, -200, 200, null, null);

    public string Name { get; }
    /// <summary>The file it came from, if any.</summary>
    public string? Path { get; }
    /// <summary>The file's bytes (backends load the face from memory); null for <see cref="FixedMetric"/>.</summary>
    public byte[]? Data { get; }
    public bool IsFixedMetric => _cmap is null;
    public int UnitsPerEm { get; }
    /// <summary>hhea ascender in font units (positive, up).</summary>
    public int Ascender { get; }
    /// <summary>hhea descender in font units (negative, down).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>Number of code points the face maps to a glyph.</summary>
    public int CodePointCount => _cmap?.Count ?? int.MaxValue;

    /// <summary>Pixels per font unit at a pixel size.</summary>
    public float ScaleFor(float pixelSize) => pixelSize / Math.Max(1, Ascender - Descender);

    public float AscenderAt(float pixelSize) => Ascender * ScaleFor(pixelSize);
    public float DescenderAt(float pixelSize) => Descender * ScaleFor(pixelSize);
    /// <summary>Distance between two baselines at a pixel size (before any line spacing factor).</summary>
    public float LineHeightAt(float pixelSize) => (Ascender - Descender + LineGap) * ScaleFor(pixelSize);

    /// <summary>True when the face has a real glyph for the code point.</summary>
    public bool HasGlyph(int codePoint) => _cmap is null || (_cmap.TryGetValue(codePoint, out var g) && g != 0);

    /// <summary>Horizontal advance of a code point at a pixel size (0 for a code point the face lacks).</summary>
    public float AdvanceAt(int codePoint, float pixelSize)
    {
        if (_cmap is null) return pixelSize * 0.5f;
        if (!_cmap.TryGetValue(codePoint, out var glyph)) return 0f;
        return AdvanceUnits(glyph) * ScaleFor(pixelSize);
    }

    /// <summary>Advance in font units of a code point (0 when missing).</summary>
    public int AdvanceUnitsOf(int codePoint)
    {
        if (_cmap is null) return UnitsPerEm / 2;
        return _cmap.TryGetValue(codePoint, out var glyph) ? AdvanceUnits(glyph) : 0;
    }

    private int AdvanceUnits(ushort glyph)
    {
        var adv = _advances!;
        if (adv.Length == 0) return 0;
        return adv[Math.Min(glyph, adv.Length - 1)];
    }

    /// <summary>The code point starting at <paramref name="i"/>; moves <paramref name="i"/> past a surrogate pair.</summary>
    public static int NextCodePoint(string s, ref int i) => NextCodePoint(s.AsSpan(), ref i);

    /// <summary>The code point starting at <paramref name="i"/>; moves <paramref name="i"/> past a surrogate pair.</summary>
    public static int NextCodePoint(ReadOnlySpan<char> s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            var cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    public override string ToString() => Name;

    // ---- outlines ------------------------------------------------------------------------

    /// <summary>True when glyph outlines can be read (TrueType outlines; not the fixed metric or CFF fonts).</summary>
    public bool HasOutlines => Data is not null && _glyf >= 0 && _loca >= 0;

    /// <summary>
    /// The outline of a code point as closed polygons in font units (y up from the baseline), curves flattened.
    /// Empty when the face lacks the code point or has no outlines. Contours follow TrueType's non-zero rule.
    /// </summary>
    public List<System.Numerics.Vector2[]> GetOutline(int codePoint)
    {
        var contours = new List<System.Numerics.Vector2[]>();
        if (!HasOutlines || _cmap is null || !_cmap.TryGetValue(codePoint, out var glyph)) return contours;
        try
        {
            AddGlyph(glyph, System.Numerics.Matrix3x2.Identity, contours, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            contours.Clear(); // a damaged glyph draws as nothing rather than taking the game down
        }
        return contours;
    }

    private void AddGlyph(int glyph, System.Numerics.Matrix3x2 m, List<System.Numerics.Vector2[]> into, int depth)
    {
        if (depth > 8 || glyph >= _numGlyphs) return;
        var data = Data!.AsSpan();
        int start, end;
        if (_locaLong != 0)
        {
            start = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(_loca + glyph * 4)..]);
            end = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(_loca + glyph * 4 + 4)..]);
        }
        else
        {
            start = BinaryPrimitives.ReadUInt16BigEndian(data[(_loca + glyph * 2)..]) * 2;
            end = BinaryPrimitives.ReadUInt16BigEndian(data[(_loca + glyph * 2 + 2)..]) * 2;
        }
        if (end <= start) return; // an empty glyph (a space)
        var g = _glyf + start;
        int contours = BinaryPrimitives.ReadInt16BigEndian(data[g..]);
        if (contours >= 0) ReadSimple(data, g, contours, m, into);
        else ReadComposite(data, g + 10, m, into, depth);
    }

    private static void ReadSimple(ReadOnlySpan<byte> data, int g, int contours, System.Numerics.Matrix3x2 m, List<System.Numerics.Vector2[]> into)
    {
        if (contours == 0) return;
        var ends = new int[contours];
        for (var i = 0; i < contours; i++) ends[i] = BinaryPrimitives.ReadUInt16BigEndian(data[(g + 10 + i * 2)..]);
        var count = ends[^1] + 1;
        var p = g + 10 + contours * 2;
        int instructions = BinaryPrimitives.ReadUInt16BigEndian(data[p..]);
        p += 2 + instructions;
        var flags = new byte[count];
        for (var i = 0; i < count;)
        {
            var f = data[p++];
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                int repeat = data[p++];
                for (var r = 0; r < repeat && i < count; r++) flags[i++] = f;
            }
        }
        var xs = new int[count];
        var ys = new int[count];
        var v = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            if ((f & 2) != 0) { var d = data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += BinaryPrimitives.ReadInt16BigEndian(data[p..]); p += 2; }
            xs[i] = v;
        }
        v = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0) { var d = data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += BinaryPrimitives.ReadInt16BigEndian(data[p..]); p += 2; }
            ys[i] = v;
        }
        var first = 0;
        var pts = new List<System.Numerics.Vector2>();
        for (var c = 0; c < contours; c++)
        {
            var last = ends[c];
            var n = last - first + 1;
            if (n >= 2)
            {
                pts.Clear();
                // Start on an on-curve point (or between two off-curve ones).
                var s0 = -1;
                for (var i = 0; i < n; i++) if ((flags[first + i] & 1) != 0) { s0 = i; break; }
                System.Numerics.Vector2 P(int i) => new(xs[first + (i % n)], ys[first + (i % n)]);
                bool On(int i) => (flags[first + (i % n)] & 1) != 0;
                System.Numerics.Vector2 startPoint;
                int offset;
                if (s0 >= 0) { startPoint = P(s0); offset = s0; }
                else { startPoint = (P(0) + P(1)) * 0.5f; offset = 0; }
                pts.Add(startPoint);
                var prev = startPoint;
                for (var k = 1; k <= n; k++)
                {
                    var i = offset + k;
                    if (On(i)) { prev = P(i); pts.Add(prev); continue; }
                    var ctrl = P(i);
                    var next = On(i + 1) ? P(i + 1) : (ctrl + P(i + 1)) * 0.5f;
                    if (s0 < 0 && k == n) next = startPoint;
                    for (var t = 1; t <= 4; t++)
                    {
                        var u = t / 4f;
                        var a = 1f - u;
                        pts.Add(a * a * prev + 2f * a * u * ctrl + u * u * next);
                    }
                    prev = next;
                    if (On(i + 1)) k++;
                }
                var arr = new System.Numerics.Vector2[pts.Count];
                for (var i = 0; i < arr.Length; i++) arr[i] = System.Numerics.Vector2.Transform(pts[i], m);
                into.Add(arr);
            }
            first = last + 1;
        }
    }

    private void ReadComposite(ReadOnlySpan<byte> data, int p, System.Numerics.Matrix3x2 m, List<System.Numerics.Vector2[]> into, int depth)
    {
        while (true)
        {
            int flags = BinaryPrimitives.ReadUInt16BigEndian(data[p..]);
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 2)..]);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0)
            {
                dx = BinaryPrimitives.ReadInt16BigEndian(data[p..]);
                dy = BinaryPrimitives.ReadInt16BigEndian(data[(p + 2)..]);
                p += 4;
            }
            else
            {
                dx = (sbyte)data[p];
                dy = (sbyte)data[p + 1];
                p += 2;
            }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point matching: rare, placed at the origin
            float a = 1, b = 0, c = 0, d = 1;
            static float F2Dot14(ReadOnlySpan<byte> s) => BinaryPrimitives.ReadInt16BigEndian(s) / 16384f;
            if ((flags & 8) != 0) { a = d = F2Dot14(data[p..]); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(data[p..]); d = F2Dot14(data[(p + 2)..]); p += 4; }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(data[p..]); b = F2Dot14(data[(p + 2)..]); c = F2Dot14(data[(p + 4)..]); d = F2Dot14(data[(p + 6)..]);
                p += 8;
            }
            var local = new System.Numerics.Matrix3x2(a, b, c, d, dx, dy);
            AddGlyph(glyph, local * m, into, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    // ---- loading -------------------------------------------------------------------------

    /// <summary>Reads a font file. Fails with <see cref="FormatException"/> naming the file when it is not a usable font.</summary>
    public static FontFace Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"Font file '{path}' cannot be read: {e.Message}", path, e);
        }
        return Load(bytes, path);
    }

    /// <summary>Reads a font from its bytes (<paramref name="path"/> only names it in errors and in <see cref="Path"/>).</summary>
    public static FontFace Load(byte[] bytes, string? path = null)
    {
        var label = path ?? "font in memory";
        try
        {
            return Parse(bytes, path, label);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            throw new FormatException($"{label}: not a readable TrueType/OpenType font ({e.Message}).", e);
        }
    }

    private static FontFace Parse(byte[] bytes, string? path, string label)
    {
        var data = bytes.AsSpan();
        var offset = 0;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // 'ttcf': take the first face of a collection
            offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
        var version = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new FormatException($"{label}: not a TrueType/OpenType font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (offset + 12L + numTables * 16L > data.Length) throw new FormatException($"{label}: the table directory runs past the end of the file.");
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1, glyf = -1, loca = -1;
        long glyfLength = 0, locaLength = 0;
        for (var t = 0; t < numTables; t++)
        {
            var rec = offset + 12 + t * 16;
            var name = BinaryPrimitives.ReadUInt32BigEndian(data[rec..]);
            var start = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            // A cut or damaged file must fail here, in managed code, and never reach a native font loader.
            if ((ulong)start + length > (ulong)data.Length)
                throw new FormatException($"{label}: a font table runs past the end of the file (the file is cut or damaged).");
            var tableOffset = (int)start;
            if (name == 0x676C7966) glyfLength = length;
            if (name == 0x6C6F6361) locaLength = length;
            switch (name)
            {
                case 0x68656164: head = tableOffset; break; // head
                case 0x68686561: hhea = tableOffset; break; // hhea
                case 0x686D7478: hmtx = tableOffset; break; // hmtx
                case 0x636D6170: cmap = tableOffset; break; // cmap
                case 0x6D617870: maxp = tableOffset; break; // maxp
                case 0x676C7966: glyf = tableOffset; break; // glyf
                case 0x6C6F6361: loca = tableOffset; break; // loca
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new FormatException($"{label}: a font table (head, hhea, hmtx, cmap or maxp) is missing.");

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea + 34)..]);
        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(maxp + 4)..]);
        if (unitsPerEm == 0 || numHMetrics == 0) throw new FormatException($"{label}: empty metrics.");
        if (glyf >= 0 && loca >= 0)
        {
            // Every glyph's outline must lie inside the glyph table.
            var locaLong = BinaryPrimitives.ReadInt16BigEndian(data[(head + 50)..]) != 0;
            if (locaLength < (numGlyphs + 1L) * (locaLong ? 4 : 2)) throw new FormatException($"{label}: the glyph index is shorter than the glyph count.");
            for (var g = 0; g <= numGlyphs; g++)
            {
                long at = locaLong ? BinaryPrimitives.ReadUInt32BigEndian(data[(loca + g * 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(data[(loca + g * 2)..]) * 2L;
                if (at > glyfLength) throw new FormatException($"{label}: glyph {g} lies outside the glyph table (the file is cut or damaged).");
            }
        }

        var advances = new ushort[Math.Max(numGlyphs, numHMetrics)];
        for (var g = 0; g < advances.Length; g++)
            advances[g] = g < numHMetrics
                ? BinaryPrimitives.ReadUInt16BigEndian(data[(hmtx + g * 4)..])
                : advances[numHMetrics - 1];

        var map = ReadCmap(data, cmap, label);
        var name2 = System.IO.Path.GetFileNameWithoutExtension(path ?? "font");
        return new FontFace(name2, path, bytes, unitsPerEm, ascender, descender, lineGap, map, advances)
        {
            _glyf = glyf,
            _loca = loca,
            _locaLong = BinaryPrimitives.ReadInt16BigEndian(data[(head + 50)..]),
            _numGlyphs = numGlyphs,
        };
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> data, int cmap, string label)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data[(rec + 2)..]);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[sub..]);
            // Full-repertoire format 12 first, then the Unicode BMP format 4.
            var rank = (format, platform, encoding) switch
            {
                (12, 3, 10) => 5,
                (12, 0, _) => 4,
                (4, 3, 1) => 3,
                (4, 0, _) => 2,
                (4, 3, 0) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new FormatException($"{label}: no Unicode character map (cmap format 4 or 12).");
        var map = new Dictionary<int, ushort>();
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(data[best..]);
        if (fmt == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(best + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + g * 12;
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(p + 4)..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(p + 8)..]);
                if (end - start > 0x10FFFF) continue;
                for (var cp = start; cp <= end; cp++) map[cp] = (ushort)(glyph + cp - start);
            }
            return map;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(data[(best + 6)..]);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(data[(starts + s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(data[(deltas + s * 2)..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(data[(rangeOffsets + s * 2)..]);
            if (start == 0xFFFF) continue;
            for (var cp = start; cp <= end; cp++)
            {
                int glyph;
                if (ro == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    var at = rangeOffsets + s * 2 + ro + (cp - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[cp] = (ushort)glyph;
            }
        }
        return map;
    }
}
