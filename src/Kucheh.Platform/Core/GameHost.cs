using Kucheh.Platform.Input;
using Kucheh.Platform.Physics;
using Kucheh.Platform.Services;
using Kucheh.Platform.Timing;

namespace Kucheh.Platform.Core;

/// <summary>The steps of one frame, in the order <see cref="GameHost.Tick"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>Queued main-thread callbacks (web replies, finished loads).</summary>
    MainThreadQueue,
    /// <summary>Input is read for this frame.</summary>
    Input,
    /// <summary>Behaviours that are new or newly enabled get <c>Start</c>.</summary>
    Start,
    /// <summary>2D trigger enter and exit events.</summary>
    Triggers,
    /// <summary>Pointer events on the overlay and on world objects.</summary>
    Pointer,
    /// <summary><c>Update</c> of every active behaviour.</summary>
    Update,
    /// <summary>Due delayed calls, then routines.</summary>
    Timers,
    /// <summary>Animators and tweens advance; animation events fire.</summary>
    Animate,
    /// <summary><c>LateUpdate</c>.</summary>
    LateUpdate,
    /// <summary>Drawing, then routines waiting for the end of the frame.</summary>
    Draw,
    /// <summary>Deferred work: destroys, scene loads.</summary>
    Deferred,
}

/// <summary>Everything a host needs from the outside world. Tests pass fakes.</summary>
public sealed class HostServices
{
    public required IStoredSettings Store { get; init; }
    public required IWebClient Web { get; init; }
    public required IDevice Device { get; init; }
    public required ILog Log { get; init; }
    public IInputSource Input { get; init; } = NullInputSource.Instance;
    public int RandomSeed { get; init; } = Environment.TickCount;
    /// <summary>Screen size in pixels until a window says otherwise.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>True for a development build (<c>--dev</c>): development aids work.</summary>
    public bool DevelopmentBuild { get; init; }
    /// <summary>
    /// Wait at every frame boundary for the background work the game waits on (<see cref="AwaitedWork"/>): headless
    /// runs and tests set it, so they see the same frames on every run; a window leaves it off and never waits.
    /// </summary>
    public bool AwaitBackgroundWork { get; init; }
    /// <summary>Tests set this so a failing behaviour fails the test instead of only being logged.</summary>
    public bool RethrowBehaviourErrors { get; init; }
    /// <summary>
    /// What puts the statics of the game back for this host, one entry per assembly: each assembly's compiled
    /// list of its <see cref="ResetOnNewHostAttribute"/> methods (<c>AssemblyIndex.ResetStatics</c>).
    /// </summary>
    public IReadOnlyList<Action> StaticResets { get; init; } = [];
}

