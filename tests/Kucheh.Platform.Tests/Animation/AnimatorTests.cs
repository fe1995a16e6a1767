/*
 * Pins down how an Animator walks a controller's states: conditions, triggers, exit times, clip
 * events, direct jumps, time scaling, track binding and error reports. Tests build an
 * AnimatorController from states and transitions, attach it through Make, then step the TestHost
 * and compare state names, times and driven values. The controller holds the shared definition,
 * while parameters, current state and event handlers belong to each Animator. The host has to
 * exist first, and the controller must be complete before Make assigns it, because assignment
 * validates it and closes it to new states.
 */
using System.Numerics;
using Kucheh.Platform.Animation;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    // The black page's shape: "Show" fades in, its end raises an event; clearing it fades out.
    private static AnimatorController BlackPage()
    {
        var c = new AnimatorController("black").Bool("Show");
        c.State("Clear", AnimationClip.Hold("clear", Track.Opacity().Key(0f, 0f)));
        // The event sits exactly at the clip's length, so it has to be raised in the same pass
        // that makes the exit transition due.
        c.State("FadeIn", AnimationClip.Fade("in", 0f, 1f, 0.5f).Event(0.5f, "OnShowAnimationEnd"));
        c.State("Black", AnimationClip.Hold("black", Track.Opacity().Key(0f, 1f)));
        c.State("FadeOut", AnimationClip.Fade("out", 1f, 0f, 0.5f).Event(0.5f, "OnHideAnimationEnd"));
        c.Transition("Clear", "FadeIn").When("Show");
        c.Transition("FadeIn", "Black").AtExit();
        c.Transition("Black", "FadeOut").WhenNot("Show");
        // Together with the FadeOut to FadeIn link, this lets a change of Show reverse a running
        // fade; without them the change would wait until the fade had ended.
        c.Transition("FadeIn", "FadeOut").WhenNot("Show");
        c.Transition("FadeOut", "Clear").AtExit();
        c.Transition("FadeOut", "FadeIn").When("Show");
        return c;
    }

    /// <summary>
    /// Assigning the controller is the step that checks and binds it, so a bad transition target
    /// throws from here, and components added to the object afterwards need a Rebind.
    /// </summary>
    private static (SceneObject Obj, Animator Anim) Make(AnimatorController c, string name = "obj")
    {
        var obj = new SceneObject(name);
        var anim = obj.AddComponent<Animator>();
        anim.Controller = c;
        return (obj, anim);
    }

    [Fact]
    public void Bool_condition_exit_time_and_events_drive_a_fade_on_a_canvas_group()
    {
        using var t = new TestHost();
        var (obj, anim) = Make(BlackPage(), "page");
        var group = obj.AddComponent<CanvasGroup>();
        // The CanvasGroup was added after Make had assigned the controller, so the tracks are
        // bound again to pick it up.
        anim.Rebind();
        int shown = 0, hidden = 0;
        anim.On("OnShowAnimationEnd", () => shown++).On("OnHideAnimationEnd", () => hidden++);
        t.Frames(2);
        Assert.Equal("Clear", anim.CurrentStateName);
        Assert.Equal(0f, group.Alpha);

        anim.SetBool("Show", true);
        // Half of the 0.5 s fade gives an alpha near 0.5; the next 0.3 s carries it past the end
        // and into Black.
        t.Seconds(0.25f);
        Assert.Equal("FadeIn", anim.CurrentStateName);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        t.Seconds(0.3f);
        Assert.Equal("Black", anim.CurrentStateName);
        Assert.Equal(1f, group.Alpha);
        // A further second in Black shows that holding the state does not raise the end event
        // again.
        t.Seconds(1f);
        Assert.Equal((1, 0), (shown, hidden));

        anim.SetBool("Show", false);
        t.Seconds(0.6f);
        Assert.Equal("Clear", anim.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal((1, 1), (shown, hidden));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_consumes_it_and_fires_once()
    {
        using var t = new TestHost();
        var c = new AnimatorController("point").Trigger("Dance").Bool("Ready");
        c.State("Idle", new AnimationClip("idle", 1f, loop: true));
        c.State("Dance", new AnimationClip("dance", 0.5f));
        // Chained conditions must all hold, so Dance alone cannot leave Idle while Ready is false.
        c.Transition("Idle", "Dance").When("Dance").When("Ready");
        c.Transition("Dance", "Idle").AtExit();
        var (_, anim) = Make(c);
        var entered = 0;
        c.FindState("Dance")!.OnEnter(_ => entered++);

        anim.SetTrigger("Dance");
        // A trigger is a flag and not a counter: setting it twice still leads to one entry, as the
        // final count of 1 shows.
        anim.SetTrigger("Dance");
        t.Frames(3);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("Dance"));

        anim.SetBool("Ready", true);
        t.Frames(1);
        Assert.Equal("Dance", anim.CurrentStateName);
        // Taking the transition clears the trigger, which keeps Idle from leaving again once Dance
        // exits after 0.5 s.
        Assert.False(anim.IsTriggerSet("Dance"));
        t.Seconds(0.6f);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(1, entered);

        anim.SetTrigger("Dance");
        // Resetting before any frame runs withdraws the request, even though Ready is still true.
        anim.ResetTrigger("Dance");
        t.Frames(2);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// The first argument only labels the row. Values 0.4 and 0.2 lie between the limits 0 and 0.5,
    /// so neither speed transition holds and Start remains; for "Three" the value is ignored and
    /// Mode is set to 7 instead.
    /// </summary>
    [Theory]
    [InlineData("Greater", 0.6f, "High")]
    [InlineData("Greater", 0.4f, "Start")]
    [InlineData("Less", -1f, "Low")]
    [InlineData("Equals", 3f, "Three")]
    [InlineData("Less", 0.2f, "Start")]
    public void Number_conditions_choose_the_target(string _, float value, string expected)
    {
        using var t = new TestHost();
        var c = new AnimatorController().Float("Speed").Int("Mode", 3);
        c.State("Start");
        c.State("High");
        c.State("Low");
        c.State("Three");
        c.Transition("Start", "High").WhenGreater("Speed", 0.5f);
        c.Transition("Start", "Low").WhenLess("Speed", 0f);
        c.Transition("Start", "Three").WhenEquals("Mode", 7);
        var (_, anim) = Make(c);
        if (expected == "Three") anim.SetInteger("Mode", 7);
        else anim.SetFloat("Speed", value);
        t.Frames(1);
        Assert.Equal(expected, anim.CurrentStateName);
    }

    [Fact]
    public void Any_state_transitions_win_and_do_not_restart_the_target_unless_allowed()
    {
        using var t = new TestHost();
        var c = new AnimatorController().Trigger("Hide").Trigger("Alert");
        c.State("Shown", new AnimationClip("shown", 1f, loop: true));
        c.State("Hidden", new AnimationClip("hidden", 1f, loop: true));
        c.State("Alert", new AnimationClip("alert", 1f, loop: true));
        // This transition lacks AllowSelf, so it cannot fire while Hidden is already the current
        // state.
        c.AnyState("Hidden").When("Hide");
        c.AnyState("Alert").When("Alert").AllowSelf();
        var (_, anim) = Make(c);
        anim.SetTrigger("Hide");
        t.Seconds(0.5f);
        Assert.Equal("Hidden", anim.CurrentStateName);
        var time = anim.StateTime;
        anim.SetTrigger("Hide");
        t.Frames(1);
        // State time kept growing, so Hidden was not restarted, and the trigger stays set because
        // no transition consumed it.
        Assert.True(anim.StateTime > time);
        Assert.True(anim.IsTriggerSet("Hide"));

        anim.SetTrigger("Alert");
        t.Seconds(0.5f);
        anim.SetTrigger("Alert");
        t.Frames(1);
        Assert.Equal("Alert", anim.CurrentStateName);
        Assert.True(anim.StateTime < 0.05f);
    }

    [Fact]
    public void Events_fire_once_each_even_when_a_long_frame_skips_past_them_and_through_a_chain_of_states()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var c = new AnimatorController();
        // Events at time 0 and at the exact clip length are both included, the edges where a range
        // check could drop or double one.
        c.State("A", new AnimationClip("a", 0.1f).Event(0f, _ => log.Add("a0")).Event(0.05f, _ => log.Add("a.05")).Event(0.1f, _ => log.Add("a.1")));
        c.State("B", new AnimationClip("b", 0.1f).Event(0.05f, _ => log.Add("b.05")));
        c.State("C", new AnimationClip("c", 0.04f, loop: true).Event(0.01f, _ => log.Add("c")));
        c.Transition("A", "B").AtExit();
        c.Transition("B", "C").AtExit();
        var (_, anim) = Make(c);

        // 0.25 s in one frame: A (0.1) and B (0.1) run through, 0.05 s of the looping C fires its event twice.
        t.Host.Tick(0.25f);
        Assert.Equal(["a0", "a.05", "a.1", "b.05", "c", "c"], log);
        Assert.Equal("C", anim.CurrentStateName);
        // State time counts on through loops: 0.05 s is more than C's clip length of 0.04 s.
        Assert.InRange(anim.StateTime, 0.049f, 0.051f);
        t.Host.Tick(0.25f);
        // C has now run 0.30 s in total, and its event falls at 0.01, 0.05, 0.09 and so on up to
        // 0.29, which makes eight.
        Assert.Equal(8, log.Count(x => x == "c"));
    }

    [Fact]
    public void An_event_that_changes_the_state_stops_the_rest_of_the_old_clip()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var c = new AnimatorController();
        c.State("A", new AnimationClip("a", 1f).Event(0.1f, a => { log.Add("jump"); a.Play("B"); }).Event(0.2f, _ => log.Add("late")));
        c.State("B", new AnimationClip("b", 1f));
        var (_, anim) = Make(c);
        // One tick passes both 0.1 s and 0.2 s, but the jump made by the first event must drop the
        // second, since A is no longer current.
        t.Host.Tick(0.25f);
        Assert.Equal(["jump"], log);
        Assert.Equal("B", anim.CurrentStateName);
    }

    [Fact]
    public void Events_may_switch_other_animators_off_and_on_during_the_pass()
    {
        using var t = new TestHost();
        // Builds a looping clip that logs its name at 0.05 s and can run an extra action from
        // inside the event, while the animation pass is still going on.
        AnimatorController Counter(List<string> log, string name, Action<Animator>? extra = null)
        {
            var c = new AnimatorController(name);
            c.State("Run", new AnimationClip(name, 0.1f, loop: true).Event(0.05f, a => { log.Add(name); extra?.Invoke(a); }));
            return c;
        }
        var log = new List<string>();
        var (b, _) = Make(Counter(log, "b"), "b");
        var (c, _) = Make(Counter(log, "c"), "c");
        c.SetActive(false);
        var (a, _) = Make(Counter(log, "a", _ => { b.SetActive(false); c.SetActive(true); }), "a");
        t.Host.Tick(0.06f);
        // The animators were created in the order b, c, a. The handler of a runs after b has had
        // its turn, and c, switched on only then, still gets the full 0.06 s in this same tick.
        Assert.Equal(["b", "a", "c"], log);
        t.Host.Tick(0.1f);
        // The next 0.1 s takes a and c from 0.06 to 0.16, past their second event at 0.15; b is
        // off and adds nothing.
        Assert.Equal(["b", "a", "c", "a", "c"], log);
        Assert.Equal(2, AnimationSystem.For(t.Host).Count);
        _ = a;
    }

    [Fact]
    public void Play_jumps_by_name_and_an_unknown_name_changes_nothing()
    {
        using var t = new TestHost();
        var c = new AnimatorController();
        c.State("Hidden", AnimationClip.Hold("h", Track.Scale().Key(0f, 0f)));
        c.State("Grow", new AnimationClip("grow", 1f).Add(Track.Scale().Key(0f, 0f).Key(1f, 2f, Ease.Linear)));
        var (obj, anim) = Make(c);
        // The second argument is a normalized start, and the jump takes effect at once, without a
        // frame.
        anim.Play("Grow", 0.5f);
        Assert.Equal("Grow", anim.CurrentStateName);
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
        t.Frames(1);
        // Halfway along a linear scale from 0 to 2 is 1, and one frame adds a little more.
        Assert.InRange(obj.Transform.LocalScale.X, 1.0f, 1.1f);

        // An unknown name is logged and the current state kept, so a typo does not stop the game.
        anim.Play("Nope");
        Assert.Equal("Grow", anim.CurrentStateName);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains("no state 'Nope'"));
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_animators_but_not_unscaled_ones()
    {
        using var t = new TestHost();
        AnimationClip Spin() => new AnimationClip("spin", 1f, loop: true).Add(Track.Rotation().Key(0f, 0f).Key(1f, 360f, Ease.Linear));
        var c1 = new AnimatorController();
        c1.State("Spin", Spin());
        var c2 = new AnimatorController();
        c2.State("Spin", Spin());
        var (scaledObj, scaled) = Make(c1, "scaled");
        var (realObj, real) = Make(c2, "real");
        real.UseUnscaledTime = true;
        t.Host.Clock.TimeScale = 0f;
        t.Seconds(0.5f);
        Assert.Equal(0f, scaled.StateTime);
        Assert.Equal(0f, scaledObj.Transform.LocalRotation);
        Assert.InRange(real.StateTime, 0.49f, 0.51f);
        // Half a second of a one-second turn of 360 degrees is about 180.
        Assert.InRange(realObj.Transform.LocalRotation, 170f, 190f);
    }

    [Fact]
    public void Tracks_drive_named_children_and_switching_off_restarts_from_the_default_state()
    {
        using var t = new TestHost();
        var root = new SceneObject("marker");
        var icon = new SceneObject("Icon", root);
        var glow = new SceneObject("Glow", root);
        var sprite = icon.AddComponent<SpriteRenderer>();
        glow.SetActive(false);
        var c = new AnimatorController().Trigger("Deactive");
        // Tracks address children by name. Glow is inactive when the controller is bound, yet its
        // Active track must still find it and switch it on at 0.1 s.
        c.State("Show", new AnimationClip("show", 0.2f)
            .Add(Track.Position("Icon").Key(0f, new Vector2(0, -1)).Key(0.2f, new Vector2(0, 0)))
            .Add(Track.Active("Glow").Key(0f, false).Key(0.1f, true))
            .Add(Track.Color("Icon").Key(0f, Color.Red).Key(0.2f, Color.White)));
        // Aimed at Icon, which has a SpriteRenderer and no CanvasGroup, the fade writes the
        // sprite's alpha.
        c.State("Leave", AnimationClip.Fade("leave", 1f, 0f, 0.2f, "Icon"));
        c.Transition("Show", "Leave").When("Deactive");
        var anim = root.AddComponent<Animator>();
        anim.Controller = c;
        t.Seconds(0.3f);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(Color.White, sprite.Color);

        anim.SetTrigger("Deactive");
        t.Seconds(0.3f);
        Assert.Equal("Leave", anim.CurrentStateName);
        Assert.Equal(0f, sprite.Alpha);

        root.SetActive(false);
        root.SetActive(true);
        // Re-enabling goes back to the default state and applies its first keys immediately: no
        // frame has run, yet Glow is off again as at time 0.
        Assert.Equal("Show", anim.CurrentStateName);
        Assert.False(glow.ActiveSelf);

        // With this set, the same off and on switch must leave the animator in Leave instead of
        // returning it to Show.
        anim.KeepStateOnDisable = true;
        anim.SetTrigger("Deactive");
        t.Frames(2);
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal("Leave", anim.CurrentStateName);
    }

    [Fact]
    public void Wiring_mistakes_are_reported_with_their_names()
    {
        using var t = new TestHost();
        var c = new AnimatorController("door").Bool("Open");
        c.State("Closed");
        // Naming a state that does not exist is accepted here, so states may be declared in any
        // order; the error comes when the controller is assigned.
        c.Transition("Closed", "Opened").When("Open");
        var e = Assert.Throws<InvalidOperationException>(() => Make(c));
        Assert.Contains("'Opened'", e.Message);

        var c2 = new AnimatorController("door").Bool("Open");
        c2.State("Closed");
        var (_, anim) = Make(c2);
        // The name is misspelled on purpose: a wrong parameter at run time is logged, whereas a
        // wrong transition target throws.
        anim.SetBool("Opne", true);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains("no parameter 'Opne'"));
        // A controller that is in use refuses further states.
        Assert.Throws<InvalidOperationException>(() => c2.State("Late"));
    }

    [Fact]
    public void Steady_animators_do_not_allocate_per_frame()
    {
        using var t = new TestHost();
        var c = new AnimatorController().Bool("On");
        var hits = 0;
        c.State("Loop", new AnimationClip("loop", 0.3f, loop: true)
            .Add(Track.Position("Child").Key(0f, Vector2.Zero).Key(0.3f, Vector2.One))
            .Add(Track.Opacity("Child").Key(0f, 0f).Key(0.3f, 1f))
            .Add(Track.Active("Child").Key(0f, true))
            .Event(0.1f, "Tick"));
        c.State("Other", new AnimationClip("other", 0.2f));
        c.Transition("Loop", "Other").When("On");
        c.Transition("Other", "Loop").AtExit();
        var anims = new List<Animator>();
        // Fifty animators share one controller, but each has its own parameters and its own Tick
        // handler.
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("a" + i);
            new SceneObject("Child", o).AddComponent<SpriteRenderer>();
            var a = o.AddComponent<Animator>();
            a.Controller = c;
            a.On("Tick", () => hits++);
            anims.Add(a);
        }
        // Warm-up frames let first-time allocations happen before the measurement starts.
        t.Frames(30);
        var system = AnimationSystem.For(t.Host);
        Assert.Null(SteadyAllocation.Check(f =>
        {
            // Every twentieth frame one animator changes, so state changes are measured too: frame
            // 0 sets On for number 0, frame 20 clears it for number 20, frame 40 sets it for
            // number 40. While On is true, that animator keeps alternating between Loop and Other.
            if (f % 20 == 0) anims[f % 50].SetBool("On", f % 40 == 0);
            t.Host.Tick(TestHost.Step);
        }));
        Assert.True(hits > 0);
        Assert.Equal(50, system.Count);
    }
}
