/*
 * Packs 31 booleans into one int and back, with flag i as bit i, so flags 0 and 2 give 1 + 4 = 5.
 * The indexer checks its range and throws through Message, while the conversions walk the array
 * directly.
 */
using System.Globalization;
using System.Text;

namespace Kucheh.Game.Text;

/// <summary>A set of 31 flags; flag i stands for 2^i.</summary>
public sealed class BitwiseFlag
{
    public const int CAPACITY = 31;

    public bool[] flags = new bool[CAPACITY];

    public bool this[int index]
    {
        get
        {
            Check(index);
            return flags[index];
        }
        set
        {
            Check(index);
            flags[index] = value;
        }
    }

    private static void Check(int index)
    {
        if (index < 0 || index >= CAPACITY) Message(index.ToString(CultureInfo.InvariantCulture) + "is out of range");
    }

    /// <summary>
    /// Stopping at flag 30 keeps the sum in range: all flags set give 2147483647, the largest int.
    /// </summary>
    public int ToInt()
    {
        var sum = 0;
        for (var i = 0; i < CAPACITY; i++) if (flags[i]) sum += PowTwo(i);
        return sum;
    }

    public static BitwiseFlag FromInt(int value)
    {
        var set = new BitwiseFlag();
        var v = value;
        for (var i = 0; i < CAPACITY; i++)
        {
            // Reads the lowest bit, then the shift brings down the next: 6 gives false, true,
            // true.
            set.flags[i] = v % 2 == 1;
            v >>= 1;
        }
        return set;
    }

    public int PowTwo(int p) => p <= 0 ? 1 : 1 << p;

    public override string ToString()
    {
        var sb = new StringBuilder(CAPACITY + 12);
        // Highest flag first, so the text reads as an ordinary binary number.
        for (var i = CAPACITY - 1; i >= 0; i--) sb.Append(flags[i] ? '1' : '0');
        sb.Append('=').Append(ToInt().ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public void ResetAll() => Array.Clear(flags);

    public static void Message(string message) => throw new InvalidOperationException(message);
}
