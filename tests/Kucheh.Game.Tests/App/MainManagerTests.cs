/*
 * Checks the central manager's rules for counting market games, the story's notice, bought levels,
 * sound mutes and store pages. Each test first brings a game up to the menu through
 * FlowFixtures.AtMenu, where the story and market scenes are bare stubs, and then acts on
 * MainManager.Instance. Results are read from the manager, from the keys in the store and from the
 * addresses the device was asked to open.
 */
using Kucheh.Game.App;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because the tests go
/// through static state such as MainManager.Instance and MainManager.Store.
/// </summary>
[Collection("Game")]
public sealed class MainManagerTests
{
    /// <summary>
    /// Fails the test when the mixer does not know the parameter, so a wrong name cannot pass for a
    /// level of 0.
    /// </summary>
    private static float Db(string parameter)
    {
        Assert.True(MainManager.Instance!.BaseAudioMixer!.GetFloat(parameter, out var db));
        return db;
    }

    [Fact]
    public void The_tutorial_market_game_is_not_counted_and_every_later_one_is()
    {
        using var game = FlowFixtures.AtMenu();
        var m = MainManager.Instance!;
        m.PlayMarketGame();
        Assert.True(m.IsTutorial);
        Assert.Equal(0, m.MarketPlayingCount);
        game.StepUntilScene(SceneEnum.Story_Market);

        // Ending the tutorial counts a game by itself: the count goes from 0 to 1 with no call to
        // PlayMarketGame in between, and the next such call makes it 2.
        m.TutorialEnd();
        Assert.True(m.TutorialPlayed);
        Assert.False(m.IsTutorial);
        Assert.Equal(1, m.MarketPlayingCount);
        Assert.Equal(1, game.Store.GetInt("TutorialPlayed"));
        game.StepUntilScene(SceneEnum.Story_Market);
        m.PlayMarketGame();
        Assert.Equal(2, game.Store.GetInt("MarketPlayingCount"));
    }

    [Fact]
    public void The_market_game_notice_is_set_only_when_the_story_asked_for_it()
    {
        using var game = FlowFixtures.AtMenu();
        var m = MainManager.Instance!;
        m.OnPlayedMarketGame();
        Assert.False(m.MarketGamePlayed);
        m.SetEventForEndMarketGame();
        m.OnPlayedMarketGame();
        Assert.True(m.MarketGamePlayed);
        // Cleared by hand, so the next call has to set it anew.
        m.MarketGamePlayed = false;
        m.OnPlayedMarketGame();
        Assert.True(m.MarketGamePlayed);   // the request is not cleared while the game runs
    }

    /// <summary>
    /// With nothing bought the answer is -1, since 0 is a real level. The last row shows that a
    /// level counts even when the one below it was not bought.
    /// </summary>
    [Theory]
    [InlineData(new int[0], -1)]
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { 0, 2 }, 2)]
    [InlineData(new[] { 1 }, 1)]
    public void GetLastJavad_and_GetLastFarid_give_the_highest_bought_level(int[] bought, int expected)
    {
        using var game = FlowFixtures.AtMenu();
        var m = MainManager.Instance!;
        foreach (var i in bought) m.SetJavadBuyDone(i, true);
        foreach (var i in bought) m.SetFaridBuyDone(i, true);
        Assert.Equal(expected, m.GetLastJavad());
        Assert.Equal(expected, m.GetLastFarid());
        if (bought.Length > 0) Assert.Equal(1, game.Store.GetInt("-JavadBuyDone" + bought[0]));
    }

    [Fact]
    public void Stored_flags_read_true_only_for_exactly_1_and_the_mixer_follows_the_mutes()
    {
        using var game = FlowFixtures.AtMenu();
        var m = MainManager.Instance!;
        // Written straight to the store, past the property, because the test needs a value that is
        // neither 0 nor 1.
        game.Store.SetInt("AudioVolume_Musics_Mute", 2);
        Assert.False(m.AudioVolume_Musics_Mute);
        m.AudioVolume_Dialogues_Mute = true;
        Assert.Equal(1, game.Store.GetInt("AudioVolume_Dialogues_Mute"));

        Assert.Same(Kucheh.Platform.Audio.AudioSystem.For(game.Host).Mixer, m.BaseAudioMixer);
        // Music stays at 0 because its stored 2 reads as not muted, while Dialogue drops to -80
        // because its flag was set to true.
        m.RefreshAudioMixer();
        Assert.Equal(0f, Db("Music"));
        Assert.Equal(-80f, Db("Dialogue"));
        m.MuteCars();
        Assert.Equal(-80f, Db("Car"));
        m.UnMuteCars();
        Assert.Equal(0f, Db("Car"));
    }

    /// <summary>
    /// A null rate means that no page may be opened.
    /// </summary>
    [Theory]
    [InlineData(TargetStore.Myket, "myket-page", "myket-rate")]
    [InlineData(TargetStore.CafeBazaar, "bazaar-page", "bazaar-rate")]
    [InlineData(TargetStore.Other, "", null)]
    public void The_store_pages_follow_the_target_store(TargetStore store, string page, string? rate)
    {
        using var game = FlowFixtures.AtMenu();
        var info = NecessaryInfo.Instance!;
        info.MyketLink = "myket-page";
        info.CafeBazaarLink = "bazaar-page";
        // Web addresses are opened as they stand; one with a store app's own scheme is handled
        // differently, as the next test shows.
        info.MyketRatePageUrl = "https://example.org/myket-rate";
        info.CafeBazaarRatePageUrl = "https://example.org/bazaar-rate";
        MainManager.Store = store;
        Assert.Equal(page, MainManager.Instance!.GetStoreURL());
        MainManager.Instance.OpenRateWindow();
        if (rate is null) Assert.Empty(game.Device.OpenedUrls);
        else Assert.Equal(["https://example.org/" + rate], game.Device.OpenedUrls);
    }

    [Fact]
    public void A_store_app_rating_address_opens_the_store_page_in_the_browser()
    {
        using var game = FlowFixtures.AtMenu();
        var info = NecessaryInfo.Instance!;
        MainManager.Store = TargetStore.CafeBazaar;
        // Makes sure the game's own address has the app scheme, without which the test would prove
        // nothing about the switch to the store page.
        Assert.StartsWith("bazaar://", info.CafeBazaarRatePageUrl);
        MainManager.Instance!.OpenRateWindow();
        Assert.Equal([info.CafeBazaarLink], game.Device.OpenedUrls);
    }
}
