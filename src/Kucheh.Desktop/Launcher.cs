/*
 * Turns command-line arguments into an exit code in two stages: parsing the options and any input
 * script, then handing both to the windowed or headless runner. Failures expected in either stage
 * become text on stderr and a code; other exceptions reach the caller.
 */
using Kucheh.Desktop.Scripting;
using Kucheh.Game.App;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Desktop;

/// <summary>Reads the command line and runs the game in a window or headless.</summary>
public static class Launcher
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        GameOptions options;
        IReadOnlyList<ScriptEvent>? script = null;
        try
        {
            options = CommandLine.Parse(args, out var help);
            if (help)
            {
                stdout.WriteLine(CommandLine.Usage);
                return ExitOk;
            }
            if (options.ScriptPath is not null) script = InputScript.Load(options.ScriptPath);
            // Matching is case-sensitive. A demo run skips the check because
            // GameSession.InstallGame returns before it uses the game's start options. The throw
            // lands in the catch below, giving ExitUsage.
            if (options.Scene is { } scene && !options.Demo && !GameEntry.SceneNames.Contains(scene, StringComparer.Ordinal))
                throw new UsageException($"unknown scene '{CommandLine.Quote(scene)}'; the scenes are: {string.Join(", ", GameEntry.SceneNames)}");
        }
        catch (Exception e) when (e is UsageException or ScriptException)
        {
            stderr.WriteLine("kucheh: " + e.Message);
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        try
        {
            // HeadlessApp returns the host's own exit code, so the result is not limited to the
            // constants above.
            return options.Headless ? HeadlessApp.Run(options, script) : DesktopApp.Run(options, script);
        }
        catch (Exception e) when (e is FontMissingException or StartupException or RunFailedException)
        {
            stderr.WriteLine("kucheh: " + e.Message);
            return ExitFailed;
        }
    }
}
