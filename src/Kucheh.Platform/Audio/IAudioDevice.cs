namespace Kucheh.Platform.Audio;

/// <summary>What a device is told about a playing voice.</summary>
/// <param name="Volume">0..1 after the source volume, mute and the mixer.</param>
/// <param name="Pitch">Playback rate (1 = normal).</param>
/// <param name="Pan">−1 left .. 1 right.</param>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan);

/// <summary>
/// The sound output. The engine keeps the truth about what plays (times, ends, loops are on the engine
/// clock) and tells the device per frame; a device only makes it audible. Called on the main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>True for a device that makes no sound.</summary>
    bool IsSilent { get; }
    /// <summary>Starts a voice: <paramref name="clip"/> from <paramref name="startSeconds"/>, looping or not.</summary>
    void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float startSeconds);
    void Update(int voice, VoiceSettings settings);
    void SetPaused(int voice, bool paused);
    void Stop(int voice);
    /// <summary>Once per frame, after the updates.</summary>
    void EndFrame();
}

/// <summary>Plays nothing. The engine's clock still tracks every voice, so the game behaves the same.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";
    public bool IsSilent => true;
    public void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float startSeconds) { }
    public void Update(int voice, VoiceSettings settings) { }
    public void SetPaused(int voice, bool paused) { }
    public void Stop(int voice) { }
    public void EndFrame() { }
    public void Dispose() { }
}
