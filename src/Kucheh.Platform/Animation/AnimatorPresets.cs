using System.Numerics;

namespace Kucheh.Platform.Animation;

/// <summary>
/// Ready-made controllers for the shapes the game's screens use again and again. Builders pass the
/// parameter and event names their flow expects, so the game code reads the same as anywhere else.
/// </summary>
public static class AnimatorPresets
{
    /// <summary>
    /// A fade driven by one bool: true fades in and raises <paramref name="shownEvent"/> at the end, false fades
    /// out and raises <paramref name="hiddenEvent"/>. States: "Hidden", "Showing", "Shown", "Hiding".
    /// A change of mind half-way turns back from where the fade is.
    /// </summary>
    public static AnimatorController FadeByBool(string parameter, float seconds, string? shownEvent = null, string? hiddenEvent = null, string path = "")
    {
        var c = new AnimatorController("fade " + parameter).Bool(parameter);
        c.State("Hidden", AnimationClip.Hold("hidden", Track.Opacity(path).Key(0f, 0f)));
        var show = AnimationClip.Fade("showing", 0f, 1f, seconds, path);
        if (shownEvent is not null) show.Event(seconds, shownEvent);
        c.State("Showing", show);
        c.State("Shown", AnimationClip.Hold("shown", Track.Opacity(path).Key(0f, 1f)));
        var hide = AnimationClip.Fade("hiding", 1f, 0f, seconds, path);
        if (hiddenEvent is not null) hide.Event(seconds, hiddenEvent);
        c.State("Hiding", hide);
        c.Transition("Hidden", "Showing").When(parameter);
        c.Transition("Showing", "Shown").AtExit();
        c.Transition("Showing", "Hiding").WhenNot(parameter).MirrorTime();
        c.Transition("Shown", "Hiding").WhenNot(parameter);
        c.Transition("Hiding", "Hidden").AtExit();
        c.Transition("Hiding", "Showing").When(parameter).MirrorTime();
        return c;
    }

    /// <summary>
    /// A panel that pops in on <paramref name="showTrigger"/> (fade and a small overshooting scale) and out on
    /// <paramref name="hideTrigger"/>, raising the given events when each animation ends.
    /// States: "Hidden" (the default), "Showing", "Shown", "Hiding".
    /// </summary>
    public static AnimatorController PanelByTriggers(string showTrigger, string hideTrigger, float seconds = 0.3f,
        string? shownEvent = null, string? hiddenEvent = null, string path = "")
    {
        var c = new AnimatorController("panel").Trigger(showTrigger).Trigger(hideTrigger);
        c.State("Hidden", AnimationClip.Hold("hidden", Track.Opacity(path).Key(0f, 0f), Track.Scale(path).Key(0f, 0.85f)));
        var show = new AnimationClip("showing", seconds)
            .Add(Track.Opacity(path).Key(0f, 0f, Ease.OutQuad).Key(seconds * 0.6f, 1f))
            .Add(Track.Scale(path).Key(0f, 0.85f, Ease.OutBack).Key(seconds, 1f));
        if (shownEvent is not null) show.Event(seconds, shownEvent);
        c.State("Showing", show);
        c.State("Shown", AnimationClip.Hold("shown", Track.Opacity(path).Key(0f, 1f), Track.Scale(path).Key(0f, 1f)));
        var hide = new AnimationClip("hiding", seconds)
            .Add(Track.Opacity(path).Key(0f, 1f, Ease.InQuad).Key(seconds, 0f))
            .Add(Track.Scale(path).Key(0f, 1f, Ease.InBack).Key(seconds, 0.85f));
        if (hiddenEvent is not null) hide.Event(seconds, hiddenEvent);
        c.State("Hiding", hide);
        c.Transition("Showing", "Shown").AtExit();
        c.Transition("Hiding", "Hidden").AtExit();
        c.AnyState("Showing").When(showTrigger);
        c.AnyState("Hiding").When(hideTrigger);
        return c;
    }

    /// <summary>An idle state that plays <paramref name="trigger"/>'s little dance (a pulse and a wobble) and goes back.</summary>
    public static AnimatorController DanceOnTrigger(string trigger, float seconds = 0.5f, string path = "")
    {
        var c = new AnimatorController("dance").Trigger(trigger);
        c.State("Idle", AnimationClip.Hold("idle", Track.Scale(path).Key(0f, 1f), Track.Rotation(path).Key(0f, 0f)));
        c.State(trigger, new AnimationClip(trigger, seconds)
            .Add(Track.Scale(path).Key(0f, 1f, Ease.OutQuad).Key(seconds * 0.3f, 1.15f, Ease.InOutSine).Key(seconds, 1f))
            .Add(Track.Rotation(path).Key(0f, 0f).Key(seconds * 0.25f, 6f).Key(seconds * 0.6f, -4f).Key(seconds, 0f)));
        c.Transition("Idle", trigger).When(trigger);
        c.Transition(trigger, "Idle").AtExit();
        c.AnyState(trigger).When(trigger).AllowSelf();
        return c;
    }

    /// <summary>A marker that slides up into view, bobs while shown, and leaves on <paramref name="leaveTrigger"/>.</summary>
    public static AnimatorController BobbingMarker(string leaveTrigger, float bob = 0.15f, string path = "")
    {
        var c = new AnimatorController("marker").Trigger(leaveTrigger);
        c.State("Show", new AnimationClip("show", 0.35f)
            .Add(Track.Position(path).Key(0f, new Vector2(0f, -0.5f), Ease.OutBack).Key(0.35f, Vector2.Zero))
            .Add(Track.Opacity(path).Key(0f, 0f).Key(0.2f, 1f)));
        c.State("Idle", new AnimationClip("idle", 1.2f, loop: true)
            .Add(Track.Position(path).Key(0f, Vector2.Zero, Ease.InOutSine).Key(0.6f, new Vector2(0f, bob), Ease.InOutSine).Key(1.2f, Vector2.Zero)));
        c.State("Leave", new AnimationClip("leave", 0.3f)
            .Add(Track.Opacity(path).Key(0f, 1f).Key(0.3f, 0f))
            .Add(Track.Scale(path).Key(0f, 1f, Ease.InBack).Key(0.3f, 0.6f)));
        c.Transition("Show", "Idle").AtExit();
        c.AnyState("Leave").When(leaveTrigger);
        return c;
    }
}
