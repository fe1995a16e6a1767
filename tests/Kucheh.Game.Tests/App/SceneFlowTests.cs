/*
 * Follows the game through splash, core, language choice, menu and the modes, and checks the
 * fades, music, coin board and interstitials that go with the changes. A test starts a
 * GameTestHost, or takes one already at the menu from FlowFixtures, steps frames until a scene or
 * condition is reached, and then reads the log, the static instances and the recording fakes. A
 * fake has to be in place before the change it is meant to record. Scenes, Core, MainManager and
 * BlackPage are static, so these tests share the "Game" collection and do not run side by side.
 */
using System.Numerics;
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

[Collection("Game")]
public sealed class SceneFlowTests
{
    /// <summary>
    /// Counted from the log, so a scene that has since been replaced still counts.
    /// </summary>
    private static int Loads(GameTestHost game, string scene) => game.Log.Count("scene loaded: " + scene);

    [Theory]
    [InlineData(0f)]  // the animation ends first
    [InlineData(3f)]  // the localization is ready first
    public void The_splash_loads_the_core_scene_once_after_the_second_of_its_two_conditions(float animationSeconds)
    {
        using var game = new GameTestHost(languageChosen: true);
        // One frame brings the splash into being, so that its animation length can be set before
        // the run goes on.
        game.Frames(1);
        var splash = game.Host.Scenes.FindFirst<SplashScene>()!;
        splash.AnimationSeconds = animationSeconds;

        game.RunUntil(() => splash.endLoading && splash.endLoca);
        var lines = game.Log.Lines.Select(l => l.Message).ToList();
        // The later of the two messages marks the second condition. With 0 seconds the animation
        // ends first and "Loca OK!" comes last; with 3 seconds "Loading OK!" does.
        var second = Math.Max(lines.IndexOf("Loca OK!"), lines.IndexOf("Loading OK!"));
        Assert.Equal(animationSeconds > 0f ? "Loading OK!" : "Loca OK!", lines[second]);
        // Take(second) leaves just the lines before the second condition, so a core load that
        // waited for only one of the two fails here.
        Assert.DoesNotContain("scene loaded: Core", lines.Take(second));

        game.StepUntilScene(SceneEnum.Menu);
        Assert.Equal(1, Loads(game, "Core"));
        // A late call of either end does not load anything again.
        Assert.True(splash.Object.IsGone);
    }

    [Fact]
    public void A_tap_ends_the_splash_early_only_once_the_texts_are_ready()
    {
        using var game = new GameTestHost(languageChosen: true);
        game.Frames(1);
        var splash = game.Host.Scenes.FindFirst<SplashScene>()!;
        // Far longer than the steps below need, so it is the tap and not the animation's own end
        // that sets endLoading.
        splash.AnimationSeconds = 60f;
        // Cleared by hand, so that the first tap surely comes while the texts count as not ready.
        splash.endLoca = false;
        game.Test.TapScreen(new Vector2(640, 360));
        Assert.False(splash.endLoading);

        game.RunUntil(() => splash.endLoca);
        game.Test.TapScreen(new Vector2(640, 360));
        Assert.True(splash.endLoading);
        game.StepUntilScene(SceneEnum.Menu, 10f);
        Assert.Equal(1, Loads(game, "Core"));
    }

    // Nothing is on screen once the core scene has replaced the splash: the way to the menu starts black, so the menu
    // loads at once, and the fade out of black (and every later scene change) still runs in full.
    [Fact]
    public void The_core_scene_opens_the_menu_from_black_without_fading_over_an_empty_screen()
    {
        using var game = new GameTestHost(languageChosen: true);
        game.StepUntilLoaded("Core");
        var frames = 0;
        // Counts the frames from the core to the menu. The cap of 60 ends the loop if the menu
        // never loads, and the range check below then fails.
        while (!game.Host.Scenes.IsLoaded("Menu") && frames < 60)
        {
            game.Frames(1);
            frames++;
            if (BlackPage.Instance is { IsBlack: true } black) Assert.Equal(1f, black.Alpha);
        }
        // Three frames at most leave no room for a fade to black ahead of the menu.
        Assert.InRange(frames, 1, 3);
        game.Frames(3);
        // The bounds shut out both 0 and 1, so the page has to be caught partway through its fade.
        Assert.InRange(BlackPage.Instance!.Alpha, 0.01f, 0.99f); // fading in over the menu

        game.StepUntilScene(SceneEnum.Menu);
        MainManager.Instance!.PlayStory();
        game.Frames(2);
        Assert.InRange(BlackPage.Instance.Alpha, 0.01f, 0.99f); // fading to black over the menu
    }

