using System.Runtime.InteropServices;
using Kucheh.Desktop.Demo;
using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.Device;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Logging;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Web;

namespace Kucheh.Desktop;

/// <summary>
/// One run of the game with the desktop's services: data and log folders, the settings file, the device, the
/// web client, the fonts. Window and headless runs share it; only the frame loop differs.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FileLog _fileLog;
    private readonly OpeningStore _store;
    private readonly HttpWebClient _web;
    private IDisposable? _folderLock;

    private GameSession(GameOptions options, DataPaths paths, FileLog fileLog, OpeningStore store, HttpWebClient web, GameHost host)
    {
        Options = options;
        Paths = paths;
        _fileLog = fileLog;
        _store = store;
        _web = web;
        Host = host;
        // Whatever ends the process, the frames already played reach the disk first.
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
        // A logout or a service manager (SIGTERM), Ctrl-C (SIGINT) and a closed terminal (SIGHUP) end the run the way
        // quitting does, so the last frames, the last analytics events and the embedded server are closed properly:
        // left to the runtime, these signals end the process on the spot, with no exit handler run.
        _signals = [.. StopSignals.Select(s => PosixSignalRegistration.Create(s.Signal, OnStopSignal))];
    }

    /// <summary>How long a stop signal waits for the frame loop to end before the process ends anyway.</summary>
    public static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(15);

    private static readonly (PosixSignal Signal, string Name, int ExitCode)[] StopSignals =
    [
        (PosixSignal.SIGTERM, "SIGTERM", 128 + 15),
        (PosixSignal.SIGINT, "SIGINT", 128 + 2),
        (PosixSignal.SIGHUP, "SIGHUP", 128 + 1),
    ];

    private readonly PosixSignalRegistration[] _signals;
    private readonly CancellationTokenSource _stopping = new();
    private int _stopSignals;

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var (_, name, code) = StopSignals.First(s => s.Signal == context.Signal);
        if (Interlocked.Increment(ref _stopSignals) > 1)
        {
            // Asked twice: the player means it.
            Environment.Exit(code);
            return;
        }
        Log.Info($"stopping on {name}");
        Host.Post(() => Host.RequestQuit(code));
        // A frame that never comes back must not keep the process: the exit handlers still save what they can.
        Task.Delay(StopLimit, _stopping.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return;
            Log.Warn($"the game did not stop within {StopLimit.TotalSeconds} s of {name}; ending the process");
            Environment.Exit(code);
        }, TaskScheduler.Default);
    }

    /// <summary>The seed of a headless run's chance when <c>--seed</c> does not give one.</summary>
    public const int HeadlessSeed = 1;

    private void FlushOnExit(object? sender, EventArgs e) => _store.Flush();

    public GameOptions Options { get; }
    public DataPaths Paths { get; }
    public GameHost Host { get; }

    /// <summary>The game server and the outside services of this run.</summary>
    public Online.OnlineSession Online { get; private init; } = null!;
    public ILog Log => _fileLog;

    /// <summary>The log file of this run, or null when the state folder is not writable.</summary>
    public string? LogFile => _fileLog.FilePath;

    /// <summary>Opens the folders, the log and the settings, and makes the host. Fonts and the game come next.</summary>
    public static GameSession Open(GameOptions options, IInputSource input, int screenWidth, int screenHeight)
        => Begin(options, input, screenWidth, screenHeight).Join();

    /// <summary>
    /// Takes the data folder and opens the log on the calling thread (so a second copy, or a folder that cannot be
    /// used, is told before anything else happens), then opens the rest of the session on a worker: the window opens
    /// meanwhile. <see cref="PendingSession.Join"/> waits for it.
    /// </summary>
    public static PendingSession Begin(GameOptions options, IInputSource input, int screenWidth, int screenHeight)
    {
        DataPaths paths;
        IDisposable folderLock;
        try
        {
            paths = DataPaths.Resolve(options.DataDir);
            paths.EnsureCreated();
            // One game per data folder: taken before the settings are read, so a second copy touches nothing.
            folderLock = paths.Lock();
        }
        catch (DataFolderException e)
        {
            throw new StartupException(e.Message) { FolderInUse = e.InUse };
        }
        var log = new FileLog(paths.Logs, consoleCopy: options.Verbose);
        log.Info($"kucheh {typeof(GameSession).Assembly.GetName().Version} starting ({(options.Headless ? "headless" : "window")}); data {paths.Data}, logs {paths.Logs}");
        var rest = Task.Run(() => OpenRest(options, input, screenWidth, screenHeight, paths, log, folderLock));
        return new PendingSession(rest, log, folderLock);
    }

    private static GameSession OpenRest(GameOptions options, IInputSource input, int screenWidth, int screenHeight, DataPaths paths, FileLog log, IDisposable folderLock)
    {
        // The settings file is opened on a worker while the fonts load and the window opens; JoinStore waits for it.
        var store = new OpeningStore(() => SqliteStore.Open(paths.SettingsFile, log));
        // Pictures painted by an earlier run of this build are read from the cache folder instead of painted again.
        Kucheh.Game.Art.ArtCache.Store ??= new PictureStore(paths.Cache, Kucheh.Game.Art.ArtCache.Version, log);
        var device = new DesktopDevice(paths, log);
        var web = new HttpWebClient(log, options.ServerUrl is null ? null : new Uri(options.ServerUrl), options.Offline);

        var host = new GameHost(new HostServices
        {
            Store = store,
            Web = web,
            Device = device,
            Log = log,
            Input = input,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            DevelopmentBuild = options.Dev,
            // A headless run plays the same customers and wishes every time; a window's play varies.
            RandomSeed = options.Seed ?? (options.Headless ? HeadlessSeed : Environment.TickCount),
            StaticResets = GameEntry.StaticResets,
            AwaitBackgroundWork = options.Headless,
        });
        Kucheh.Platform.Ads.TestAdNetwork.For(host).Settings = options.Ads;
        // A headless run waits for its string tables at the first frame instead of playing on while they load, so
        // every run sees the same frames however fast its frames go.
        if (options.Headless) LocalizationOptions.SetFor(host, new LocalizationOptions { WaitOnFirstFrame = true });
        var online = Kucheh.Desktop.Online.OnlineSession.Attach(host, options, paths, device, web, log, window: !options.Headless);
        // A window opens on the main thread meanwhile: the first scene's pictures are made here, not there.
        if (!options.Headless && !options.Demo && string.IsNullOrEmpty(options.GameStart.Scene)) StartScenes.WarmSplash();
        return new GameSession(options, paths, log, store, web, host) { _folderLock = folderLock, Online = online };
    }

    /// <summary>
    /// Waits until the settings file is open. Throws <see cref="StartupException"/> when it cannot be (a newer game's
    /// file, a path that cannot hold one): called before the game is installed, so it never reads a store that is not there.
    /// </summary>
    public void JoinStore()
    {
        try
        {
            _store.Join();
        }
        catch (StoreOpenException e)
        {
            Log.Error(e.Message);
            throw new StartupException(e.Message);
        }
    }

    /// <summary>Loads the game's faces into the host. Throws <see cref="FontMissingException"/> when there is none.</summary>
    public FontLibrary LoadFonts()
    {
        var fonts = FontLibrary.For(Host);
        fonts.Adopt(LoadFonts(Log));
        return fonts;
    }

    /// <summary>Loads the game's faces before there is a host (<see cref="FontLibrary.Adopt"/> hands them to it).</summary>
    public static FontLibrary LoadFonts(ILog log)
    {
        var fonts = new FontLibrary();
        fonts.Load(GameFonts.Choice, log);
        return fonts;
    }

    /// <summary>Puts the game (or the engine demo) into the host.</summary>
    public void InstallGame()
    {
        JoinStore();
        if (Options.Demo)
        {
            Log.Info("starting the engine demo scene");
            DemoScene.Install(Host);
            return;
        }
        GameEntry.Install(Host, Options.GameStart);
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _stopping.Cancel();
        Log.Info($"stopping after {Host.Clock.FrameCount} frames");
        Host.Dispose();
        Online.Dispose();
        _web.Dispose();
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        _store.Dispose();
        if (Kucheh.Game.Art.ArtCache.Store is { } pictures)
        {
            // What was painted this run is written for the next one; a few seconds at most, then it is painted again.
            pictures.Flush(TimeSpan.FromSeconds(3));
            var (loaded, painted, rejected) = pictures.Counts;
            Log.Info($"art cache: {loaded} pictures read, {painted} painted, {rejected} files refused ({pictures.Folder})");
        }
        _fileLog.Dispose();
        _folderLock?.Dispose();
    }
}

