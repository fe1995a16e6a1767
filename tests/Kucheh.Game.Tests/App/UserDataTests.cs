/*
 * Checks how saved values are keyed and cached for each player. UserData writes straight to the
 * store under the player name, a dash and the key, while PlayerGameData holds bools in memory and
 * writes its event list on Save. The tests set values through these static classes and look at the
 * raw keys in the TestHost's store.
 */
using DataTools;
using Kucheh.Game.App;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

[Collection("Game")]
public sealed class UserDataTests
{
    [Fact]
    public void Keys_carry_the_player_name_prefix()
    {
        using var t = new TestHost();
        UserData.SetInt("Coin", 5);
        // The player name is still empty here, so "Coin" is stored as "-Coin".
        Assert.Equal(5, t.Store.GetInt("-Coin"));

        UserData.LoadUser("A");
        Assert.Equal("A", t.Store.GetString("UD-UserName"));
        // The key is now "A-Coin", which does not exist yet, so the default comes back although
        // "-Coin" still holds 5.
        Assert.Equal(0, UserData.GetInt("Coin", 0));
        Assert.False(UserData.HasKey("Coin"));
        UserData.SetInt("Coin", 7);
        Assert.Equal(7, t.Store.GetInt("A-Coin"));
        Assert.Equal(5, t.Store.GetInt("-Coin"));
    }

    [Fact]
    public void Bools_are_stored_as_1_and_0_and_only_1_reads_true()
    {
        using var t = new TestHost();
        Assert.True(UserData.GetBool("flag", true));
        Assert.False(UserData.GetBool("flag", false));
        UserData.SetBool("flag", true);
        Assert.Equal(1, UserData.GetInt("flag", 0));
        UserData.SetBool("flag", false);
        // The default of 9 tells a stored 0 from a missing key.
        Assert.Equal(0, UserData.GetInt("flag", 9));
        UserData.SetInt("flag", 2);
        // The key exists, so the default of true plays no part, and 2 is not 1.
        Assert.False(UserData.GetBool("flag", true));

        UserData.SetFloat("f", 1.5f);
        UserData.SetString("s", "متن");
        Assert.Equal(1.5f, t.Store.GetFloat("-f"));
        Assert.Equal("متن", UserData.GetString("s", ""));
        Assert.Equal("d", UserData.GetString("missing", "d"));
    }

    [Fact]
    public void Player_events_save_and_load_in_order()
    {
        using var t = new TestHost();
        PlayerGameData.LoadPlayer("");
        PlayerGameData.ResetCacthes();
        PlayerGameData.Events.AddRange(["met baker", "bought bread", "went home"]);
        PlayerGameData.Save();
        Assert.Equal(3, t.Store.GetInt("-EventsCount"));
        for (var i = 0; i < 3; i++) Assert.True(t.Store.HasKey("-EventSystem_E" + i + "_Name"));

        // Emptied in memory without a Save, so what Load brings back can only come from the store.
        PlayerGameData.Events = new List<string>();
        PlayerGameData.Load();
        Assert.Equal(["met baker", "bought bread", "went home"], PlayerGameData.Events);

        PlayerGameData.ResetCacthes();
        Assert.Equal(0, PlayerGameData.EventsCount);
        Assert.Empty(PlayerGameData.Events);
    }

    [Fact]
    public void Cached_bools_last_until_the_next_player_load()
    {
        using var t = new TestHost();
        PlayerGameData.LoadPlayer("P");
        PlayerGameData.SetBool("x", true);
        Assert.True(PlayerGameData.GetBool("x"));
        Assert.False(t.Store.HasKey("P-x"));
        PlayerGameData.SetBool("x", false);
        Assert.False(PlayerGameData.GetBool("x"));
        // Setting the same key again replaces its entry instead of adding one.
        Assert.Single(PlayerGameData.catchBools);

        UserData.SetBool("y", true);
        // The cached false hides the saved true until LoadPlayer drops the cache. After that y
        // reads its saved value, and x, which was never saved, reads false.
        PlayerGameData.SetBool("y", false);
        PlayerGameData.LoadPlayer("P");
        Assert.True(PlayerGameData.GetBool("y"));
        Assert.False(PlayerGameData.GetBool("x"));
    }
}
