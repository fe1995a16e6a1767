using System.Numerics;
using Kucheh.Game.Tests.Market;
using Kucheh.Game.Tests.Story;

namespace Kucheh.Game.Tests.World;

/// <summary>Walks that end at a point arrive there at any frame rate and through a slow frame.</summary>
[Collection("Game")]
public sealed class FrameStepTests
{
    public static TheoryData<float> Steps => new() { 1f / 240f, 1f / 144f, 1f / 60f, 1f / 30f, 0.1f, 0.17f, 0.25f };

    private static bool Run(Kucheh.Testing.TestHost t, float step, Func<bool> done, float seconds)
    {
        for (var time = 0f; time < seconds; time += step)
        {
            if (done()) return true;
            t.Host.Tick(step);
        }
        return done();
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Customers_and_the_seller_stop_where_they_walk_to(float step)
    {
        using var f = new MarketFixture().StartDay();
        var c = f.C;
        // Every figure walks at its own speed: meet them all at the counter.
        var met = new HashSet<Kucheh.Game.MarketGame.Market_Customer>();
        while (met.Count < c.Customers.Count)
        {
            Assert.True(Run(f.T, step, () => c.currentCustomer is { } who && c.isCustomerReady && !c.isCustomerLeaving && !met.Contains(who), 30f));
            met.Add(c.currentCustomer!);
            Assert.Equal(c.buyPos.X, c.currentCustomer!.Transform.Position.X, 0.1f);
            c.CustomerLeave();
        }

        var stops = f.M.SellerStops.Stops;
        var far = stops.MaxBy(s => MathF.Abs(s - f.M.Seller.GetPos().X));
        var arrived = 0;
        f.M.Seller.Movement.MoveToPos(far, () => arrived++);
        Assert.True(Run(f.T, step, () => arrived > 0, 20f));
        Run(f.T, step, () => false, 0.5f);
        Assert.Equal(1, arrived);
        Assert.Equal(far, f.M.Seller.GetPos().X, 0.3f);
        Assert.True(f.M.Seller.CanDoAction());
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_hero_stops_on_his_walk_target(float step)
    {
        using var s = new MiniStory();
        s.Hero.MyDriver!.StepValue = 2.4f;
        s.Hero.MyDriver.RunStepValue = 5f;
        foreach (var (target, running) in new[] { (6f, false), (-4f, false), (5f, true), (-6f, true) })
        {
            // A walk asked for while the hero runs keeps his pace.
            s.Hero.isRunning = running;
            var arrived = 0;
            s.Play.PlayerGoToPos(new Vector3(target, 0f, 0f), () => arrived++);
            Assert.True(Run(s.T, step, () => arrived > 0, 20f));
            Run(s.T, step, () => false, 0.5f);
            Assert.Equal(1, arrived);
            Assert.Equal(target, s.X, 0.3f);
            Assert.False(s.Hero.IsMoving());
        }
    }
}