    [Fact]
    public void Scene_changes_fade_through_the_black_page_and_raise_the_loaded_event_when_visible()
    {
        using var game = FlowFixtures.AtMenu();
        var page = BlackPage.Instance!;
        var events = new List<SceneEnum>();
        // Subscribed once the menu is reached, so the list holds only what the change to the story
        // raises.
        Scenes.OnLoadSceneEvent += events.Add;

        MainManager.Instance!.PlayStory();
        // IsBlack turns true with the request itself, before a frame has run, while the fade still
        // lies ahead.
        Assert.True(page.IsBlack);
        game.Frames(1);
        Assert.False(game.Host.Scenes.IsLoaded("Story_City"));   // still fading to black
        game.StepUntilLoaded("Story_City");
        // The scene is loaded but still behind the black page. The event has to wait until the
        // change is complete, so listeners must not take it for the moment of loading.
        Assert.Empty(events);
        game.StepUntilScene(SceneEnum.Story_City);

        Assert.Equal([SceneEnum.Story_City], events);
        Assert.Equal(SceneEnum.Menu, Scenes.LastScene);
        Assert.False(page.BlackObject!.ActiveSelf);
    }

    [Fact]
    public void The_language_scene_touches_neither_music_nor_coin_boards_nor_ads_and_the_modes_do()
    {
        var ads = new FakeAds();
        using var game = new GameTestHost(afterRegister: FlowFixtures.StubModeScenes);
        game.RunUntil(() => Core.Instance is not null);
        game.Frames(1);
        // Registered after the core came up, so its own start (which plays the music) is not recorded.
        var fakes = ServiceFakes.On(game.Host);
        game.Test.Use<IInterestialAdManager>(ads);
        game.StepUntilScene(SceneEnum.SelectLanguage);
        // With no delay between ads, each of the three changes below (menu, market, story) shows
        // one, which makes the count of 3 at the end.
        MainManager.Instance!.AdForce_Delay = 0f;
        Assert.Empty(fakes.Music);
        Assert.False(CoinSystem.Instance.IsVisible());
        Assert.Empty(ads.Shown);

        game.Host.Scenes.FindFirst<Kucheh.Game.Text.LanguageChanger>()!.OnClick(0);
        game.StepUntilScene(SceneEnum.Menu);
        Assert.Equal(["play"], fakes.Music);
        // Emptied so that the list from here on holds just the modes' commands: the market stops
        // the music and the story starts it again.
        fakes.Music.Clear();
        MainManager.Instance!.PlayMarketGame();
        game.StepUntilScene(SceneEnum.Story_Market);
        Assert.Equal(["stop"], fakes.Music);
        Assert.False(CoinSystem.Instance.IsVisible());
        MainManager.Instance!.PlayStory();
        game.StepUntilScene(SceneEnum.Story_City);
        Assert.Equal(["stop", "play"], fakes.Music);
        Assert.True(CoinSystem.Instance.IsVisible());
        Assert.Equal(3, ads.Shown.Count);
        Assert.All(ads.Shown, s => Assert.Equal("between_scenes (forced)", s));
    }

    [Fact]
    public void Two_scene_changes_within_the_delay_show_one_interstitial_and_a_failed_one_does_not_start_the_delay()
    {
        var ads = new FakeAds();
        using var game = FlowFixtures.AtMenu(g => g.Test.Use<IInterestialAdManager>(ads));
        var manager = MainManager.Instance!;
        manager.AdForce_Delay = 60f;
        // Game time minus -100 is at least 100, more than the delay of 60, so the first change is
        // due an ad. Showing it moves the last time up to now, and the way back to the menu falls
        // within the delay.
        manager.AdForce_LastTime = -100f;   // as if the last one were long ago

        manager.PlayStory();
        game.StepUntilScene(SceneEnum.Story_City);
        Scenes.Load(SceneEnum.Menu, true);
        game.StepUntilScene(SceneEnum.Menu);
        Assert.Single(ads.Shown);

        // Makes an ad due again. Neither the failed nor the cancelled one moves the last time from
        // -100, so both changes ask: one ad from before and these two make 3.
        manager.AdForce_LastTime = -100f;
        ads.Result = AdShowResult.Failed;
        manager.PlayStory();
        game.StepUntilScene(SceneEnum.Story_City);
        ads.Result = AdShowResult.CancelledByUser;
        Scenes.Load(SceneEnum.Menu, true);
        game.StepUntilScene(SceneEnum.Menu);
        Assert.Equal(3, ads.Shown.Count);
        Assert.Equal(-100f, manager.AdForce_LastTime);
    }

