/*
 * Exercises tweens from easing curves up to sequences: delays, loops, pausing, killing, real time,
 * target lifetime and allocation. Tweens start by themselves when created, so each test builds
 * one, steps the TestHost and reads the value written to a transform or a captured variable. The
 * TweenSystem belongs to the host, which therefore has to exist before the first tween. Many
 * expected numbers rely on a linear ease, set wherever a midpoint is checked closely.
 */
using System.Numerics;
using Kucheh.Platform.Animation;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Animation;

public sealed class TweenTests
{
    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            // The ends are compared exactly, without tolerance, because a finished tween must land
            // on its target value.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.True(float.IsFinite(Easing.Evaluate(e, 0.5f)), e.ToString());
        }
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 4);
        // The Back eases leave the range 0 to 1 on purpose, so code that uses an eased value
        // cannot assume it is bounded.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void A_move_waits_for_its_delay_lands_exactly_and_completes_once()
    {
        using var t = new TestHost();
        var obj = new SceneObject("bag");
        obj.Transform.LocalPosition = new Vector3(0, 0, 5);
        var done = 0;
        // The move occupies 0.25 s to 0.75 s. The checks fall at 0.2 s, still waiting, at 0.5 s,
        // under way, and at 0.8 s, finished.
        Tweens.Move(obj.Transform, new Vector3(2, 4, 5), 0.5f).SetDelay(0.25f).SetEase(Ease.InOutSine).OnComplete(() => done++);
        t.Seconds(0.2f);
        Assert.Equal(Vector3.Zero with { Z = 5 }, obj.Transform.Position);
        t.Seconds(0.3f);
        var mid = obj.Transform.Position;
        Assert.InRange(mid.X, 0.2f, 1.8f);
        // Both axes share one eased progress, so on the way from 0 to (2, 4) Y is always twice X.
        Assert.Equal(2f * mid.X, mid.Y, 3);
        t.Seconds(0.3f);
        Assert.Equal(new Vector3(2, 4, 5), obj.Transform.Position);
        t.Seconds(0.5f);
        Assert.Equal(1, done);
        // A completed tween is removed from the system unless auto-kill is turned off.
        Assert.Equal(0, TweenSystem.For(t.Host).Count);
    }

    [Fact]
    public void Ping_pong_goes_out_and_back_and_forever_keeps_going()
    {
        using var t = new TestHost();
        var obj = new SceneObject("arrow");
        var passes = 0;
        var done = false;
        // Each direction counts as one loop, so two loops are one trip out and back: 1 s in all,
        // ending at the start value with two step callbacks.
        Tweens.MoveLocalY(obj.Transform, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopMode.PingPong)
            .OnStepComplete(() => passes++).OnComplete(() => done = true);
        t.Seconds(0.5f);
        Assert.Equal(1f, obj.Transform.LocalPosition.Y, 2);
        t.Seconds(0.25f);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.Y, 2);
        t.Seconds(0.3f);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
        Assert.True(done);
        Assert.Equal(2, passes);

        var pulse = new SceneObject("pulse");
        // A loop count of -1 repeats without end.
        var forever = Tweens.Scale(pulse.Transform, 2f, 0.2f).SetLoops(-1, LoopMode.PingPong);
        t.Seconds(5f);
        Assert.True(forever.IsPlaying);
        Assert.InRange(pulse.Transform.LocalScale.X, 1f, 2f);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start()
    {
        using var t = new TestHost();
        var value = -1f;
        Tweens.Value(0f, 10f, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(3);
        // At 0.6 s the second pass is 0.1 s old, which gives 10 * 0.1 / 0.5 = 2. All three passes
        // end at 1.5 s, on the end value and not back at the start.
        t.Seconds(0.6f);
        Assert.InRange(value, 1.5f, 2.5f);
        t.Seconds(1f);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void A_kept_tween_can_be_restarted_after_it_completed()
    {
        using var t = new TestHost();
        var value = 0f;
        var done = 0;
        // Without auto-kill the tween stays active after completing, which is what makes a later
        // Restart possible.
        var tw = Tweens.Value(0f, 1f, 0.2f, v => value = v).SetAutoKill(false).OnComplete(() => done++);
        t.Seconds(0.5f);
        Assert.True(tw.IsComplete);
        Assert.True(tw.IsActive);
        tw.Restart();
        // Restart writes the start value at once, before any frame runs, and the second run
        // completes again.
        Assert.Equal(0f, value);
        t.Seconds(0.1f);
        Assert.InRange(value, 0.1f, 0.99f);
        t.Seconds(0.2f);
        Assert.Equal(1f, value);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        using var t = new TestHost();
        var value = 0f;
        var tw = Tweens.Value(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        t.Seconds(0.25f);
        tw.Pause();
        var held = value;
        t.Seconds(1f);
        Assert.Equal(held, value);
        Assert.False(tw.IsPlaying);
        tw.Play();
        t.Seconds(0.5f);
        // Half a second of play adds 0.5 to the held value, so the paused second was not caught
        // up.
        Assert.InRange(value, held + 0.45f, held + 0.55f);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        using var t = new TestHost();
        float a = 0, b = 0;
        int aDone = 0, bDone = 0, aKilled = 0;
        var ta = Tweens.Value(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => aDone++).OnKill(() => aKilled++);
        var tb = Tweens.Value(0f, 1f, 1f, v => b = v).SetEase(Ease.Linear).OnComplete(() => bDone++);
        t.Seconds(0.5f);
        // A plain kill leaves the value where it is and raises only OnKill; with complete set, the
        // tween first jumps to its end and raises OnComplete.
        ta.Kill();
        tb.Kill(complete: true);
        var aAtKill = a;
        t.Seconds(1f);
        Assert.InRange(aAtKill, 0.45f, 0.55f);
        Assert.Equal(aAtKill, a);
        Assert.Equal((0, 1), (aDone, aKilled));
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
        Assert.False(ta.IsActive);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_is_stopped()
    {
        using var t = new TestHost();
        t.Host.Clock.TimeScale = 0f;
        float game = 0, real = 0;
        Tweens.Value(0f, 1f, 0.5f, v => game = v).SetEase(Ease.Linear);
        Tweens.Value(0f, 1f, 0.5f, v => real = v).SetEase(Ease.Linear).SetRealTime();
        t.Seconds(0.6f);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void A_sequence_runs_appended_joined_intervals_and_callbacks_in_order()
    {
        using var t = new TestHost();
        var card = new SceneObject("card");
        var log = new List<string>();
        // The timeline: the move runs from 0 to 0.5 s, the joined scale starts with it and ends at
        // 0.25 s, the interval lasts until 0.75 s, then comes the callback, and the second move
        // ends at 1.25 s.
        var s = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Tweens.MoveLocalX(card.Transform, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")))
            .Join(Tweens.Scale(card.Transform, 2f, 0.25f).OnComplete(() => log.Add("scaled")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("pause over"))
            .Append(Tweens.MoveLocalX(card.Transform, 3f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, s.Duration, 4);
        t.Seconds(0.4f);
        Assert.Equal(["start", "scaled"], log);
        Assert.Equal(2f, card.Transform.LocalScale.X);
        t.Seconds(0.3f);
        Assert.Equal(["start", "scaled", "moved"], log);
        Assert.Equal(1f, card.Transform.LocalPosition.X);
        t.Seconds(0.15f);
        Assert.Equal(["start", "scaled", "moved", "pause over"], log);
        // At 0.85 s the second move is 0.1 s old. It starts from the 1 that the first one reached,
        // so X is 1 + 2 * 0.1 / 0.5 = 1.4.
        Assert.InRange(card.Transform.LocalPosition.X, 1.3f, 1.5f);
        t.Seconds(0.5f);
        Assert.Equal(3f, card.Transform.LocalPosition.X);
        Assert.Equal(["start", "scaled", "moved", "pause over", "done"], log);
    }

    [Fact]
    public void A_looping_sequence_rewinds_its_tweens_and_repeats_its_callbacks()
    {
        using var t = new TestHost();
        var o = new SceneObject("o");
        var calls = 0;
        Tweens.Sequence()
            .Append(Tweens.MoveLocalX(o.Transform, 1f, 0.2f).SetEase(Ease.Linear))
            .Append(Tweens.MoveLocalX(o.Transform, 2f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        t.Seconds(0.5f);
        // One pass takes 0.4 s, so this is 0.1 s into the second, where X has been rewound to 0
        // and is halfway to 1.
        Assert.InRange(o.Transform.LocalPosition.X, 0.4f, 0.6f);
        Assert.Equal(1, calls);
        t.Seconds(1f);
        Assert.Equal(3, calls);
        Assert.Equal(2f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_tween_dies_with_its_target_object()
    {
        using var t = new TestHost();
        var panel = new SceneObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var completed = false;
        var tw = Tweens.Fade(panel, 0f, 1f).OnComplete(() => completed = true);
        var writes = 0;
        // A value tween has no target of its own, so the panel is passed as the object whose
        // destruction ends it.
        var tv = Tweens.Value(0f, 1f, 1f, _ => writes++, panel);
        t.Seconds(0.3f);
        Assert.True(group.Alpha < 1f);
        panel.Destroy();
        t.Frames(2);
        // Writes are counted only after two frames, which gives the system time to notice the
        // destroyed panel.
        var seen = writes;
        t.Seconds(1f);
        Assert.False(tw.IsActive);
        Assert.False(tv.IsActive);
        Assert.False(completed);
        Assert.Equal(seen, writes);
        // Kill returns how many tweens it ended. The new object gets one rotation tween inside the
        // expression, so the answer is 1.
        Assert.Equal(1, Tweens.Kill(new SceneObject("x").Also(x => Tweens.Rotate(x.Transform, 90f, 1f))));
    }

    [Fact]
    public void Steady_tweens_do_not_allocate_per_frame()
    {
        using var t = new TestHost();
        var sum = 0f;
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("t" + i);
            Tweens.MoveLocal(o.Transform, new Vector3(i, 1, 0), 0.3f).SetLoops(-1, LoopMode.PingPong).SetEase(Ease.OutBounce);
            Tweens.Value(0f, 1f, 0.7f, v => sum += v).SetLoops(-1).SetRealTime();
        }
        var holder = new SceneObject("seq");
        Tweens.Sequence()
            .Append(Tweens.Scale(holder.Transform, 2f, 0.2f))
            .AppendCallback(() => sum += 1f)
            .Append(Tweens.Scale(holder.Transform, 1f, 0.2f))
            .SetLoops(-1, LoopMode.Restart);
        // Warm-up frames come first so that setup costs are not measured; the endless loops then
        // keep every tween busy during the check.
        t.Frames(20);
        Assert.Null(SteadyAllocation.Check(_ => t.Host.Tick(TestHost.Step)));
        Assert.True(sum > 0f);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and hands the same value back, so an object can be prepared in
    /// the middle of an expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
