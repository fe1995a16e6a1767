using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.Localization;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;

namespace Kucheh.Testing;

/// <summary>
/// A fresh headless host for one test: fake clocks (fixed 1/60 s step), seeded random, in-memory store,
/// fake web and device, and helpers to step frames or seconds and find objects.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float Step = 1f / 60f;

    /// <summary>
    /// The statics every test host resets when none are named: a test assembly sets this once, from a module
    /// initializer, to the reset lists of the assemblies under test (the kit knows none of them).
    /// </summary>
    public static IReadOnlyList<Action> DefaultStaticResets { get; set; } = [];

    /// <summary>Runs on every new test host before the test sees it (a game names its languages here); set like <see cref="DefaultStaticResets"/>.</summary>
    public static Action<GameHost>? DefaultSetup { get; set; }

    /// <param name="staticResets">What the host resets when made; default <see cref="DefaultStaticResets"/>.</param>
    public TestHost(int seed = 1234, MemoryStore? store = null, bool developmentBuild = false, IReadOnlyList<Action>? staticResets = null)
    {
        Store = store ?? new MemoryStore();
        Web = new FakeWeb();
        Device = new FakeDevice();
        Log = new MemoryLog();
        Input = new ManualInputSource();
        Host = new GameHost(new HostServices
        {
            Store = Store,
            Web = Web,
            Device = Device,
            Log = Log,
            Input = Input,
            RandomSeed = seed,
            DevelopmentBuild = developmentBuild,
            RethrowBehaviourErrors = true,
            StaticResets = staticResets ?? DefaultStaticResets,
            AwaitBackgroundWork = true,
        });
        Web.Post = Host.Post;
        // String tables load off the main thread; in tests they come in on exactly the first frame.
        LocalizationOptions.SetFor(Host, new LocalizationOptions { WaitOnFirstFrame = true });
        DefaultSetup?.Invoke(Host);
    }

    public GameHost Host { get; }
    public MemoryStore Store { get; }
    public FakeWeb Web { get; }
    public FakeDevice Device { get; }
    public MemoryLog Log { get; }
    public ManualInputSource Input { get; }

    /// <summary>
    /// From now on every overlay layout is also made in full and compared with the one that copied what had not
    /// changed; a difference throws out of the frame.
    /// </summary>
    public void CheckEveryLayout() => Kucheh.Platform.Graphics.RenderSystem.For(Host).Overlay.CheckReuse = true;

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.Tick(Step);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Steps frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)(maxSeconds / Step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Tick(Step);
        }
        return condition();
    }

    /// <summary>Registers <paramref name="fake"/> as this host's service <typeparamref name="T"/> (as the fake web
    /// client is given to the host), so the game's calls to that service reach the test.</summary>
    public void Use<T>(T fake) where T : class => Host.Register(fake);

    public SceneObject? Find(string nameOrPath) => Host.Scenes.Find(nameOrPath);

    public SceneObject Get(string nameOrPath) => Find(nameOrPath) ?? throw new InvalidOperationException($"no object '{nameOrPath}'");

    /// <summary>Taps a screen point (press this frame, release the next) and runs both frames.</summary>
    public void TapScreen(Vector2 screenPoint)
    {
        Input.Tap(screenPoint);
        Frames(2);
    }

    public void PressKey(Key key)
    {
        Input.KeyDown(key);
        Frames(1);
        Input.KeyUp(key);
        Frames(1);
    }

    public void Dispose() => Host.Dispose();
}