/// <summary>
/// Owns one game: clocks, scheduler, scenes, input, triggers, services. <see cref="Tick"/> runs a frame.
/// Creating a host resets the statics it is given (<see cref="HostServices.StaticResets"/>).
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;

    private readonly List<Action>[] _stageHandlers;
    // What each stage runs, copied once per change, so a handler may add or remove handlers while its stage runs.
    private readonly Action[]?[] _stageSnapshots;
    private readonly Queue<Action> _mainThreadQueue = new();
    private readonly Lock _queueLock = new();
    private readonly List<Action> _drainBuffer = new();
    private bool _disposed;

    internal readonly BehaviourList Behaviours = new();
    internal readonly List<SceneObject> PendingDestroy = new();

    /// <summary>The host of the calling thread: the one most recently created or ticked on it.</summary>
    public static GameHost Current => _current ?? throw new InvalidOperationException("No game host is running on this thread.");

    /// <summary>The current host, or null when none exists.</summary>
    public static GameHost? CurrentOrNull => _current;

    public GameHost(HostServices services)
    {
        _current = this;
        Services = services;
        Store = services.Store;
        Web = services.Web;
        Device = services.Device;
        Log = services.Log;
        InputSource = services.Input;
        DevelopmentBuild = services.DevelopmentBuild;
        Random = new GameRandom(services.RandomSeed);
        Screen = new ScreenInfo(services.ScreenWidth, services.ScreenHeight);
        Awaited = new AwaitedWork(services.AwaitBackgroundWork, services.Log);
        _stageHandlers = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < _stageHandlers.Length; i++) _stageHandlers[i] = new List<Action>();
        _stageSnapshots = new Action[]?[_stageHandlers.Length];
        Clock = new GameClock();
        Scheduler = new Scheduler(this);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Triggers = new TriggerSystem(this);
        ResetStatics();
        HostCreated?.Invoke(this);
    }

    /// <summary>Raised for every new host, after statics were reset; engine systems attach themselves here.</summary>
    public static event Action<GameHost>? HostCreated;

    public HostServices Services { get; }
    public IStoredSettings Store { get; }
    public IWebClient Web { get; }
    public IDevice Device { get; }
    public ILog Log { get; }
    public IInputSource InputSource { get; set; }
    public GameRandom Random { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public TriggerSystem Triggers { get; }
    public ScreenInfo Screen { get; }
    /// <summary>Background work the game waits on; awaited at the frame boundary when the host was made to.</summary>
    public AwaitedWork Awaited { get; }
    public bool DevelopmentBuild { get; }

    /// <summary>Set when the game asked to quit; the main loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Engine systems hang per-host state here (renderer lists, animators, audio, ...).</summary>
    public Dictionary<Type, object> Systems { get; } = new();

    /// <summary>Gets the system of type <typeparamref name="T"/>, creating it with <paramref name="create"/> once.</summary>
    public T GetSystem<T>(Func<GameHost, T> create) where T : class
    {
        if (Systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        Systems[typeof(T)] = made;
        return made;
    }

    /// <summary>Gets a system that was registered before, or null.</summary>
    public T? FindSystem<T>() where T : class => Systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    private readonly Dictionary<Type, object> _services = new();
    private readonly HashSet<Type> _absentNoted = new();

    /// <summary>Registers the implementation of service <typeparamref name="T"/> for this host, replacing an earlier one.</summary>
    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Removes <paramref name="service"/> when it is still the registered one, so a replaced service leaving
    /// does not take its successor with it.</summary>
    public void Unregister<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    /// <summary>The registered implementation of <typeparamref name="T"/>, or null.</summary>
    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// The registered implementation of <typeparamref name="T"/>, or its do-nothing stand-in; the first time a
    /// service is found absent the log says so once.
    /// </summary>
    public T Service<T>() where T : class, IOptionalService<T>
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        if (_absentNoted.Add(typeof(T))) Log.Info(typeof(T).Name + " is absent: its calls do nothing");
        return T.Absent;
    }

    /// <summary>Adds work to run at one stage of every frame.</summary>
    public void AddStageHandler(FrameStage stage, Action handler)
    {
        _stageHandlers[(int)stage].Add(handler);
        _stageSnapshots[(int)stage] = null;
    }

    /// <summary>Removes a stage handler; safe from inside a handler.</summary>
    public void RemoveStageHandler(FrameStage stage, Action handler)
    {
        if (_stageHandlers[(int)stage].Remove(handler)) _stageSnapshots[(int)stage] = null;
    }

    /// <summary>Queues a callback for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public void Post(Action action)
    {
        lock (_queueLock) _mainThreadQueue.Enqueue(action);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Asks to quit with a process exit code (a built-in player reports how its run went).</summary>
    public void RequestQuit(int exitCode)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>
    /// Asks to quit because the game cannot go on (a content error at start-up): the program prints
    /// <paramref name="reason"/> as its one line and exits with <paramref name="exitCode"/>.
    /// </summary>
    public void RequestQuit(int exitCode, string reason)
    {
        QuitReason = reason;
        RequestQuit(exitCode);
    }

    /// <summary>Why the game asked to quit when it could not go on; null for an ordinary quit.</summary>
    public string? QuitReason { get; private set; }

    /// <summary>The exit code the game asked for; 0 unless <see cref="RequestQuit(int)"/> said otherwise.</summary>
    public int ExitCode { get; private set; }

    /// <summary>
    /// Makes this the calling thread's <see cref="Current"/> host: a host made on a worker, handed over to the thread
    /// that runs its frames (a tick does the same).
    /// </summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Builds the scenes queued so far now, not at the end of the next frame. A window calls it once before its first
    /// frame, so that frame already shows the first scene instead of an empty black one.
    /// </summary>
    public void LoadQueuedScenes()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        Scenes.RunPendingLoads();
        FlushDestroys();
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Tick(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        Awaited.AwaitAll();
        Clock.Advance(deltaSeconds);

        DrainMainThreadQueue();
        RunStage(FrameStage.MainThreadQueue);

        InputSource.Poll(Input, Clock, Screen);
        RunStage(FrameStage.Input);

        Behaviours.RunStarts();
        RunStage(FrameStage.Start);

        Triggers.Step();
        RunStage(FrameStage.Triggers);

        RunStage(FrameStage.Pointer);

        Behaviours.RunUpdates();
        RunStage(FrameStage.Update);

        Scheduler.RunDue();
        RunStage(FrameStage.Timers);

        RunStage(FrameStage.Animate);

        Behaviours.RunLateUpdates();
        RunStage(FrameStage.LateUpdate);

        RunStage(FrameStage.Draw);
        Scheduler.RunEndOfFrame();

        FlushDestroys();
        Scenes.RunPendingLoads();
        FlushDestroys();
        Behaviours.Compact();
        RunStage(FrameStage.Deferred);

        // What this frame wrote is one unit on disk.
        Store.EndFrame();
    }

    private void RunStage(FrameStage stage)
    {
        var handlers = _stageSnapshots[(int)stage] ??= _stageHandlers[(int)stage].ToArray();
        for (var i = 0; i < handlers.Length; i++)
        {
            // Changed while running: a handler removed meanwhile is skipped, one added waits for the next frame.
            if (!ReferenceEquals(_stageSnapshots[(int)stage], handlers) && !_stageHandlers[(int)stage].Contains(handlers[i])) continue;
            handlers[i]();
        }
    }

    private void DrainMainThreadQueue()
    {
        lock (_queueLock)
        {
            while (_mainThreadQueue.Count > 0) _drainBuffer.Add(_mainThreadQueue.Dequeue());
        }
        for (var i = 0; i < _drainBuffer.Count; i++)
        {
            try { _drainBuffer[i](); }
            catch (Exception e) { Log.Error("main-thread callback failed: " + e); }
        }
        _drainBuffer.Clear();
    }

    internal void FlushDestroys()
    {
        // Destroying can queue more destroys (children, OnDestroy handlers): loop until quiet.
        while (PendingDestroy.Count > 0)
        {
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var obj in batch) obj.DestroyNow();
        }
    }

    private void ResetStatics()
    {
        foreach (var reset in Services.StaticResets) reset();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in Systems.Values) (s as IDisposable)?.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>
/// Marks a parameterless static method that puts a type's statics back to their start values for a new host.
/// The build lists every marked method of an assembly in its <c>AssemblyIndex.ResetStatics</c>; the method must be
/// internal or public for that list to call it.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetOnNewHostAttribute : Attribute;

/// <summary>The drawing surface size in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    /// <summary>True while the window fills the screen (the window's side keeps it current).</summary>
    public bool FullScreen { get; set; }
    /// <summary>What the game asks for; the window goes to full screen or back when this and <see cref="FullScreen"/> differ.</summary>
    public bool WantFullScreen { get; set; }
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
