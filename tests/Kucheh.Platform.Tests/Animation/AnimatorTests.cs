using System.Numerics;
using Kucheh.Platform.Animation;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    private sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    // The black page's shape: "Show" fades in, its end raises an event; clearing it fades out.
    private static AnimatorController BlackPage()
    {
        var c = new AnimatorController("black").Bool("Show");
        c.State("Clear", AnimationClip.Hold("clear", Track.Opacity().Key(0f, 0f)));
        c.State("FadeIn", AnimationClip.Fade("in", 0f, 1f, 0.5f).Event(0.5f, "OnShowAnimationEnd"));
        c.State("Black", AnimationClip.Hold("black", Track.Opacity().Key(0f, 1f)));
        c.State("FadeOut", AnimationClip.Fade("out", 1f, 0f, 0.5f).Event(0.5f, "OnHideAnimationEnd"));
        c.Transition("Clear", "FadeIn").When("Show");
        c.Transition("FadeIn", "Black").AtExit();
        c.Transition("Black", "FadeOut").WhenNot("Show");
        c.Transition("FadeIn", "FadeOut").WhenNot("Show");
        c.Transition("FadeOut", "Clear").AtExit();
        c.Transition("FadeOut", "FadeIn").When("Show");
        return c;
    }

    [Fact]
    public void Bool_condition_exit_time_and_events_drive_a_fade()
    {
        using var t = new TestHost();
        var obj = new SceneObject("page");
        var fader = obj.AddComponent<Fader>();
        var anim = obj.AddComponent<Animator>();
        anim.Controller = BlackPage();
        var shown = 0;
        anim.On("OnShowAnimationEnd", () => shown++);
        t.Frames(2);
        Assert.Equal("Clear", anim.CurrentStateName);
        Assert.Equal(0f, fader.Alpha);

        anim.SetBool("Show", true);
        t.Seconds(0.25f);
        Assert.Equal("FadeIn", anim.CurrentStateName);
        Assert.InRange(fader.Alpha, 0.4f, 0.6f);
        t.Seconds(0.3f);
        Assert.Equal("Black", anim.CurrentStateName);
        Assert.Equal(1f, fader.Alpha);
        Assert.Equal(1, shown);
        t.Seconds(1f);
        Assert.Equal(1, shown);
    }
}
