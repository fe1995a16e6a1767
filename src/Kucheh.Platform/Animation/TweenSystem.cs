using Kucheh.Platform.Core;

namespace Kucheh.Platform.Animation;

/// <summary>The host's running tweens, advanced in the animate stage after the animators.</summary>
public sealed class TweenSystem
{
    private readonly GameHost _host;
    private readonly List<Tween> _tweens = new();

    private TweenSystem(GameHost host)
    {
        _host = host;
        AnimationSystem.For(host);
        host.AddStageHandler(FrameStage.Animate, Step);
    }

    public static TweenSystem For(GameHost host) => host.GetSystem(static h => new TweenSystem(h));

    /// <summary>Tweens that are still alive (not counting those inside sequences).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        if (t.Listed) return;
        t.Listed = true;
        _tweens.Add(t);
    }

    internal void Remove(Tween t)
    {
        if (!t.Listed) return;
        t.Listed = false;
        // Left in the list and dropped at the end of the next pass, so a pass never sees the list shift.
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; the number killed.</summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Listed || !t.IsActive || t.Target != target) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Listed) _tweens[i].Kill(complete);
    }

    public void Pause(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Listed && t.Target == target) t.Pause();
    }

    public void Play(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Listed && t.Target == target) t.Play();
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Listed && t.IsPlaying && t.Target == target) return true;
        return false;
    }

    private void Step()
    {
        var clock = _host.Clock;
        // Tweens made during this pass start next frame.
        var n = _tweens.Count;
        var dead = 0;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.Listed || !t.IsActive) { dead++; continue; }
            if (t.Target is { IsDestroyed: true })
            {
                // The object went away: the tween goes with it, silently.
                t.Kill();
                dead++;
                continue;
            }
            try
            {
                t.Step(t.RealTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
            }
            catch (Exception e)
            {
                _host.Log.Error("tween failed: " + e);
                t.Kill();
                if (_host.Services.RethrowBehaviourErrors) throw;
            }
            if (!t.IsActive || (t.IsComplete && !t.AutoKill)) dead++;
        }
        if (dead == 0) return;
        var keep = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Listed && t.IsActive && !t.IsComplete) _tweens[keep++] = t;
            else if (t.Parent is null) t.Listed = false;
        }
        _tweens.RemoveRange(keep, _tweens.Count - keep);
    }
}
