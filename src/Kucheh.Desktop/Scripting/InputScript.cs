/*
 * Turns a text script of timed input into a list of events sorted by time. Load checks the size
 * and reads the file, then Parse walks the lines and gives each to ParseLine, which picks the
 * action and leaves points, keys and value counts to small helpers. Those report bad input with
 * FormatException, which Parse rethrows as ScriptException with the script's name and line. One
 * bad line therefore fails the whole script, and no partial list is returned.
 */
using System.Globalization;
using System.Numerics;
using Kucheh.Platform.Input;

namespace Kucheh.Desktop.Scripting;

/// <summary>
/// Tap and KeyPress are whole strokes that ScriptInputSource holds for one frame and releases on
/// the next poll. The Down actions stay held until a matching Up.
/// </summary>
public enum ScriptAction { Tap, PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, KeyPress, Type, Quit }

/// <summary>One timed line of a script: at <see cref="Time"/> seconds, do <see cref="Action"/>.</summary>
public sealed record ScriptEvent(double Time, ScriptAction Action, Vector2 Position = default, Key Key = Key.None, string Text = "", int Line = 0);

/// <summary>A script line that does not parse; carries the file and line for the message.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// The <c>--script</c> format: one event a line, <c>SECONDS ACTION ARGS</c>; blank lines and lines starting
/// with # are skipped. Times count from the start of the run. Events keep file order within the same time.
/// </summary>
public static class InputScript
{
    /// <summary>
    /// Looked up before the enum names, so an alias wins over a key of the same name. Shift, Ctrl
    /// and Alt stand for the left-hand keys.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = Key.Escape, ["Return"] = Key.Enter, ["Shift"] = Key.LeftShift, ["Ctrl"] = Key.LeftControl,
        ["Control"] = Key.LeftControl, ["Alt"] = Key.LeftAlt,
    };

    /// <summary>The largest script read: far beyond any hand-written or recorded one, far below what could hurt.</summary>
    public const long MaxBytes = 1 << 20;

    // Every key by its whole name; "Left,Right" or " Left" is no key.
    private static readonly Dictionary<string, Key> KeyNames = Enum.GetValues<Key>()
        .Where(k => k is > Key.None and < Key.Count)
        .ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Missing, unreadable and oversized files all surface as ScriptException, so callers have one
    /// type to catch.
    /// </summary>
    public static IReadOnlyList<ScriptEvent> Load(string path)
    {
        string text;
        try
        {
            // The size is asked before reading, so an oversized file is not pulled into memory.
            // For a missing file Length throws an IOException, caught below.
            var size = new FileInfo(path).Length;
            if (size > MaxBytes) throw new ScriptException($"script {path} is {size} bytes; a script may be at most {MaxBytes} bytes");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"cannot read script {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The name is used only in error messages. Text with no events gives an empty list.
    /// </summary>
    public static IReadOnlyList<ScriptEvent> Parse(string text, string name = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try
            {
                // Lines count from 1 and skipped ones are included: an event after a comment and a
                // blank line gets 3.
                events.Add(ParseLine(line, n + 1));
            }
            catch (FormatException e)
            {
                throw new ScriptException($"{name}:{n + 1}: {e.Message} in '{CommandLine.Quote(line, 80)}'");
            }
        }
        // Stable: same-time events keep the order they were written in.
        return events.OrderBy(e => e.Time).ToList();
    }

    private static ScriptEvent ParseLine(string line, int number)
    {
        // A null separator splits on any white space and runs count as one, so "0.5  tap 10   20"
        // gives four parts.
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException("wants a time and an action");
        // The finite check is needed because "NaN" and "Infinity" parse as doubles, and NaN < 0 is
        // false. The decimal mark is a point in every locale; "0,5" is refused.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0 || !double.IsFinite(time))
            throw new FormatException($"'{CommandLine.Quote(parts[0])}' is not a time in seconds");
        // Only this copy is lowered; parts[1] keeps its spelling for the search in "type" and for
        // the error text.
        var verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "tap": return new ScriptEvent(time, ScriptAction.Tap, Point(parts, 2), Line: number);
            case "down": return new ScriptEvent(time, ScriptAction.PointerDown, Point(parts, 2), Line: number);
            case "move": return new ScriptEvent(time, ScriptAction.PointerMove, Point(parts, 2), Line: number);
            case "up":
                Expect(parts, 2);
                return new ScriptEvent(time, ScriptAction.PointerUp, Line: number);
            case "quit":
                Expect(parts, 2);
                return new ScriptEvent(time, ScriptAction.Quit, Line: number);
            case "type":
            {
                // The text is the rest of the line as written, inner spaces included.
                var at = line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                // For "1.5 type a  b" the verb starts at 4 and at is 8, so the text is "a  b" with
                // both inner spaces, which the split parts would have lost.
                var typed = line[at..].TrimStart();
                if (typed.Length == 0) throw new FormatException("type wants some text");
                return new ScriptEvent(time, ScriptAction.Type, Text: typed, Line: number);
            }
            case "key":
            {
                // Four parts exactly: time, "key", the state and the key name.
                Expect(parts, 4);
                var action = parts[2].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.KeyDown,
                    "up" => ScriptAction.KeyUp,
                    "press" => ScriptAction.KeyPress,
                    _ => throw new FormatException($"key wants down, up or press, not '{CommandLine.Quote(parts[2])}'"),
                };
                return new ScriptEvent(time, action, Key: ParseKey(parts[3]), Line: number);
            }
            default:
                throw new FormatException($"unknown action '{CommandLine.Quote(parts[1])}'");
        }
    }

    /// <summary>
    /// Tries aliases, then single digits, then full enum names, ignoring letter case in both
    /// tables. Called directly, it throws FormatException, not ScriptException.
    /// </summary>
    public static Key ParseKey(string name)
    {
        if (KeyAliases.TryGetValue(name, out var alias)) return alias;
        // Digits are offsets from D0, so "7" gives D0 + 7; this relies on the ten digit keys being
        // consecutive in Key.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        if (KeyNames.TryGetValue(name, out var key)) return key;
        throw new FormatException($"unknown key '{CommandLine.Quote(name)}'");
    }

    /// <summary>
    /// Reads x and y at from and from + 1 and demands that nothing follows them. Negative values
    /// pass, as no screen size is known here.
    /// </summary>
    private static Vector2 Point(string[] parts, int from)
    {
        Expect(parts, from + 2);
        if (!float.TryParse(parts[from], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
            || !float.TryParse(parts[from + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
            throw new FormatException($"'{CommandLine.Quote(parts[from] + " " + parts[from + 1])}' is not a point in pixels");
        return new Vector2(x, y);
    }

    /// <summary>
    /// The count includes the time and the action: "2 up 5" has three parts where two are wanted,
    /// so it fails with "too many values".
    /// </summary>
    private static void Expect(string[] parts, int count)
    {
        if (parts.Length != count) throw new FormatException(parts.Length < count ? "too few values" : "too many values");
    }
}
