/*
 * Follows coins from their launch through their landing to the callback that the caller passed in.
 * EconomyFixture supplies the flights, the coin counter and a host whose time moves only when a
 * test steps it through f.T. Waits are therefore built from SpawnDelay and MoveDuration rather
 * than from fixed times. Other tests cover an exhausted pool, slowed and paused time, the
 * development test component, and the mapping from a world point to the overlay.
 */
using System.Numerics;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Tests.Economy;

[Collection("Game")]
public sealed class CoinFlightTests
{
    [Fact]
    public void A_flight_of_15_coins_calls_back_once_when_the_first_coin_lands()
    {
        using var f = new EconomyFixture();
        // Each callback adds one entry, so the length of this list is the number of calls.
        var calls = new List<float>();
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(100f, 200f, 0f);
        var sounds = 0;
        // Replacing the audio action of every pooled coin turns sounds into a count of the coins
        // used.
        foreach (var c in f.Flights.Coins) c.MyAudio = () => sounds++;
        // The start has a depth of 5 on purpose: the flying coins are later expected to start at
        // depth 0, so only X and Y may carry over.
        f.Flights.ShowCoinFromUI("gameover", new Vector3(-300f, -100f, 5f), target, 15, () => calls.Add(f.T.Host.Clock.UnscaledTime));

        // The first coin is due after one spawn delay and one move. At 0.05 s before that moment
        // coins must be in the air but the callback must not have run.
        var firstLanding = f.Flights.SpawnDelay + f.Flights.MoveDuration;
        f.T.Seconds(firstLanding - 0.05f);
        Assert.Empty(calls);
        var flying = f.Flights.Coins.Where(c => c.Object.ActiveSelf).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, c => Assert.Equal(0f, c.startPos.Z));
        f.T.Seconds(3f);
        Assert.Single(calls);
        // All 15 coins sound although the callback came once, so the two must not be tied
        // together.
        Assert.Equal(15, sounds);
        Assert.All(f.Flights.Coins, c => Assert.False(c.Object.ActiveSelf));
        Assert.Equal(0, f.Flights.PendingFlights);
    }

    [Fact]
    public void More_coins_than_the_pool_skips_the_extra_ones_and_none_spawns_nothing()
    {
        using var f = new EconomyFixture();
        var target = new SceneObject("target").Transform;
        var sounds = 0;
        foreach (var c in f.Flights.Coins) c.MyAudio = () => sounds++;
        // With so long a move, coins launched early are not back in the pool while later ones are
        // still due, so the five extra requests find none free.
        f.Flights.MoveDuration = 10f;
        f.Flights.ShowCoinFromUI("many", Vector3.Zero, target, CoinBoards.CoinPool + 5, null);
        // Covers CoinPool + 5 launches, one spawn delay apart, with three delays to spare.
        f.T.Seconds(f.Flights.SpawnDelay * (CoinBoards.CoinPool + 8));
        Assert.Equal(CoinBoards.CoinPool, sounds);

        var called = false;
        f.Flights.ShowCoinFromUI("none", Vector3.Zero, target, 0, () => called = true);
        f.T.Seconds(1f);
        // The callback belongs to the first landing, so a flight of zero coins never calls it.
        Assert.False(called);
        Assert.Equal(CoinBoards.CoinPool, sounds);
    }

    [Fact]
    public void Coins_fly_on_real_time_when_the_game_is_slowed()
    {
        using var f = new EconomyFixture();
        var target = new SceneObject("target").Transform;
        var landed = false;
        f.T.Host.Clock.TimeScale = 0.25f;
        f.Flights.ShowCoinFromUI("slow", Vector3.Zero, target, 1, () => landed = true);
        // At a time scale of 0.25 scaled time covers only a quarter of this wait, so the coin can
        // land only if it moves on unscaled time.
        f.T.Seconds(f.Flights.SpawnDelay + f.Flights.MoveDuration + 0.1f);
        Assert.True(landed);
    }

    [Fact]
    public void A_flight_and_a_counter_already_running_finish_while_the_game_is_paused()
    {
        using var f = new EconomyFixture();
        var target = new SceneObject("target").Transform;
        var landed = false;
        f.Flights.ShowCoinFromUI("paused", Vector3.Zero, target, 3, () => landed = true);
        f.Coins.AddCoin(500, false);
        // Both animations must have begun before the pause, because a counter changed while the
        // time scale is zero jumps instead of running.
        f.T.Frames(2);
        f.T.Host.Clock.TimeScale = 0f;
        // Adds up three spawn delays, one move and one full counter run, so both have ended when
        // the checks start. The counter then reads 1000 + 500.
        f.T.Seconds(f.Flights.SpawnDelay * 3 + f.Flights.MoveDuration + f.Coins.LerpDuration + 0.1f);
        Assert.True(landed);
        Assert.All(f.Flights.Coins, c => Assert.False(c.Object.ActiveSelf));
        Assert.Equal("1,500", f.Coins.CoinText!.Text);
        Assert.Empty(f.Coins.Lerps);
    }

    [Fact]
    public void The_test_component_flies_25_coins_that_add_25_only_in_a_development_build()
    {
        // Each pass makes and disposes its own fixture, so the coins of one build do not leak into
        // the other.
        foreach (var dev in new[] { false, true })
        {
            using var f = new EconomyFixture(developmentBuild: dev);
            // A development build brings its own; elsewhere one placed by hand does nothing.
            if (!dev) new SceneObject("TestCoin").AddComponent<TestCoin>().TestPoint = new SceneObject("from").Transform;
            // Both builds hold exactly one component, so a difference in the result comes from the
            // build flag and not from a missing object.
            Assert.Single(f.T.Host.Scenes.FindAll<TestCoin>());
            f.T.PressKey(Key.M);
            f.T.Seconds(3f);
            // The fixture starts with 1000 coins, and the 25 flying coins add 25 in total.
            Assert.Equal(dev ? 1025 : 1000, f.Coins.Coin);
            f.T.PressKey(Key.X);
            Assert.Equal(dev ? CoinSystem.VisibilityState.IsHidden : CoinSystem.VisibilityState.IsShowen, f.Coins.CurrentState);
        }
    }

    [Fact]
    public void A_world_point_starts_its_flight_where_the_camera_shows_it_on_the_overlay()
    {
        using var f = new EconomyFixture();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Kucheh.Platform.Graphics.Camera>();
        var canvas = f.Flights.MyCanvas!;
        var middle = new SceneObject("middle", canvas.Object).AddComponent<Kucheh.Platform.UI.UiRect>();
        var right = new SceneObject("right", canvas.Object).AddComponent<Kucheh.Platform.UI.UiRect>();
        right.SetAnchor(new Vector2(1f, 0.5f));
        f.T.Frames(1);

        // The world origin lies at the middle of the view, so it must match a rect left at the
        // default anchor.
        var atMiddle = CoinVisualizer.worldToUISpace(canvas, Vector3.Zero);
        Assert.Equal(middle.Transform.Position.X, atMiddle.X, 2);
        Assert.Equal(middle.Transform.Position.Y, atMiddle.Y, 2);
        var edge = cam.GetComponent<Kucheh.Platform.Graphics.Camera>()!.WorldView.XMax;
        // The right edge of the camera view must land on the rect anchored at (1, 0.5), which
        // checks the scale of the mapping as well as its centre.
        Assert.Equal(right.Transform.Position.X, CoinVisualizer.worldToUISpace(canvas, new Vector3(edge, 0f, 0f)).X, 1);

        var landed = false;
        f.Flights.ShowCoin("world", new Vector3(2f, 1f, 0f), f.Coins.GetWorldCoinPos()!, 3, () => landed = true);
        f.T.Seconds(2f);
        Assert.True(landed);
    }
}
