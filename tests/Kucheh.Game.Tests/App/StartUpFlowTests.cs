/*
 * Checks which scenes a start passes through, depending on whether a language has been chosen,
 * whether the build has more than one, and whether a scene is opened directly. Each test steps a
 * GameTestHost to the scene it expects and compares the full list of loads taken from the log, so
 * an extra, missing or swapped load fails.
 */
using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Storage;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

[Collection("Game")]
public sealed class StartUpFlowTests
{
    /// <summary>
    /// Keeps log order and repeats, and cuts the prefix: "scene loaded: Core" becomes "Core".
    /// </summary>
    private static List<string> LoadedScenes(GameTestHost game)
        => game.Log.Lines.Where(l => l.Message.StartsWith("scene loaded: ", StringComparison.Ordinal))
            .Select(l => l.Message["scene loaded: ".Length..]).ToList();

    [Fact]
    public void First_run_with_three_languages_goes_through_the_language_scene()
    {
        using var game = new GameTestHost();
        game.StepUntilScene(SceneEnum.SelectLanguage);
        Assert.Equal(["Splash", "Core", "SelectLanguage"], LoadedScenes(game));

        game.Tap("Flag_English");
        game.StepUntilScene(SceneEnum.Menu);

        Assert.Equal(["Splash", "Core", "SelectLanguage", "Menu"], LoadedScenes(game));
        Assert.True(MainManager.Instance!.IsSelectedLanguage);
        // The tap has to reach both places: the saved index, 2 for English, and the locale in use.
        Assert.Equal(2, MultiLanguage.Instance.SavedCurrentLanguage);
        Assert.Equal("en", Kucheh.Platform.Localization.LocalizationSettings.Instance.SelectedLocale!.Identifier.Code);
    }

    [Fact]
    public void A_later_run_goes_from_the_splash_through_the_core_to_the_menu()
    {
        var store = new MemoryStore();
        // This key has no player prefix, while the next has the dash that follows an empty player
        // name. Index 1 selects "tr".
        store.SetInt("IsSelectedLanguage", 1);
        store.SetInt("-SavedCurrentLanguage", 1);
        using var game = new GameTestHost(store: store);
        game.Frames(1);
        var splash = game.Host.Scenes.FindFirst<SplashScene>()!;
        Assert.True(game.RunUntil(() => splash.MyAudioSource!.IsPlaying, 1f));
        Assert.True(splash.BarFill!.FillAmount > 0f);
        game.StepUntilScene(SceneEnum.Menu);
        Assert.Equal(["Splash", "Core", "Menu"], LoadedScenes(game));
        Assert.Equal("tr", Kucheh.Platform.Localization.LocalizationSettings.Instance.SelectedLocale!.Identifier.Code);
        Assert.True(game.Log.Contains("Loca OK!"));
        Assert.True(game.Log.Contains("Loading OK!"));
    }

    [Fact]
    public void A_build_with_one_language_never_shows_the_language_scene()
    {
        // Changed before the install, so that the start already sees a build with one language.
        using var game = new GameTestHost(beforeInstall: _ =>
        {
            var asset = MultiLanguage.Instance;
            asset.IsMultiLanguage = false;
        });
        game.StepUntilScene(SceneEnum.Menu);
        Assert.Equal(["Splash", "Core", "Menu"], LoadedScenes(game));
    }

    [Fact]
    public void A_scene_opened_directly_goes_through_the_core_and_comes_back()
    {
        using var game = new GameTestHost(new GameStartOptions { Scene = "Menu" }, languageChosen: true);
        game.StepUntilScene(SceneEnum.Menu);
        Assert.True(game.Log.Contains("start: Menu"));
        // The menu is loaded first as the start scene, gives way to the core, and is then loaded
        // again.
        Assert.Equal(["Menu", "Core", "Menu"], LoadedScenes(game));
        Assert.Equal(SceneEnum.Menu, Scenes.CatchSceneEnum);
        Assert.True(game.Log.Contains("Set: Menu"));
    }
}
