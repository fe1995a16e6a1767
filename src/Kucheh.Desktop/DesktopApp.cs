using Kucheh.Desktop.Scripting;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Raylib;
using Kucheh.Platform.Raylib.Audio;
using Kucheh.Platform.Raylib.Text;
using Kucheh.Platform.Services;
using Kucheh.Platform.Timing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Desktop;

/// <summary>The game in a resizable window, one frame per display refresh.</summary>
public static class DesktopApp
{
    public const int Width = 1280, Height = 720;

    private static int WindowWidth(GameOptions o) => o.WindowSize?.Width ?? Width;
    private static int WindowHeight(GameOptions o) => o.WindowSize?.Height ?? Height;

    public static int Run(GameOptions options, IReadOnlyList<ScriptEvent>? script)
    {
        var startup = new StartupMeter();
        var windowInput = new RaylibInputSource { PointerFromMouse = script is null };
        GameHost? hostRef = null;
        IInputSource input = script is null
            ? windowInput
            : new ScriptInputSource(script, windowInput, () => hostRef?.RequestQuit());
        PendingSession opening;
        try
        {
            opening = GameSession.Begin(options, input, WindowWidth(options), WindowHeight(options));
        }
        catch (StartupException e) when (e.FolderInUse)
        {
            // A second copy: the player sees why in a window of its own, then it ends as a headless one does.
            FolderInUseWindow.Show(options, windowInput, e.Message);
            throw;
        }
        var log = opening.Log;
        // Once the folder is this copy's own: a second copy leaves everything in it as it was.
        StartupJit.Begin(options.DataDir);
        // The sound output has nothing to do with the window: it opens on a worker while the window does.
        RaylibLog.RouteTo(log);
        var audio = Task.Run(() =>
        {
            AlsaMessages.Silence();
            return RaylibAudioDevice.Open(log);
        });
        startup.Mark("folder and log");

        // The rest of the session opens on a worker while the fonts are read and the window opens here: raylib's
        // window and GL set-up is the longest step before the first frame and has to be on this thread.
        // Fonts are read before the window opens, so a machine with none fails with a message and no window.
        FontLibrary fonts;
        try
        {
            fonts = GameSession.LoadFonts(log);
            startup.Mark("fonts");
            OpenWindow(options, log);
            startup.Mark("window");
        }
        catch
        {
            opening.Abandon();
            audio.GetAwaiter().GetResult().Dispose();
            throw;
        }
        using var session = opening.Join();
        var host = session.Host;
        hostRef = host;
        FontLibrary.For(host).Adopt(fonts);
        startup.Mark("session joined");

        RaylibRenderBackend? backend = null;
        try
        {
            AudioSystem.UseDevice(host, audio.GetAwaiter().GetResult());

            backend = MakeBackend(log);
            RenderSystem.For(host).Backend = backend;
            host.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
            startup.Mark("sound joined and backend");
            session.InstallGame();
            startup.Mark("install");
            // The splash is built now, so the first frame on screen shows it rather than an empty black one.
            host.LoadQueuedScenes();
            startup.Mark("splash");

            // After a scene has loaded, the memory the last one freed in the C heap goes back to the system.
            var trimDue = false;
            var replaced = false;
            var loadedName = "";
            var frames = new FrameMeter();
            host.Scenes.SceneLoaded += (scene, mode) =>
            {
                trimDue = true;
                replaced |= mode == SceneLoadMode.Single;
                loadedName = scene.Name;
                frames.SceneLoaded();
            };
            var screenshotDue = options.ScreenshotPath is not null;
            string? screenshotError = null;
            var meter = new AllocationMeter();
            var pacer = FramePacer.ForWindow(RefreshRate());
            var pacingTold = false;
            var listEvery = TextureListSeconds();
            var listedAt = 0.0;
            while (!RL.WindowShouldClose() && !host.QuitRequested)
            {
                if (RL.GetScreenWidth() != host.Screen.Width || RL.GetScreenHeight() != host.Screen.Height)
                    host.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());

                Platform.Device.WindowFocus.For(host).Set(RL.IsWindowFocused());

                // A window that was dragged or restored can report a frame of seconds; the game never sees more than this.
                frames.BeforeTick();
                host.Tick(MathF.Min(pacer.FrameSeconds, GameClock.MaxFrameSeconds));
                frames.AfterTick();
                if (host.Clock.FrameCount == 1) startup.Mark("first tick");
                if (host.Clock.FrameCount == 1 && windowInput.HookProblem is { } hookProblem)
                    log.Info("input: clicks shorter than a frame may be lost here (" + hookProblem + ")");

                // The window's own keys, read from this frame's input so a press shorter than a frame still counts.
                var keys = host.Input;
                var ctrl = keys.IsDown(Key.LeftControl) || keys.IsDown(Key.RightControl);
                if (ctrl && keys.WasPressed(Key.Q)) break;
                if (keys.WasPressed(Key.F11)) host.Screen.WantFullScreen = !host.Screen.FullScreen;
                if (host.Screen.WantFullScreen != host.Screen.FullScreen)
                {
                    RL.ToggleBorderlessWindowed();
                    host.Screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
                    // A window manager that refuses is not asked again every frame.
                    host.Screen.WantFullScreen = host.Screen.FullScreen;
                    log.Info(host.Screen.FullScreen ? "window: full screen" : "window: windowed");
                }

                if (screenshotDue && host.Clock.RealTimeSinceStart + 1e-6 >= options.ScreenshotSeconds)
                {
                    screenshotDue = false;
                    screenshotError = SaveScreenshot(backend, options.ScreenshotPath!, log);
                    if (options.LayoutReportPath is { } report) SaveLayout(host, report, log);
                }
                // A scene load is a long frame already: the collection after it is made in the same frame, before it
                // is shown, so its pause does not fall into the next one (the new scene's first, which uploads its pictures).
                if (trimDue)
                {
                    trimDue = false;
                    // A scene replaced the last one, which drew its last frame: what it showed goes now, so its memory is
                    // handed back with the rest and the new scene's textures take its room.
                    if (replaced)
                    {
                        replaced = false;
                        var gone = backend.ReleaseAll();
                        log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"textures: {gone / 1048576.0:0.0} MB the last scene showed let go"));
                    }
                    var before = MemoryMeter.ResidentNow();
                    MemoryMeter.ReleaseAfterSceneLoad();
                    MemoryMeter.Point(log, loadedName, before, backend.UploadedBytes);
                }
                // With the game keeping the beat, the frame is finished before the wait, so it is shown at its moment.
                if (pacer.Pacing) FinishDrawing();
                frames.Finished();
                pacer.WaitToPresent();
                backend.Present(Platform.Graphics.Color.Black);
                pacer.Presented();
                frames.AfterPresent(host.Scenes.Active.Name, backend.Uploads, pacer.LastWait, pacer.Pacing ? pacer.ShownAt : 0);
                if (!pacingTold && (pacer.Pacing || pacer.DisplayPaces))
                {
                    pacingTold = true;
                    log.Info(pacer.Pacing ? "frame pacing: by the game (showing a frame does not wait for the display)" : "frame pacing: by the display's vsync");
                }
                if (host.Clock.FrameCount == 1)
                {
                    startup.Mark("present");
                    log.Info($"first frame on screen {startup.SinceLaunch.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s after launch ({MainThreadCpu()} s of main-thread processor time)");
                    log.Info("start-up: " + startup);
                }
                // The embedded server starts once the first frame is on screen, so it never delays the window.
                if (host.Clock.FrameCount == 1) session.Online.StartInBackground();

