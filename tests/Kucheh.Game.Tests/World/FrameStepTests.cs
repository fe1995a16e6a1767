/*
 * Drives the market and the story with ticks from 1/240 s to 0.25 s and checks that walkers, a
 * thrown bag and trigger points end as they should at each step size. The tests take their step
 * from Steps and advance the game through Run, which stops as soon as a condition holds or the
 * simulated time is used up. Arrivals are counted by callbacks, and most walks get a further half
 * second, so a second callback or a drift past the target shows up too.
 */
using System.Numerics;
using Kucheh.Game.Tests.Market;
using Kucheh.Game.Tests.Story;

namespace Kucheh.Game.Tests.World;

/// <summary>Walks that end at a point arrive there at any frame rate and through a slow frame.</summary>
[Collection("Game")]
public sealed class FrameStepTests
{
    /// <summary>
    /// The long steps are the hard cases: in one tick of 0.25 s a walker may pass right over a
    /// point that is tested only for nearness.
    /// </summary>
    public static TheoryData<float> Steps => new() { 1f / 240f, 1f / 144f, 1f / 60f, 1f / 30f, 0.1f, 0.17f, 0.25f };

    /// <summary>
    /// The condition is tested before each tick, so one that already holds costs no time, and once
    /// more after the last tick. Seconds are game time: half a second at a step of 0.25 is two
    /// ticks. A condition that is never true simply lets the time pass.
    /// </summary>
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
        // The set keeps a customer from being counted twice. Sending him off after his check frees
        // the counter for the next one, until all have been met.
        while (met.Count < c.Customers.Count)
        {
            Assert.True(Run(f.T, step, () => c.currentCustomer is { } who && c.isCustomerReady && !c.isCustomerLeaving && !met.Contains(who), 30f));
            met.Add(c.currentCustomer!);
            Assert.Equal(c.buyPos.X, c.currentCustomer!.Transform.Position.X, 0.1f);
            c.CustomerLeave();
        }

