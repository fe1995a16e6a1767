/*
 * Stateless helpers that format numbers and durations, ease a progress value and work on angles in
 * degrees. Numbers are written in the invariant culture, so the system's regional settings do not
 * alter the digits. The shortest-turn calculation first normalises both angles through
 * GetDegreeStraight.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kucheh.Game.Text;

/// <summary>Number, time and angle helpers shared by many screens.</summary>
public static class MathHelper
{
    /// <summary>Digits with "," every three from the right, "-" in front when negative: 1234567 gives 1,234,567.</summary>
    public static string GetStringWithComma(long n)
    {
        // Negating long.MinValue directly would overflow, so 1 is added before negating and again
        // after the cast to ulong: -5 becomes 4, then 5.
        var digits = (n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n).ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(digits);
        var length = digits.Length;
        // A full leading group takes no comma: 6 digits give 2 - 1 = 1 separator, 7 digits give 2.
        var separators = length / 3 - (length % 3 == 0 ? 1 : 0);
        var offset = 3;
        for (var k = 0; k < separators; k++)
        {
            sb.Insert(sb.Length - offset, ',');
            // Three digits plus the comma just inserted: 1234567 becomes 1234,567 at offset 3,
            // then 1,234,567 at offset 7.
            offset += 4;
        }
        if (n < 0) sb.Insert(0, '-');
        return sb.ToString();
    }

    /// <summary>The short timer text: 125 s gives 2':05", 3725 s gives 1:2':05".</summary>
    public static string GetTimeString(int totalSeconds)
    {
        var prefix = "";
        // Exactly 3600 stays in minutes and gives 60':00".
        if (totalSeconds >= 3601)
        {
            prefix = (totalSeconds / 3600).ToString(CultureInfo.InvariantCulture) + ":";
            totalSeconds %= 3600;
        }
        return prefix + (totalSeconds / 60).ToString(CultureInfo.InvariantCulture) + "':" +
               (totalSeconds % 60).ToString("00", CultureInfo.InvariantCulture) + "\"";
    }

    /// <summary>A Persian duration text, already in visual order (each smaller unit goes in front).</summary>
    public static string GetLongTimeString(int totalSeconds)
    {
        var t = totalSeconds;
        var s = "";
        // Larger units start one second past their length, so 86400 reads as 24 hours and 3600 as
        // 60 minutes. Units that come to zero are left out, and zero or negative input gives an
        // empty string.
        if (t >= 86401)
        {
            s = "زور " + (t / 86400).ToString(CultureInfo.InvariantCulture);
            t %= 86400;
        }
        if (t >= 3601)
        {
            if (s.Length > 0) s = " و " + s;
            s = "ﺖﻋﺎﺳ " + (t / 3600).ToString(CultureInfo.InvariantCulture) + s;
            t %= 3600;
        }
        if (t >= 60)
        {
            if (s.Length > 0) s = " و " + s;
            s = "ﻪﻘﻴﻗﺩ " + (t / 60).ToString(CultureInfo.InvariantCulture) + s;
            t %= 60;
        }
        if (t >= 1)
        {
            if (s.Length > 0) s = " و " + s;
            s = "ﻪﻴﻧﺎﺛ " + t.ToString(CultureInfo.InvariantCulture) + s;
        }
        return s;
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 without clamping the input. The halves of CubicInOut meet at 0.5, and
    /// 0.75 gives (-0.125 + 1) * 0.5 + 0.5 = 0.9375. An undefined mode gives 0.
    /// </summary>
    public static float GetEaseFlow(float flow, NemoEaseMode ease) => ease switch
    {
        NemoEaseMode.Linear => flow,
        NemoEaseMode.CubicIn => flow * flow * flow,
        NemoEaseMode.CubicOut => Cube(flow - 1f) + 1f,
        NemoEaseMode.CubicInOut => 2f * flow < 1f ? 4f * flow * flow * flow : (Cube(flow - 1f) * 8f + 1f) * 0.5f + 0.5f,
        _ => 0f,
    };

    private static float Cube(float v) => v * v * v;

    public static float ToRadians(float degrees) => degrees * 0.017453292f;

    public static float ToDegrees(float radians) => radians * 57.295776f;

    /// <summary>
    /// Direction from p2 towards p1 in the XY plane, between -180 and 180; Z is ignored.
    /// </summary>
    public static float GetDegrees(Vector3 p1, Vector3 p2) => MathF.Atan2(p1.Y - p2.Y, p1.X - p2.X) * 57.295776f;

    /// <summary>The angle brought into [0, 360).</summary>
    public static float GetDegreeStraight(float angle)
    {
        var r = angle % 360f;
        if (r < 0f) r += 360f;
        return r;
    }

    /// <summary>The signed shortest turn from <paramref name="angle1"/> to <paramref name="angle2"/>.</summary>
    public static float GetNearestDegreeDiffrence(float angle1, float angle2)
    {
        var a1 = GetDegreeStraight(angle1);
        var a2 = GetDegreeStraight(angle2);
        if (a1 == a2) return 0f;
        var hi = MathF.Max(a1, a2);
        var lo = MathF.Min(a1, a2);
        var direct = hi - lo;
        // The way across the 0/360 seam: from 350 to 10, direct is 340 and around is 20, so the
        // result is +20. On a tie at 180 this way wins, so 0 to 180 gives -180.
        var around = lo + (360f - hi);
        var firstIsLarger = a1 > a2;
        if (direct < around) return firstIsLarger ? -direct : direct;
        return firstIsLarger ? around : -around;
    }

    public static bool IsInRange(float value, float rangeMin, float rangeMax) => rangeMin <= value && value <= rangeMax;

    public static float GetValueInRange(float value, float min, float max)
    {
        if (value < min) return 0f;
        if (value > max) return 1f;
        return (value - min) / (max - min);
    }

    /// <summary>
    /// Keeps the length but not the identity: each UTF-16 unit is reduced modulo 26, so 'A' (65)
    /// and '[' (91) both become 'N'.
    /// </summary>
    public static string ConvertUnicodeNameToAsciiName(string unicodeName)
    {
        var chars = new char[unicodeName.Length];
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)('A' + unicodeName[i] % 26);
        return new string(chars);
    }
}
