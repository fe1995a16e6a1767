/*
 * Turns a list of arguments into one immutable-style GameOptions value, or stops at the first bad
 * one with a UsageException. Parse walks the list once from left to right, accepts both "--name
 * value" and "--name=value", and hands values to small checkers that return a typed result or
 * throw. Rules that tie two options together are checked after the loop, so the options may come
 * in any order. Numbers are read with the invariant culture, so a decimal point means the same on
 * every machine.
 */
using System.Globalization;
using Kucheh.Platform.Core;

namespace Kucheh.Desktop;

/// <summary>A command line the program cannot run with; the message says which option and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Turns the program's arguments into <see cref="GameOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// This text and the switch in Parse are kept in step by hand: a new option has to be added to
    /// both.
    /// </summary>
    public const string Usage = """
        Usage: kucheh [options]

          --headless                 run without a window at a fixed 1/60 s step, as fast as it can
          --frames N                 stop after N frames
          --seconds S                stop after S seconds (headless: of fixed 1/60 s steps)
          --data-dir DIR             keep saves and downloads in DIR (logs in DIR/state)
          --script FILE              feed timed pointer and key events from FILE (see README)
          --screenshot SECONDS:PATH  window mode: save a PNG of the screen at SECONDS to PATH
          --layout-report PATH       with --screenshot: also write where each overlay element lies
          --size WIDTHxHEIGHT        the screen size (default 1280x720)
          --verbose                  also write the log to the console
          --scene NAME               open the scene NAME directly
          --dev                      development build: development aids work
          --autoplay                 let the built-in player play and print what it did
          --autoplay-market-days N   market days the built-in player plays
          --offline                  play with no network at all
          --server URL               use the game server at URL instead of the built-in one
          --ads SETTINGS             the test ad network: off, or fill=0.8,delay=2,fail=0,length=5
          --seed N                   the game's chance from seed N (headless runs use 1 unless told)
          --demo                     show the engine demo scene
          -h, --help                 show this text
        """;

    /// <summary>Parses the arguments. Throws <see cref="UsageException"/> for anything unknown or malformed.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args, out bool helpAsked)
    {
        // Set before anything can throw. Asking for help does not end the parse, so a bad argument
        // after --help still throws.
        helpAsked = false;
        var o = new GameOptions();
        // An option given twice keeps its last value, because the later "with" copy replaces the
        // earlier one.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // The name must have at least one letter after the dashes: "--=5" has its '=' at index
            // 2, is left whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                // Taken before arg is shortened, since eq is an index into the full text.
                // "--seed=7" gives inline "7" and arg "--seed"; "--seed=" gives an empty inline,
                // which is still a value and is left to the checkers.
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gives the current option's value, from after the '=' or from the next argument. Call
            // it once per option, as the second form moves i.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new UsageException($"{arg} needs a value");
                // "--data-dir --headless" forgot the folder: the next option is not a value.
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value, not the option {Quote(args[i + 1])}");
                // Moves the loop past the value, so it is not read as an option of its own. A
                // single dash is let through, which is what makes "--seed -5" work.
                return args[++i];
            }

            // Flags call this first, so "--headless=false" is refused rather than quietly turning
            // the flag on.
            void NoValue()
            {
                if (inline is not null) throw new UsageException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "-h" or "--help": NoValue(); helpAsked = true; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--verbose": NoValue(); o = o with { Verbose = true }; break;
                case "--dev": NoValue(); o = o with { Dev = true }; break;
                case "--autoplay": NoValue(); o = o with { Autoplay = true }; break;
                case "--offline": NoValue(); o = o with { Offline = true }; break;
                case "--demo": NoValue(); o = o with { Demo = true }; break;
                case "--frames": o = o with { Frames = PositiveInt(arg, Value()) }; break;
                case "--autoplay-market-days": o = o with { AutoplayMarketDays = PositiveInt(arg, Value()) }; break;
                case "--seed": o = o with { Seed = Seed(arg, Value()) }; break;
                case "--seconds": o = o with { Seconds = PositiveSeconds(arg, Value()) }; break;
                case "--layout-report": o = o with { LayoutReportPath = NonEmpty(arg, Value()) }; break;
                case "--size": o = o with { WindowSize = Size(arg, Value()) }; break;
                case "--data-dir": o = o with { DataDir = NonEmpty(arg, Value()) }; break;
                case "--script": o = o with { ScriptPath = NonEmpty(arg, Value()) }; break;
                case "--scene": o = o with { Scene = NonEmpty(arg, Value()) }; break;
                case "--server": o = o with { ServerUrl = HttpUrl(arg, Value()) }; break;
                case "--ads": o = o with { Ads = AdSettings(arg, Value()) }; break;
                case "--screenshot":
                {
                    var v = Value();
                    // The first colon splits the value, so the path may hold more of them:
                    // "2.5:a:b.png" is 2.5 seconds and the path "a:b.png". An index of 0 or less
                    // means no time or no colon, and a colon in last place means no path.
                    var colon = v.IndexOf(':');
                    if (colon <= 0 || colon == v.Length - 1)
                        throw new UsageException($"--screenshot wants SECONDS:PATH, not '{Quote(v)}'");
                    // Zero is a valid time here, unlike for --seconds. The finite check is needed
                    // because "Infinity" parses as a double and passes s >= 0.
                    var at = double.TryParse(v[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
                        ? s
                        : throw new UsageException($"--screenshot: '{Quote(v[..colon])}' is not a time in seconds");
                    o = o with { ScreenshotSeconds = at, ScreenshotPath = v[(colon + 1)..] };
                    break;
                }
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {Quote(arg)}" : $"unexpected argument '{Quote(arg)}'");
            }
        }

        // These checks need the finished options: inside the loop, --headless could not know of a
        // --screenshot still to come.
        if (o.Headless && o.ScreenshotPath is not null)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (o.LayoutReportPath is not null && o.ScreenshotPath is null)
            throw new UsageException("--layout-report is written with a screenshot; add --screenshot");
        if (o.Offline && o.ServerUrl is not null)
            throw new UsageException("--offline and --server cannot be used together");
        return o;
    }

    /// <summary>
    /// A piece of what the user wrote, made fit to quote in a message: control characters escaped (a stray escape
    /// sequence must not repaint the terminal) and cut to a readable length.
    /// </summary>
    public static string Quote(string text, int maxLength = 60)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 8);
        foreach (var c in text)
        {
            // Tested before each character is added, so a text of exactly 60 plain characters
            // stays whole and one of 61 ends in the ellipsis. An escape is not split: added at
            // length 59 it brings the result to 65.
            if (b.Length >= maxLength)
            {
                b.Append('…');
                break;
            }
            if (c == '\t') b.Append("\\t");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\n') b.Append("\\n");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" fail, as does 2147483648,
    /// which overflows an int.
    /// </summary>
    private static int PositiveInt(string option, string value)
        => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{option} wants a whole number above 0, not '{Quote(value)}'");

    /// <summary>
    /// Zero and negative seeds are allowed, so a sign is accepted here.
    /// </summary>
    private static int Seed(string option, string value)
        => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new UsageException($"{option} wants a whole number, not '{Quote(value)}'");

    private static (int Width, int Height) Size(string option, string value)
    {
        // Either case of x works. "1280x720x2" fails because the height would be "720x2", and
        // "1280x" because an empty height does not parse.
        var x = value.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 640 and <= 16384 && h is >= 360 and <= 16384)
            return (w, h);
        throw new UsageException($"{option} wants WIDTHxHEIGHT of at least 640x360, not '{value}'");
    }

    /// <summary>
    /// NaN fails the comparison with zero, and infinity fails the finite check; an endless run is
    /// asked for by leaving the option out.
    /// </summary>
    private static double PositiveSeconds(string option, string value)
        => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new UsageException($"{option} wants a number of seconds above 0, not '{Quote(value)}'");

    /// <summary>
    /// Rethrows the parser's FormatException as a UsageException with the option's name in front,
    /// so callers of Parse have one exception type to handle for bad settings.
    /// </summary>
    private static Kucheh.Platform.Ads.AdNetworkSettings AdSettings(string option, string value)
    {
        try { return Kucheh.Platform.Ads.AdNetworkSettings.Parse(value); }
        catch (FormatException e) { throw new UsageException($"{option}: {e.Message}"); }
    }

    /// <summary>
    /// Stops "--data-dir=" and values of blanks alone. Any other value is returned as written, with
    /// no trimming.
    /// </summary>
    private static string NonEmpty(string option, string value)
        => string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} wants a value") : value;

    /// <summary>
    /// Returns the text as typed, not the parsed Uri's form of it. "localhost:5000" is refused: it
    /// parses, but with "localhost" as its scheme.
    /// </summary>
    private static string HttpUrl(string option, string value)
        => Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new UsageException($"{option} wants an http or https address, not '{Quote(value)}'");
}
