/*
 * Runs the two preset animator controllers, a bool-driven fade and a trigger-driven panel, against
 * a CanvasGroup under simulated time. Each test creates its TestHost before the scene objects,
 * assigns the preset, then alternates parameter changes with stepped frames before reading state,
 * alpha and raised events.
 */
using Kucheh.Platform.Animation;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Animation;

public sealed class AnimatorPresetTests
{
    [Fact]
    public void A_bool_fade_turns_back_half_way_and_raises_its_end_events_once()
    {
        using var t = new TestHost();
        var obj = new SceneObject("black");
        var group = obj.AddComponent<CanvasGroup>();
        var anim = obj.AddComponent<Animator>();
        anim.Controller = AnimatorPresets.FadeByBool("Show", 0.4f, "OnShowAnimationEnd", "OnHideAnimationEnd");
        var events = new List<string>();
        anim.EventRaised += (_, e) => events.Add(e);
        anim.SetBool("Show", true);
        t.Seconds(0.2f);
        var half = group.Alpha;
        anim.SetBool("Show", false);
        // The fade out must continue from the alpha already reached: one frame later it is at most
        // 0.1 below that value, not restarted from 1.
        t.Frames(1);
        Assert.InRange(group.Alpha, half - 0.1f, half);
        t.Seconds(0.5f);
        Assert.Equal("Hidden", anim.CurrentStateName);
        // The first fade in was cut off at 0.2 s of 0.4 s, so its end event must be missing here.
        Assert.Equal(["OnHideAnimationEnd"], events);
        anim.SetBool("Show", true);
        t.Seconds(0.5f);
        Assert.Equal(["OnHideAnimationEnd", "OnShowAnimationEnd"], events);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_panel_pops_in_and_out_on_triggers()
    {
        using var t = new TestHost();
        var obj = new SceneObject("panel");
        var group = obj.AddComponent<CanvasGroup>();
        var anim = obj.AddComponent<Animator>();
        anim.Controller = AnimatorPresets.PanelByTriggers("ShowAvatar", "Hide", 0.3f, "EndStartAnimation", "OnEndAniamtion");
        var ended = new List<string>();
        anim.On("EndStartAnimation", () => ended.Add("start")).On("OnEndAniamtion", () => ended.Add("end"));
        t.Frames(1);
        Assert.Equal(0f, group.Alpha);
        anim.SetTrigger("ShowAvatar");
        // The step is longer than the 0.3 s pop, so the end event and the exit to Shown both fall
        // inside it.
        t.Seconds(0.4f);
        Assert.Equal(("Shown", 1f), (anim.CurrentStateName, group.Alpha));
        Assert.Equal(1f, obj.Transform.LocalScale.X);
        anim.SetTrigger("Hide");
        t.Seconds(0.4f);
        Assert.Equal("Hidden", anim.CurrentStateName);
        Assert.Equal(["start", "end"], ended);
    }
}