/// <summary>The program cannot start (no font, no window, no data folder); the message says why.</summary>
public sealed class StartupException(string message) : Exception(message)
{
    /// <summary>Another copy of the game holds the data folder.</summary>
    public bool FolderInUse { get; init; }
}

/// <summary>The run went, but did not do what it was asked (a screenshot it could not take); the message says why.</summary>
public sealed class RunFailedException(string message) : Exception(message);

/// <summary>A session whose data folder and log are open and whose rest is still opening on a worker.</summary>
public sealed class PendingSession
{
    private readonly Task<GameSession> _rest;
    private readonly FileLog _log;
    private readonly IDisposable _folderLock;

    internal PendingSession(Task<GameSession> rest, FileLog log, IDisposable folderLock)
    {
        _rest = rest;
        _log = log;
        _folderLock = folderLock;
    }

    /// <summary>The run's log, usable before the session is.</summary>
    public ILog Log => _log;

    /// <summary>Waits for the session; the calling thread runs its frames from now on.</summary>
    public GameSession Join()
    {
        GameSession session;
        try
        {
            session = _rest.GetAwaiter().GetResult();
        }
        catch
        {
            _log.Dispose();
            _folderLock.Dispose();
            throw;
        }
        session.Host.MakeCurrent();
        return session;
    }

    /// <summary>Closes what was opened, when the run cannot go on before it joined the session.</summary>
    public void Abandon()
    {
        try
        {
            Join().Dispose();
        }
        catch (Exception e) when (e is StartupException or StoreOpenException or IOException)
        {
            // The run is failing already with its own reason; this one only closed what it could.
        }
    }
}
