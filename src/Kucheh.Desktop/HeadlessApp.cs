using Kucheh.Desktop.Scripting;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;

namespace Kucheh.Desktop;

/// <summary>The game with no window: a fixed 1/60 s step, as fast as the machine goes.</summary>
public static class HeadlessApp
{
    public const float Step = 1f / 60f;

    public static int Run(GameOptions options, IReadOnlyList<ScriptEvent>? script)
    {
        GameHost? hostRef = null;
        IInputSource input = script is null
            ? NullInputSource.Instance
            : new ScriptInputSource(script, quit: () => hostRef?.RequestQuit());
        using var session = GameSession.Open(options, input, options.WindowSize?.Width ?? 1280, options.WindowSize?.Height ?? 720);
        hostRef = session.Host;
        try
        {
            session.LoadFonts();
        }
        catch (FontMissingException e)
        {
            // Nothing is drawn here; text still measures with the fixed metric.
            session.Log.Warn("fonts: " + e.Message);
        }
        // Nothing of a headless frame is seen, so it is not drawn (a picture asked for is still drawn in memory).
        RenderSystem.For(session.Host).Backend = new HeadlessBackend(() => (session.Host.Screen.Width, session.Host.Screen.Height)) { CountsDraws = false };
        // Headless runs wait for the embedded server, so every run against it sees the same frames.
        session.Online.StartAndWait();
        session.InstallGame();

        var frameLimit = FrameLimit(options);
        var host = session.Host;
        long frames = 0;
        var meter = new AllocationMeter();
        var releaseDue = false;
        host.Scenes.SceneLoaded += (_, _) => releaseDue = true;
        while (!host.QuitRequested && frames < frameLimit)
        {
            host.Tick(Step);
            frames++;
            meter.AfterFrame(frames);
            if (releaseDue)
            {
                releaseDue = false;
                MemoryMeter.ReleaseAfterSceneLoad();
            }
        }
        meter.Report(session.Log);
        MemoryMeter.Report(session.Log);
        session.Log.Info($"headless run ended after {frames} frames ({(frames * (double)Step).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s)");
        // The game could not go on (a content error at start-up): its reason is the program's one line.
        if (host.QuitReason is { } why) throw new RunFailedException(why);
        return host.ExitCode;
    }

    /// <summary>Frames to run: <c>--frames</c>, else <c>--seconds</c> at the fixed step, whichever is less.</summary>
    public static long FrameLimit(GameOptions options)
    {
        var limit = long.MaxValue;
        if (options.Frames is { } f) limit = f;
        if (options.Seconds is { } s) limit = Math.Min(limit, (long)Math.Ceiling(s / Step - 1e-6));
        return limit;
    }
}
