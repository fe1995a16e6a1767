using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Raylib;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Timing;
using Kucheh.Platform.Web;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Desktop;

/// <summary>
/// The window of a second copy of the game on a data folder that another copy holds: a short notice, then the end.
/// It opens nothing of that folder (no settings, no log file, no device id): its settings live in memory only.
/// </summary>
internal static class FolderInUseWindow
{
    /// <summary>How long the notice stays up when nobody answers it.</summary>
    public const float ShowSeconds = 60f;

    /// <summary>Shows the notice until it is answered, the window is closed or the run's limit is reached.</summary>
    public static void Show(GameOptions options, RaylibInputSource input, string reason)
    {
        ILog log = options.Verbose ? new ConsoleLog() : NullLog.Instance;
        using var web = new HttpWebClient(log, offline: true);
        using var host = new GameHost(new HostServices
        {
            Store = new MemoryStore(),
            Web = web,
            Device = new NoDevice(),
            Log = log,
            Input = input,
            ScreenWidth = options.WindowSize?.Width ?? DesktopApp.Width,
            ScreenHeight = options.WindowSize?.Height ?? DesktopApp.Height,
            StaticResets = GameEntry.StaticResets,
        });
        FontLibrary fonts;
        try
        {
            fonts = FontLibrary.For(host);
            fonts.Load(GameFonts.Choice, log);
            DesktopApp.OpenWindow(options, log);
        }
        catch (Exception e) when (e is FontMissingException or StartupException)
        {
            // Nothing to draw with: the printed line says it all.
            log.Warn("folder in use: no notice window: " + e.Message);
            return;
        }

        RaylibRenderBackend? backend = null;
        try
        {
            backend = DesktopApp.MakeBackend(log);
            RenderSystem.For(host).Backend = backend;
            host.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
            FolderInUseNotice.Install(host, reason);

            var screenshotDue = options.ScreenshotPath is not null;
            var pacer = FramePacer.ForWindow(DesktopApp.RefreshRate());
            while (!RL.WindowShouldClose() && !host.QuitRequested && host.Clock.RealTimeSinceStart < ShowSeconds)
            {
                if (RL.GetScreenWidth() != host.Screen.Width || RL.GetScreenHeight() != host.Screen.Height)
                    host.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
                host.Tick(MathF.Min(pacer.FrameSeconds, GameClock.MaxFrameSeconds));
                var keys = host.Input;
                if ((keys.IsDown(Key.LeftControl) || keys.IsDown(Key.RightControl)) && keys.WasPressed(Key.Q)) break;
                if (screenshotDue && host.Clock.RealTimeSinceStart + 1e-6 >= options.ScreenshotSeconds)
                {
                    screenshotDue = false;
                    if (DesktopApp.SaveScreenshot(backend, options.ScreenshotPath!, log) is { } error) log.Error("screenshot: " + error);
                    if (options.LayoutReportPath is { } report) DesktopApp.SaveLayout(host, report, log);
                }
                pacer.WaitToPresent();
                backend.Present(Color.Black);
                pacer.Presented();
                if (options.Frames is { } f && host.Clock.FrameCount >= f) break;
                if (options.Seconds is { } s && host.Clock.RealTimeSinceStart >= s) break;
            }
        }
        finally
        {
            RenderSystem.For(host).Backend = new HeadlessBackend();
            backend?.Dispose();
            RL.CloseWindow();
        }
    }

    private sealed class ConsoleLog : ILog
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level.ToString().ToUpperInvariant(),-5} {message}");
    }

    /// <summary>A device with no files: the notice needs none, and the folder's belong to the other copy.</summary>
    private sealed class NoDevice : IDevice
    {
        public string DeviceId => "";
        public string AppVersion => typeof(NoDevice).Assembly.GetName().Version?.ToString() ?? "";
        public string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
        public string PersistentDataPath => "";
        public bool FileExists(string path) => false;
        public void WriteFile(string path, byte[] bytes) { }
        public byte[]? ReadFile(string path) => null;
        public bool OpenUrl(string url) => false;
        public string TimeZoneSerialized => TimeZoneInfo.Local.ToSerializedString();
        public DateTime LocalNow => DateTime.Now;
        public DateTime UtcNow => DateTime.UtcNow;
        public void Quit() { }
    }
}
