using Kucheh.Game.Ads;
using Kucheh.Game.Economy;
using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>The scene flow: every scene change goes through here.</summary>
public static class Scenes
{
    public delegate void OnLoadSceneDelegate(SceneEnum currentScene);

    private static readonly string[] SceneNames = ["Core", "Menu", "Story_City", "Story_Market", "SelectLanguage", "Story_Intro"];

    private static SceneEnum _currentScene;
    private static SceneEnum _lastScene;
    private static SceneEnum CatchSceneEnum2 = SceneEnum.Menu;

    /// <summary>Name of the scene to open once the core scene is up.</summary>
    public static string CatchScene = "";

    /// <summary>Raised when a newly loaded scene is visible (the black page has lifted).</summary>
    public static event OnLoadSceneDelegate? OnLoadSceneEvent;

    public static SceneEnum CurrentScene => _currentScene;

    public static SceneEnum LastScene => _lastScene;

    public static SceneEnum CatchSceneEnum
    {
        get => CatchSceneEnum2;
        set
        {
            CatchSceneEnum2 = value;
            Log("Set: " + value);
        }
    }

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        _currentScene = SceneEnum.Core;
        _lastScene = SceneEnum.Core;
        CatchScene = "";
        CatchSceneEnum2 = SceneEnum.Menu;
        OnLoadSceneEvent = null;
    }

    public static string GetSceneName(SceneEnum scene)
        => (int)scene >= 0 && (int)scene < SceneNames.Length ? SceneNames[(int)scene] : "";

    /// <summary>Changes to <paramref name="scene"/>; with the black page the load waits for the fade to black.</summary>
    public static void Load(SceneEnum scene, bool withBlackPage)
    {
        var name = GetSceneName(scene);
        var page = Core.Instance?.BlackPageRefrence;
        if (!withBlackPage || page is null)
        {
            GameHost.Current.Scenes.Load(name);
            return;
        }
        page.Show(() => GameHost.Current.Scenes.Load(name), false, "load " + name);
    }

    public static void LoadStartScene()
    {
        var selected = MainManager.Instance?.IsSelectedLanguage ?? GameHost.Current.Store.GetInt("IsSelectedLanguage", 0) == 1;
        if (CatchScene.StartsWith(DevScene.Prefix, StringComparison.Ordinal))
        {
            // A development scene opened on its own comes back once the core is up.
            var dev = CatchScene;
            CatchScene = "";
            LoadScene(dev);
            return;
        }
        if (!selected && MultiLanguage.Instance.IsMultiLanguage) Load(SceneEnum.SelectLanguage, true);
        else Load(CatchSceneEnum, true);
    }

    public static void SetCatchScene(SceneEnum scene)
    {
        CatchScene = GetSceneName(scene);
        CatchSceneEnum = scene;
    }

    /// <summary>The new scene's controller announces itself: music, coin boards and the interstitial.</summary>
    public static void SceneLoaded(SceneEnum scene)
    {
        _lastScene = _currentScene;
        _currentScene = scene;
        switch (scene)
        {
            case SceneEnum.Core:
                Music.Play();
                break;
            case SceneEnum.Menu:
            case SceneEnum.Story_City:
                Music.Play();
                CoinSystem.InstanceOrNull?.SetState(CoinSystem.VisibilityState.IsShowen);
                checkPlayAD();
                break;
            case SceneEnum.Story_Market:
                Music.Stop();
                CoinSystem.InstanceOrNull?.SetState(CoinSystem.VisibilityState.IsHidden);
                checkPlayAD();
                break;
        }
    }

    /// <summary>Lifts the black page (when it is down), then raises <see cref="OnLoadSceneEvent"/>.</summary>
    public static void HideBlackPage()
    {
        var page = Core.Instance?.BlackPageRefrence;
        if (page is not null && page.IsBlack) page.Hide(RaiseLoaded);
        else RaiseLoaded();
    }

    private static void RaiseLoaded() => OnLoadSceneEvent?.Invoke(_currentScene);

    /// <summary>May show an interstitial between scenes, under the manager's delay and the ad manager's rules.</summary>
    public static void checkPlayAD()
    {
        var manager = MainManager.Instance;
        if (manager is null || !manager.CanPlayAds()) return;
        var host = GameHost.Current;
        if (!(host.Clock.Time > manager.AdForce_LastTime + manager.AdForce_Delay)) return;
        var ads = host.Service<IInterestialAdManager>();
        if (!ads.IsAdAvailable) return;
        ads.ShowAd((result, system) =>
        {
            Log("between_scenes ad: " + result + " (" + system + ")");
            if (result is AdShowResult.Showed or AdShowResult.Installed && MainManager.Instance is { } m)
                m.AdForce_LastTime = GameHost.Current.Clock.Time;
        }, "between_scenes", true);
    }

    /// <summary>Loads a scene on top of the loaded ones, without the black page.</summary>
    public static void LoadAdditive(string name) => GameHost.Current.Scenes.Load(name, SceneLoadMode.Additive);

    public static void LoadMap(string mapName) => LoadAdditive(mapName);

    public static void LoadLevel(string levelName) => LoadAdditive(levelName);

    /// <summary>Loads a scene in single mode, without the black page and without touching the catch scene.</summary>
    public static void LoadScene(string mapName) => GameHost.Current.Scenes.Load(mapName);

    private static IMainMusic Music => GameHost.Current.Service<IMainMusic>();

    private static void Log(string line) => GameHost.CurrentOrNull?.Log.Info(line);
}
