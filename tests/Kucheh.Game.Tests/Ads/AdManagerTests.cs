/*
 * Checks how an ad manager picks a system, counts shown ads against a cap, applies a cool-down and
 * reports outcomes, and how the test network's settings are parsed. Each manager test builds a
 * Fixture, which puts the timing component, the systems and the manager on scene objects that go
 * active only once their fields are set. Show collects the callback's outcomes in Results, while
 * Completed gathers the manager's own event and Analytics the reported ones. Fakes answer inside
 * the call; with the real adapters a test has to advance the host's time and close the ad screen
 * itself.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.Online;
using Kucheh.Platform.Ads;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Ads;

/// <summary>The ad manager's rules over steerable systems, and the two adapters over the test network.</summary>
[Collection("Game")]
public sealed class AdManagerTests
{
    /// <summary>A system whose ready ads the test sets and whose outcome it picks.</summary>
    private sealed class FakeSystem : InterestialAdSystemBase
    {
        /// <summary>
        /// Reward alone also makes IsAdAvailable true, so a system can count as ready and still
        /// fail a forced ad.
        /// </summary>
        public bool Force;
        public bool Reward;
        public AdShowResult Result = AdShowResult.Showed;
        public readonly List<bool> Shows = new();
        public override bool IsAdAvailable => Force || Reward;
        public override bool IsRewardAdAvailable => Reward;

        /// <summary>
        /// The request is recorded before the outcome is decided, so Shows holds refused requests
        /// too. With Force false and Reward true, a forced request adds true to the list and
        /// answers Failed. The callback runs before this method returns.
        /// </summary>
        public override void ShowAd(Action<AdShowResult, string> done, bool isForce)
        {
            Shows.Add(isForce);
            if (isForce ? !Force : !Reward) done(AdShowResult.Failed, "");
            else done(Result, "");
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestHost T = new();
        public readonly FakeAnalytics Analytics = new();
        public readonly AdTiming Timing;
        public readonly InterestialAdManager Manager;
        public readonly InterestialAdSystemBase[] Systems;
        public readonly List<string> Results = new();
        public readonly List<string> Completed = new();

        public Fixture(int limit = 5, int mask = 0, bool real = false, AdNetworkSettings? settings = null, params (bool Force, bool Reward)[] systems)
        {
            OnlinePlatform.For(T.Host).Analytics = Analytics;
            new SceneObject("EventCollector").AddComponent<EventCollector>();
            // A mask of 0 writes no key, so the default case runs with nothing stored.
            if (mask != 0) T.Store.SetInt(InterestialAdManager.DisabledKey, mask);
            var obj = new SceneObject("Ads");
            // Held inactive until the end of the constructor, so the cap, the ad ids and adSystems
            // are filled in before the object goes active.
            obj.SetActive(false);
            Timing = obj.AddComponent<AdTiming>();
            Timing.LimitCount = limit;
            if (real)
            {
                // The tests step 1 second against the 0.5 second delay and 3.2 seconds against the
                // 3 second length, which leaves a margin over both.
                TestAdNetwork.For(T.Host).Settings = settings ?? new AdNetworkSettings { Delay = 0.5f, Length = 3f };
                var a = new SceneObject("A", obj).AddComponent<AdNetworkHelper>();
                a.systemName = "North"; a.AppId = "north"; a.RewardAd_ID = "n_r"; a.Force_ID = "n_f";
                var b = new SceneObject("B", obj).AddComponent<NewAdNetworkHelper>();
                b.systemName = "South"; b.AppId = "south"; b.RewardAd_ID = "s_r"; b.Force_ID = "s_f";
                Systems = [a, b];
            }
            else
            {
                // The index gives both the name and the bit in the disabling mask: the first tuple
                // becomes S0 and is switched off by mask 1, the second becomes S1 and is switched
                // off by mask 2.
                Systems = systems.Select((s, i) =>
                {
                    var f = new SceneObject("S" + i, obj).AddComponent<FakeSystem>();
                    f.systemName = "S" + i;
                    (f.Force, f.Reward) = s;
                    return (InterestialAdSystemBase)f;
                }).ToArray();
            }
            Manager = obj.AddComponent<InterestialAdManager>();
            Manager.adSystems = Systems;
            Manager.OnAdCompleted += (r, _) => Completed.Add(r.ToString());
            obj.SetActive(true);
            T.Frames(2);
        }

        /// <summary>
        /// Works only in a fixture built without real; the adapters would fail this cast.
        /// </summary>
        public FakeSystem Fake(int i) => (FakeSystem)Systems[i];

        public void Show(string place, bool force) => Manager.ShowAd((r, _) => Results.Add(r.ToString()), place, force);

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_cap_of_zero_answers_ReachLimit_at_once_and_reports_nothing()
    {
        // The system has both kinds ready, so only the cap can be the cause of a refusal.
        using var f = new Fixture(limit: 0, systems: [(true, true)]);
        f.Show("between_scenes", true);
        f.Show("free_coin", false);
        Assert.Equal(["ReachLimit", "ReachLimit"], f.Results);
        // The cap is tested ahead of everything else: the system is not asked, and neither the
        // completion event nor the analytics hears of the request.
        Assert.Empty(f.Fake(0).Shows);
        Assert.Empty(f.Completed);
        Assert.Empty(f.Analytics.Events);
        Assert.Equal(0, f.Timing.AdCount);
    }

    [Fact]
    public void The_count_resets_on_a_new_day_of_the_year_but_not_a_whole_year_later_on_the_same_day()
    {
        using var f = new Fixture(limit: 1, systems: [(true, true)]);
        f.T.Device.LocalNow = new DateTime(2026, 12, 31, 20, 0, 0, DateTimeKind.Local);
        f.Show("free_coin", false);
        Assert.Equal(1, f.Timing.AdCount);
        // 31 December 2026 is day 365. The number of the day is what gets compared, so day 1 in
        // the next step counts as new and clears the count.
        Assert.Equal(365, f.Timing.LastDay);
        f.Show("free_coin", false);
        Assert.Equal("ReachLimit", f.Results[^1]);

        f.T.Device.LocalNow = new DateTime(2027, 1, 1, 9, 0, 0, DateTimeKind.Local);
        Assert.True(f.Timing.CanPlay());
        f.Show("free_coin", false);
        Assert.Equal("Showed", f.Results[^1]);

        // 1 January 2028 is day 1 again, the same number as at the last show in 2027, so the count
        // of 1 stays and the cap of 1 still refuses.
        f.T.Device.LocalNow = new DateTime(2028, 1, 1, 9, 0, 0, DateTimeKind.Local);
        Assert.False(f.Timing.CanPlay());
        Assert.Equal(1, f.Timing.AdCount);
    }

    [Fact]
    public void A_rewarded_ad_starts_the_cool_down_for_both_kinds_and_a_forced_one_never_does()
    {
        using var f = new Fixture(systems: [(true, true)]);
        f.Manager.TimingAd = true;
        f.Manager.TimeToShow = 10;
        f.Show("between_scenes", true);
        f.Show("between_scenes", true);
        Assert.True(f.Manager.IsAdAvailable);
        Assert.Equal(["Showed", "Showed"], f.Results);

        f.Show("free_coin", false);
        Assert.False(f.Manager.IsAdAvailable);
        Assert.False(f.Manager.IsRewardAdAvailable);
        f.Show("between_scenes", true);
        f.Show("free_coin", false);
        // During the cool-down the manager answers Failed, not ReachLimit, and does so without
        // asking the system, which is why Shows stays at 3.
        Assert.Equal(["Showed", "Showed", "Showed", "Failed", "Failed"], f.Results);
        Assert.Equal(3, f.Fake(0).Shows.Count);

        // Just past the 10 seconds set in TimeToShow.
        f.T.Seconds(10.1f);
        Assert.True(f.Manager.IsAdAvailable);
        Assert.True(f.Manager.IsRewardAdAvailable);
    }

    /// <summary>
    /// A forced ad is asked for, S0 has only a forced one and S1 only a rewarded one. Mask 1 leaves
    /// S1, which is asked and fails; mask 2 leaves S0, which shows; mask 3 leaves none, so nobody
    /// is asked and the answer is still Failed.
    /// </summary>
    [Theory]
    [InlineData(1, "S1", "Failed")]
    [InlineData(3, "", "Failed")]
    [InlineData(2, "S0", "Showed")]
    public void The_stored_mask_disables_systems_by_bit(int mask, string shownBy, string result)
    {
        using var f = new Fixture(mask: mask, systems: [(true, false), (false, true)]);
        f.Show("between_scenes", true);
        Assert.Equal(result, f.Results.Single());
        // Lists the systems that were asked, whether or not they could show anything.
        var shown = string.Join(",", f.Systems.Where(s => ((FakeSystem)s).Shows.Count > 0).Select(s => s.systemName));
        Assert.Equal(shownBy, shown);
        // With mask 1 an ad still counts as available, because the rewarded ad of S1 is enough for
        // that.
        Assert.Equal(mask == 3, !f.Manager.IsAdAvailable);
    }

    [Fact]
    public void The_first_ready_system_alone_answers_even_when_it_lacks_the_kind_asked_for()
    {
        // S0 is ready through its rewarded ad, so it is chosen and fails; the manager does not go
        // on to S1, although that one has a forced ad.
        using var f = new Fixture(systems: [(false, true), (true, false)]);
        f.Show("between_scenes", true);
        Assert.Equal(["Failed"], f.Results);
        Assert.Equal([true], f.Fake(0).Shows);
        Assert.Empty(f.Fake(1).Shows);
        // It still was a request, and its outcome is reported.
        Assert.Equal(["ad FailedShow Interstitial  between_scenes", "ad Request Interstitial S0 between_scenes"], f.Analytics.Events);
    }

    [Fact]
    public void Without_a_callback_the_ad_still_runs_counts_and_is_reported()
    {
        using var f = new Fixture(systems: [(true, true)]);
        f.Manager.ShowAd(null, "between_scenes", true);
        Assert.Equal(1, f.Timing.AdCount);
        Assert.Equal(["Showed"], f.Completed);
        // A forced ad that was shown is reported as RewardReceived too; the word Interstitial
        // tells it from a rewarded one.
        Assert.Contains("ad RewardReceived Interstitial  between_scenes", f.Analytics.Events);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_is_cancelled_counts_nothing_and_gives_sound_back()
    {
        using var f = new Fixture(real: true);
        Assert.False(f.Manager.IsRewardAdAvailable);
        f.T.Seconds(1f);
        Assert.True(f.Manager.IsRewardAdAvailable);
        var audio = AudioSystem.For(f.T.Host);
        f.Show("free_coin", false);
        var sdk = TestAdNetwork.For(f.T.Host);
        Assert.True(sdk.IsShowing);
        // While the ad is on the screen a running mark is stored and the master volume is 0.
        // Closing has to undo both, even when no reward was earned.
        Assert.Equal(1, f.T.Store.GetInt(InterestialAdManager.RunningKey));
        Assert.Equal(0f, audio.MasterVolume);
        // One second into a 3 second ad, so closing it now is too early to earn the reward.
        f.T.Seconds(1f);
        sdk.Screen!.Close();
        Assert.Equal(["CancelledByUser"], f.Results);
        Assert.Equal(0, f.Timing.AdCount);
        Assert.Equal(0, f.T.Store.GetInt(InterestialAdManager.RunningKey));
        Assert.Equal(1f, audio.MasterVolume);
        // The request comes first because the adapter answers after ShowAd has returned. A fake
        // answers inside the call, and there the outcome is reported before the request.
        Assert.Equal(["ad Request RewardedVideo North free_coin", "ad FailedShow RewardedVideo  free_coin"], f.Analytics.Events);
    }

    [Fact]
    public void Both_adapters_show_their_ads_to_the_end_through_the_test_network()
    {
        // Mask 1 switches off North, so the first two ads come from South; mask 2 further down
        // swaps them, and so both adapters get their turn.
        using var f = new Fixture(real: true, mask: 1);
        f.T.Seconds(1f);
        f.Show("between_scenes", true);
        f.T.Seconds(3.2f);
        TestAdNetwork.For(f.T.Host).Screen!.Close();
        f.Show("free_coin", false);
        f.T.Seconds(3.2f);
        TestAdNetwork.For(f.T.Host).Screen!.Close();
        Assert.Equal(["Showed", "Showed"], f.Results);
        Assert.Equal(2, f.Timing.AdCount);

        f.Manager._SetDisabledSystems(2);
        f.T.Seconds(1f);
        f.Show("free_coin", false);
        f.T.Seconds(3.2f);
        TestAdNetwork.For(f.T.Host).Screen!.Close();
        // The object adapter's forced ad is of the rewarded kind: watched to its end it pays too.
        f.Show("between_scenes", true);
        f.T.Seconds(3.2f);
        TestAdNetwork.For(f.T.Host).Screen!.Close();
        // Four shows stay under the fixture's default cap of 5, so ReachLimit cannot get in the
        // way.
        Assert.Equal(["Showed", "Showed", "Showed", "Showed"], f.Results);
    }

    [Fact]
    public void Ads_off_never_fill_and_a_request_fails_at_once()
    {
        using var f = new Fixture(real: true, settings: AdNetworkSettings.Parse("off"));
        f.T.Seconds(3f);
        Assert.False(f.Manager.IsAdAvailable);
        f.Show("between_scenes", true);
        Assert.Equal(["Failed"], f.Results);
        Assert.False(TestAdNetwork.For(f.T.Host).IsShowing);
    }

    /// <summary>
    /// Spaces around names, values and commas are ignored, and a setting left out keeps its
    /// default: the second row gives no delay and reads 1.
    /// </summary>
    [Theory]
    [InlineData("fill=0.8,delay=2", 0.8f, 2f)]
    [InlineData(" fill = 0.5 , length=3", 0.5f, 1f)]
    public void Settings_parse(string text, float fill, float delay)
    {
        var s = AdNetworkSettings.Parse(text);
        Assert.Equal((fill, delay), (s.Fill, s.Delay));
        Assert.True(s.Enabled);
    }

    /// <summary>
    /// The rows are a fill of 2, a negative delay, an unknown name and a name without a value. What
    /// stands before the equals sign has to appear in the message.
    /// </summary>
    [Theory]
    [InlineData("fill=2")]
    [InlineData("delay=-1")]
    [InlineData("speed=3")]
    [InlineData("fill")]
    public void Bad_settings_name_the_piece(string text)
    {
        var e = Assert.Throws<FormatException>(() => AdNetworkSettings.Parse(text));
        Assert.Contains(text.Split('=')[0], e.Message, StringComparison.Ordinal);
    }
}
