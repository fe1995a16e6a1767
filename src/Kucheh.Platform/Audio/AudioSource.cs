using Kucheh.Platform.Core;

namespace Kucheh.Platform.Audio;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>) and any number of one-shots. Playing
/// state and time run on the engine's real-time clock, so they are the same with or without a sound
/// device. Switching the object off stops it; switching it on plays the clip again when
/// <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    internal AudioVoice? Main;
    internal int OneShots;

    public AudioClip? Clip { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate; it also scales how fast the time runs.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f); }
    /// <summary>−1 left .. 1 right.</summary>
    public float Pan { get => _pan; set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }
    public bool Loop { get; set; }
    /// <summary>Keeps playing but makes no sound.</summary>
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>The mixer group this source is routed to; none plays at full gain.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>True while the main clip or a one-shot plays (not while paused).</summary>
    public bool IsPlaying => (Main is { Paused: false } ) || OneShots > 0;
    public bool IsPaused => Main is { Paused: true };

    /// <summary>Seconds into the main clip; setting it seeks.</summary>
    public float Time
    {
        get => Main?.Time ?? 0f;
        set
        {
            if (Main is null || Main.Clip.Length <= 0f) return;
            Main.Time = Math.Clamp(value, 0f, Main.Clip.Length);
            Main.Restart = true;
        }
    }

    /// <summary>Length of <see cref="Clip"/> in seconds (0 without one).</summary>
    public float Length => Clip?.Length ?? 0f;

    private AudioSystem Audio => AudioSystem.For(Host);

    /// <summary>Routes this source to a group of the host's shared mixer by name; false when there is none.</summary>
    public bool RouteTo(string groupName)
    {
        var g = Audio.Mixer.FindGroup(groupName);
        if (g is null)
        {
            Host.Log.Warn($"audio: no mixer group '{groupName}' for '{Object.Name}'");
            return false;
        }
        OutputGroup = g;
        return true;
    }

    /// <summary>Plays <see cref="Clip"/> from the start (restarts it when playing).</summary>
    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float seconds)
    {
        if (!IsActiveAndEnabled) return;
        StopMain();
        if (Clip is null) return;
        Main = Audio.Start(this, Clip, Loop, 1f, oneShot: false, Math.Max(0f, seconds));
    }

    /// <summary>Plays <paramref name="clip"/> once on top of anything else, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        OneShots++;
        Audio.Start(this, clip, false, Math.Clamp(volumeScale, 0f, 1f), oneShot: true, 0f);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (OneShots > 0 && IsAttached) Audio.StopOneShots(this);
    }

    public void Pause()
    {
        if (Main is not null) Main.Paused = true;
    }

    public void UnPause()
    {
        if (Main is not null) Main.Paused = false;
    }

    private void StopMain()
    {
        if (Main is null) return;
        Audio.End(Main);
        Main = null;
    }

    public override string ToString() => IsAttached ? $"{Object.Name} (AudioSource)" : "AudioSource";

    protected override void OnComponentEnabled()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnComponentDisabled() => Stop();

    protected override void OnComponentDestroyed() => Stop();
}