        var stops = f.M.SellerStops.Stops;
        // The stop farthest from where the seller stands now gives the longest walk.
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
        // Each leg starts where the last one ended: 10 units from 6 to -4 at a walk, 11 from 5 to
        // -6 at a run, with both directions covered for both paces.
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

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_seller_lands_on_every_stop_in_turn_and_can_act_there(float step)
    {
        using var f = new MarketFixture().StartDay();
        var stops = f.M.SellerStops.Stops.Order().ToList();
        // Out along the shelves and back: short hops next to long walks.
        foreach (var stop in stops.Concat(Enumerable.Reverse(stops)).Append(stops[stops.Count / 2]))
        {
            var arrived = 0;
            f.M.Seller.Movement.MoveToPos(stop, () => arrived++);
            Assert.True(Run(f.T, step, () => arrived > 0, 20f), $"the seller never reached {stop}");
            // The seller may need a moment after arriving before he can act. The result is not
            // used here, since the check below fails with a message naming the stop.
            Run(f.T, step, () => f.M.Seller.CanDoAction(), 2f);
            Assert.Equal(1, arrived);
            Assert.Equal(stop, f.M.Seller.GetPos().X, 0.3f);
            Assert.True(f.M.Seller.CanDoAction(), $"the seller is stuck at {stop}");
        }
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_thrown_bag_lands_in_the_bin(float step)
    {
        using var f = new MarketFixture().StartDay();
        f.TakeBag(2);
        f.M.OnTrashClick();
        // Looks through the scenes anew on each call, so the waits below see the bags in flight at
        // that moment.
        var flights = () => f.T.Host.Scenes.FindAll<Kucheh.Game.MarketGame.ThrowableObject>().Where(t => t.isThrowing).ToList();
        // The start of the flight has to be waited for first: before the throw there are no
        // flights either, and the wait for the landing would end at once.
        Assert.True(Run(f.T, step, () => flights().Count > 0, 2f), "no bag was thrown");
        Assert.True(Run(f.T, step, () => flights().Count == 0, 5f), "the bag is still flying");
        Assert.Equal(1, f.M.activeTrash!.MyAnimator.TriggerCount("Door"));
        Assert.True(Run(f.T, step, () => f.M.Seller.CanDoAction() && !f.M.Seller.IsHaveBag, 2f));
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_hero_walks_near_a_tapped_point_and_its_job_runs(float step)
    {
        using var s = new MiniStory();
        s.Hero.MyDriver!.StepValue = 2.4f;
        s.Hero.MyDriver.RunStepValue = 5f;
        foreach (var (from, running) in new[] { (-12f, false), (12f, false), (-12f, true), (12f, true) })
        {
            s.PlaceHero(from);
            s.Hero.isRunning = running;
            // Events stay in the manager between passes, so each pass needs its own name; an old
            // "_Done" would end the wait before the hero moved.
            var name = $"P{from}{running}";
            var p = s.AddPoint(name, 0f, new Kucheh.Game.Story.Points.InteractivePoint.Job { Type = Kucheh.Game.Story.Points.InteractivePoint.JobType.Custom, EndTrigger = name + "_Done" });
            p.ForceToWalkNear = true;
            // The near position works as a distance on the hero's own side: coming from -12 he
            // stops at -1.5, from 12 at 1.5.
            p.NearPos = new Vector3(1.5f, 0f, 0f);
            s.T.Frames(1);
            s.Play.SetCurrentZone(p, false);
            Assert.True(Run(s.T, step, () => s.Events.IsExistEvent(name + "_Done"), 20f), $"from {from} ({(running ? "running" : "walking")}) the job never ran");
            Assert.Equal(MathF.Sign(from) * 1.5f, s.X, 0.3f);
            Assert.False(s.Hero.IsMoving());
            // The old point is removed and the hero given up to 2 s to regain control, so neither
            // disturbs the next pass.
            p.Object.Destroy();
            Run(s.T, step, () => s.Play.CanMove, 2f);
        }
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_hero_running_at_a_trigger_point_is_caught_by_it(float step)
    {
        using var s = new MiniStory();
        s.Hero.MyDriver!.StepValue = 2.4f;
        s.Hero.MyDriver.RunStepValue = 5f;
        s.AddTriggerPoint("Gate", 0f, new Kucheh.Game.Story.Points.InteractivePoint.Job { Type = Kucheh.Game.Story.Points.InteractivePoint.JobType.Custom, EndTrigger = "Gate_Done" });
        // The target at 10 lies well beyond the point at 0, so the run has to be broken off there.
        // Ending within 1.5 of the point shows that no tick carried him across unnoticed.
        s.PlaceHero(-10f);
        s.Hero.isRunning = true;
        var arrived = 0;
        s.Play.PlayerGoToPos(new Vector3(10f, 0f, 0f), () => arrived++);
        Assert.True(Run(s.T, step, () => s.Events.IsExistEvent("Gate_Done"), 20f), $"the hero ran through the point (at {s.X})");
        Assert.InRange(s.X, -1.5f, 1.5f);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_neighbour_walks_to_each_new_spot_at_its_event_and_stops_there(float step)
    {
        using var s = new MiniStory();
        // The two mover classes are handled alike through a person and a function that reads his
        // isLerp.
        var movers = new List<(Kucheh.Platform.Core.SceneObject Person, Func<bool> Walking)>();
        foreach (var turns in new[] { false, true })
        {
            var person = new Kucheh.Platform.Core.SceneObject("Neighbour" + turns, s.Env.Envs[0].Obj);
            person.Transform.Position = new Vector3(-3f, 0f, 0f);
            // From -3 the way is 7 units, then a hop of 0.4, then 6.1 back, so both a long walk
            // and a very short one are covered.
            var spots = new (float X, string Event)[] { (4f, "Go"), (3.6f, "Step"), (-2.5f, "Back") };
            if (turns)
            {
                var m = person.AddComponent<Kucheh.Game.World.Street.Story_NPC_Move2>();
                m.m_speed = 0.3f;
                m.Positions = spots.Select(p => new Kucheh.Game.World.Street.Story_NPC_Move2.Position { X = p.X, Event = p.Event }).ToList();
                movers.Add((person, () => m.isLerp));
            }
            else
            {
                var m = person.AddComponent<Kucheh.Game.World.Street.Story_NPC_Move>();
                m.m_speed = 0.3f;
                m.Positions = spots.Select(p => new Kucheh.Game.World.Street.Story_NPC_Move.Position { X = p.X, Event = p.Event }).ToList();
                movers.Add((person, () => m.isLerp));
            }
        }
        s.T.Seconds(0.5f);
        foreach (var (ev, x) in new[] { ("Go", 4f), ("Step", 3.6f), ("Back", -2.5f) })
        {
            // Run tests its condition before the first tick, so isLerp must already be set when
            // AddEvent returns. Otherwise the wait would end at once with the person still at his
            // old spot.
            s.Events.AddEvent(ev, false);
            foreach (var (person, walking) in movers)
            {
                Assert.True(Run(s.T, step, () => !walking(), 10f), $"{person.Name} is still walking to {x}");
                // The whole number 3 asks for equality to three decimals, much stricter than the
                // 0.3 allowed for the hero and the seller.
                Assert.Equal(x, person.Transform.Position.X, 3);
            }
        }
    }
}