                if (listEvery > 0 && host.Clock.RealTimeSinceStart >= listedAt + listEvery)
                {
                    listedAt = host.Clock.RealTimeSinceStart;
                    var (pictures, packed) = Kucheh.Game.Art.ArtCache.Held();
                    log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"at {listedAt:0} s in {host.Scenes.Active.Name}, art cache {pictures} pictures, {packed / 1048576.0:0.0} MB packed; {backend.ListTextures()}"));
                }

                meter.AfterFrame(host.Clock.FrameCount);
                if (options.Frames is { } f && host.Clock.FrameCount >= f) break;
                if (options.Seconds is { } s && host.Clock.RealTimeSinceStart >= s) break;
            }
            meter.Report(log);
            frames.Report(log);
            MemoryMeter.Report(log, backend.UploadedBytes, backend.PeakUploadedBytes);
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"font atlases on the GPU {backend.Glyphs.AtlasBytes / 1048576.0:0.0} MB (at most {backend.Glyphs.PeakAtlasBytes / 1048576.0:0.0} MB)"));
            // A run asked for a picture fails when it has none to show for it.
            if (screenshotDue)
                screenshotError = $"the run ended at {host.Clock.RealTimeSinceStart.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s, before the screenshot at {options.ScreenshotSeconds?.ToString(System.Globalization.CultureInfo.InvariantCulture)} s";
            if (screenshotError is not null)
            {
                log.Error("screenshot: " + screenshotError);
                throw new RunFailedException("--screenshot: " + screenshotError);
            }
        }
        finally
        {
            RenderSystem.For(host).Backend = new HeadlessBackend();
            backend?.Dispose();
            RL.CloseWindow();
        }
        // The game could not go on (a content error at start-up): its reason is the program's one line.
        if (host.QuitReason is { } why) throw new RunFailedException(why);
        return host.ExitCode;
    }

    // KUCHEH_TEXTURE_LIST=S lists what is on the GPU every S seconds (10 when it is no number); unset, never.
    private static double TextureListSeconds()
    {
        if (!RaylibRenderBackend.Listing) return 0;
        return double.TryParse(Environment.GetEnvironmentVariable("KUCHEH_TEXTURE_LIST"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private static bool _finishMissing;

    /// <summary>Sends what the frame drew and waits until the GL has drawn it (a software GL draws at this point).</summary>
    private static void FinishDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        if (_finishMissing || !OperatingSystem.IsLinux()) return;
        try
        {
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _finishMissing = true;
        }
    }

    // Beside the wall time, which a busy machine stretches: the processor time the main thread spent getting there.
    private static string MainThreadCpu()
    {
        var ns = FrameMeter.ThreadCpuNanoseconds();
        return ns < 0 ? "?" : (ns / 1e9).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the game's window; throws <see cref="StartupException"/> when there is no display or no window.</summary>
    internal static void OpenWindow(GameOptions options, ILog log)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            log.Error("no window: " + problem);
            throw new StartupException(problem);
        }
        RaylibLog.RouteTo(log);
        // No multisampling: the art and the glyphs come anti-aliased, and on a software GL it costs a third of the frame.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(WindowWidth(options), WindowHeight(options), "Kucheh");
        if (!RL.IsWindowReady())
        {
            log.Error("the window could not be opened");
            throw new StartupException("the window could not be opened (is a display available? --headless runs without one)");
        }
        // Esc is the game's pause and back key; only closing the window or Ctrl+Q quits.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(640, 360);
        // The frames are paced by the display's vsync where it works, else by the game's own pacer: raylib's wait
        // would come after the frame is shown, so the time between shown frames would follow each frame's own length.
        RL.SetTargetFPS(0);
        log.Info($"window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, {RefreshRate()} frames a second");
    }

    /// <summary>The display's refresh, or 60 where it does not say.</summary>
    internal static int RefreshRate()
    {
        var refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return refresh > 0 ? refresh : 60;
    }

    /// <summary>The window's drawing.</summary>
    internal static RaylibRenderBackend MakeBackend(ILog log) => new(new GlyphCache(log));

    internal static void SaveLayout(GameHost host, string path, ILog log)
    {
        try
        {
            File.WriteAllText(path, LayoutReport.Build(host));
            log.Info($"layout report saved to {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"layout report could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>Saves the picture; gives the reason when it could not be written.</summary>
    internal static string? SaveScreenshot(RaylibRenderBackend backend, string path, ILog log)
    {
        try
        {
            using var picture = backend.CaptureFrame();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, picture.EncodeToPng());
            log.Info($"screenshot saved to {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot save {path}: {e.Message}";
        }
    }
}
