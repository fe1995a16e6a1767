/*
 * Runs the whole game up to the second screen of its menu and checks the native ad and the
 * developer's ad panel there. Each test chooses the ad delay, the ad length or no ads at all
 * through AtMenu, then steps the game's time past them.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Ads;

namespace Kucheh.Game.Tests.Ads;

/// <summary>The menu's native ad and the developer's ad panel in the running game.</summary>
[Collection("Game")]
public sealed class NativeAndDebugTests
{
    /// <summary>
    /// The settings go in before the game installs itself, so nothing in it starts with other ones.
    /// The caller owns the returned game and disposes it.
    /// </summary>
    private static GameTestHost AtMenu(AdNetworkSettings settings)
    {
        var game = new GameTestHost(languageChosen: true, beforeInstall: g => TestAdNetwork.For(g.Host).Settings = settings);
        game.StepUntilScene(SceneEnum.Menu);
        // The native ad stands on the menu's second screen.
        Kucheh.Game.MainMenu.Menu.Instance!.OnFirstScreenClick();
        game.Frames(1);
        return game;
    }

    [Fact]
    public void The_native_ad_shows_its_shaped_headline_and_icon_and_a_click_opens_its_page()
    {
        using var game = AtMenu(new AdNetworkSettings { Delay = 0.5f });
        game.Seconds(1f);
        var native = game.Host.Scenes.FindFirst<AdNetworkMainMenu>()!;
        Assert.True(native.HamsanButtonObj!.ActiveSelf);
        Assert.Equal(PersianLang.Shape(native.HamsanAd!.Headline), native.HamsanButtonText!.Text);
        // Proves that shaping changes this headline; otherwise the check above would also pass on
        // unshaped text.
        Assert.NotEqual(native.HamsanAd.Headline, native.HamsanButtonText.Text);
        Assert.Same(native.HamsanAd.Icon, native.HamsanButtonImage!.Sprite!.Texture);
        native.OnHamsanClick();
        Assert.Equal(1, native.HamsanAd.Clicks);
        Assert.Contains(game.Device.OpenedUrls, u => u.StartsWith("https://", StringComparison.Ordinal));
    }

    [Fact]
    public void With_ads_off_the_native_button_stays_hidden_and_the_error_is_logged()
    {
        using var game = AtMenu(AdNetworkSettings.Off);
        game.Seconds(1f);
        Assert.False(game.Host.Scenes.FindFirst<AdNetworkMainMenu>()!.HamsanButtonObj!.ActiveSelf);
        Assert.Contains("HamsanAd_OnError: ads are off", game.LogText(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_debug_panel_shows_a_forced_ad_and_a_watched_one_restarts_the_pause()
    {
        using var game = AtMenu(new AdNetworkSettings { Delay = 0.5f, Length = 1f });
        game.Seconds(1f);
        var debug = game.Host.Scenes.FindFirst<AdDebugMenu>()!;
        var manager = MainManager.Instance!;
        debug.OnReset();
        // A reset puts the last ad exactly one full pause into the past, so the next forced ad is
        // due at once.
        Assert.Equal(game.Host.Clock.Time - manager.AdForce_Delay, manager.AdForce_LastTime, 3);
        debug.OnShow();
        var sdk = TestAdNetwork.For(game.Host);
        Assert.True(sdk.IsShowing);
        // Past the 1 second length, so the ad counts as watched when it is closed.
        game.Seconds(1.2f);
        sdk.Screen!.Close();
        // The pause now runs from the moment of closing, not from the opening.
        Assert.Equal(game.Host.Clock.Time, manager.AdForce_LastTime, 2);
        game.Seconds(5.2f);
        Assert.Equal("True", debug.A!.Text);
    }
}
