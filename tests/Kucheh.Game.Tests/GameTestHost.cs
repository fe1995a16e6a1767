using Kucheh.Game.App;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;

using Kucheh.Testing;

namespace Kucheh.Game.Tests;

/// <summary>
/// A fresh headless game for one flow test: a <see cref="TestHost"/> (fresh statics, in-memory store, fake web)
/// with the game installed, and helpers to step until a scene is up and to answer the message box.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    /// <param name="options">What the command line would ask; default: the normal start through the splash.</param>
    /// <param name="languageChosen">Pretend an earlier run already chose a language (no language scene).</param>
    /// <param name="store">A store to start from (to test later runs).</param>
    /// <param name="beforeInstall">Runs after the host exists and before the game is installed (fakes, hooks).</param>
    /// <param name="afterRegister">Runs after the game's scenes are registered and before the first one is queued
    /// (register stand-in scenes here).</param>
    public GameTestHost(GameStartOptions? options = null, bool languageChosen = false, MemoryStore? store = null,
        bool developmentBuild = false, Action<GameTestHost>? beforeInstall = null, Action<GameTestHost>? afterRegister = null)
    {
        Test = new TestHost(store: store, developmentBuild: developmentBuild, staticResets: GameEntry.StaticResets);
        if (languageChosen) Test.Store.SetInt("IsSelectedLanguage", 1);
        GameEntry.Prepare(Test.Host);
        beforeInstall?.Invoke(this);
        GameEntry.RegisterScenes(Test.Host);
        afterRegister?.Invoke(this);
        GameEntry.Start(Test.Host, options ?? new GameStartOptions());
    }

    /// <summary>
    /// A returning player's game opened straight on the street, saved at <paramref name="episode"/>'s
    /// <paramref name="checkpoint"/> with the market tutorial and the opening film behind them.
    /// </summary>
    public static GameTestHost StoryAt(int episode, int checkpoint)
    {
        var store = new MemoryStore();
        store.SetInt("TutorialPlayed", 1);
        store.SetInt("IsShowIntro", 1);
        store.SetInt("-Story_Story_CurrentEpisode", episode);
        store.SetInt("-Story_Story_CurrentCheckPoint", checkpoint);
        return new GameTestHost(new GameStartOptions { Scene = "Story_City" }, languageChosen: true, store: store);
    }

    public TestHost Test { get; }
    public GameHost Host => Test.Host;
    public MemoryStore Store => Test.Store;
    public FakeWeb Web => Test.Web;
    public FakeDevice Device => Test.Device;
    public MemoryLog Log => Test.Log;

    public void Frames(int count = 1) => Test.Frames(count);

    public void Seconds(float seconds) => Test.Seconds(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f) => Test.RunUntil(condition, maxSeconds);

    /// <summary>True when <paramref name="scene"/> has announced itself and the black page is fully lifted.</summary>
    public bool IsSceneUp(SceneEnum scene)
    {
        if (Scenes.CurrentScene != scene) return false;
        if (!Host.Scenes.IsLoaded(Scenes.GetSceneName(scene))) return false;
        var page = BlackPage.Instance;
        return page is null || (!page.IsBlack && page.Alpha <= 0f);
    }

    /// <summary>Steps until <paramref name="scene"/> is current and visible; throws with the log when it is not.</summary>
    public void StepUntilScene(SceneEnum scene, float maxSeconds = 30f)
    {
        if (!RunUntil(() => IsSceneUp(scene), maxSeconds))
            throw new TimeoutException($"scene {scene} did not come up within {maxSeconds} s (current {Scenes.CurrentScene}, " +
                                       $"active '{Host.Scenes.Active.Name}'). Log:\n{LogText()}");
    }

    /// <summary>Steps until a scene of that name is loaded (any scene, also those without a controller).</summary>
    public void StepUntilLoaded(string sceneName, float maxSeconds = 30f)
    {
        if (!RunUntil(() => Host.Scenes.IsLoaded(sceneName), maxSeconds))
            throw new TimeoutException($"scene '{sceneName}' did not load within {maxSeconds} s. Log:\n{LogText()}");
    }

    public MessageBox Box => MessageBox.Instance ?? throw new InvalidOperationException("no message box: the core scene is not up");

    /// <summary>Presses OK on the notice that shows, and runs a frame.</summary>
    public void PressOk()
    {
        if (!Box.IsShown) throw new InvalidOperationException("no message is showing");
        Box.OnOkClick();
        Frames(1);
    }

    /// <summary>Answers the question that shows, and runs a frame.</summary>
    public void Answer(bool yes)
    {
        if (!Box.IsShown) throw new InvalidOperationException("no question is showing");
        if (yes) Box.OnYesClick(); else Box.OnNoClick();
        Frames(1);
    }

    /// <summary>Taps the middle of an overlay element by name or path, as a player would (it must be on top).</summary>
    public void Tap(string nameOrPath) => Test.TapElement(nameOrPath);

    /// <summary>Taps the drawn OK button of the notice that shows.</summary>
    public void TapOk() => Test.TapElement(Box.OkButtonObj!);

    /// <summary>Taps the drawn yes or no button of the question that shows.</summary>
    public void TapAnswer(bool yes) => Test.TapElement(yes ? Box.YesButtonObj! : Box.NoButtonObj!);

    public SceneObject? Find(string nameOrPath) => Test.Find(nameOrPath);

    public SceneObject Get(string nameOrPath) => Test.Get(nameOrPath);

    public string LogText() => string.Join("\n", Log.Lines.Select(l => l.Level + ": " + l.Message));

    public void Dispose() => Test.Dispose();
}