    [Fact]
    public void With_ads_switched_off_or_unavailable_no_interstitial_is_requested()
    {
        var ads = new FakeAds();
        using var game = FlowFixtures.AtMenu(g => g.Test.Use<IInterestialAdManager>(ads));
        var manager = MainManager.Instance!;
        // With a zero delay the waiting time cannot be what holds the ads back. The two other
        // gates are then tried in turn: the manual switch on the way to the story, and
        // availability on the way back with the switch on again.
        manager.AdForce_Delay = 0f;
        manager.ManualCanPlayAds = false;
        manager.PlayStory();
        game.StepUntilScene(SceneEnum.Story_City);
        manager.ManualCanPlayAds = true;
        ads.IsAdAvailable = false;
        Scenes.Load(SceneEnum.Menu, true);
        game.StepUntilScene(SceneEnum.Menu);
        Assert.Empty(ads.Shown);
    }

    [Fact]
    public void The_story_scene_opened_directly_goes_through_the_core_scene_and_is_opened_again()
    {
        using var game = new GameTestHost(new GameStartOptions { Scene = "Story_City" }, languageChosen: true, afterRegister: FlowFixtures.StubModeScenes);
        game.StepUntilScene(SceneEnum.Story_City);
        Assert.True(game.Log.Contains("start: Story_City"));
        // Loaded once as the start scene and once more after the core has come up; the splash is
        // passed over altogether.
        Assert.Equal(2, Loads(game, "Story_City"));
        Assert.Equal(1, Loads(game, "Core"));
        Assert.Equal(0, Loads(game, "Splash"));
    }

    [Fact]
    public void A_scene_opened_directly_still_gets_its_texts_in_the_saved_language()
    {
        // The language is put in the store before the install, so the start already finds it.
        // Index 2 is English, hence the English sentence expected below.
        using var game = new GameTestHost(new GameStartOptions { Scene = "Story_City" }, languageChosen: true,
            beforeInstall: g => g.Store.SetInt("-SavedCurrentLanguage", 2), afterRegister: FlowFixtures.StubModeScenes);
        game.StepUntilScene(SceneEnum.Story_City);
        game.Test.Frames(5);
        Assert.Equal("End the working day now?", Kucheh.Game.Text.LCustomText.Text(Kucheh.Game.Text.LCustomText.I!.Message_Ask_EndTheDay));
    }

    [Fact]
    public void Opened_directly_on_a_first_run_the_language_scene_comes_first_then_the_menu()
    {
        // No language is marked as chosen, so the choice comes first, and it leads on to the menu
        // rather than to the story scene asked for.
        using var game = new GameTestHost(new GameStartOptions { Scene = "Story_City" }, afterRegister: FlowFixtures.StubModeScenes);
        game.StepUntilScene(SceneEnum.SelectLanguage);
        game.Host.Scenes.FindFirst<Kucheh.Game.Text.LanguageChanger>()!.OnClick(1);
        game.StepUntilScene(SceneEnum.Menu);
    }

    [Fact]
    public void The_core_survives_loads_and_a_second_core_replaces_the_first()
    {
        using var game = FlowFixtures.AtMenu();
        var first = Core.Instance!;
        MainManager.Instance!.PlayStory();
        game.StepUntilScene(SceneEnum.Story_City);
        Assert.Same(first, Core.Instance);
        // The core's object lives in the persistent scene, which is why replacing the menu with
        // the story leaves it alone.
        Assert.Same(game.Host.Scenes.Persistent, first.Object.Scene);

        // Loads the core a second time on purpose. The new one has to take over Instance and the
        // old object has to go, while the manager and the message box must still be reachable
        // afterwards.
        Scenes.Load(SceneEnum.Core, false);
        game.Frames(2);
        Assert.NotSame(first, Core.Instance);
        Assert.True(first.Object.IsGone);
        Assert.NotNull(MainManager.Instance);
        Assert.NotNull(MessageBox.Instance);
    }
}
