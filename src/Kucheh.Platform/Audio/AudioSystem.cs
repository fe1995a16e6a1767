using Kucheh.Platform.Core;

namespace Kucheh.Platform.Audio;

internal sealed class AudioVoice
{
    public int Id;
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public bool Loop;
    public bool OneShot;
    public float VolumeScale;
    public float Time;
    public float DelayLeft;
    public bool Paused;
    public bool SentPaused;
    public bool OnDevice;
    public bool Restart;
    public bool Ended;
    public VoiceSettings Sent;
}

/// <summary>
/// The host's voices: advances them on real time after the frame's late update, ends the ones that ran
/// out, and tells the sound device what to play. Without a device it plays silent and says so once.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameHost _host;
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _pool = new();
    private IAudioDevice _device = new SilentAudioDevice();
    private bool _deviceChosen;
    private bool _toldSilent;
    private int _nextVoice;
    private bool _paused;

    private AudioSystem(GameHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.LateUpdate, Step);
    }

    public static AudioSystem For(GameHost host) => host.GetSystem(static h => new AudioSystem(h));

    /// <summary>Installs the sound device of this host (the desktop backend does this once at start).</summary>
    public static void UseDevice(GameHost host, IAudioDevice device) => For(host).Device = device;

    public IAudioDevice Device
    {
        get => _device;
        set
        {
            if (ReferenceEquals(value, _device)) return;
            foreach (var v in _voices) if (v.OnDevice) { _device.Stop(v.Id); v.OnDevice = false; }
            _device.Dispose();
            _device = value;
            _deviceChosen = true;
        }
    }

    private AudioMixer? _mixer;

    /// <summary>The host's shared mixer, made on first use with the groups the game named (<see cref="MixerGroups"/>).</summary>
    public AudioMixer Mixer
    {
        get => _mixer ??= AudioMixer.WithGroups("Mixer", _host.FindSystem<MixerGroups>()?.Names ?? []);
        set => _mixer = value;
    }

    /// <summary>Scales every voice (0..1).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Holds every voice where it is (the clock stops too).</summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>Voices playing now (main clips and one-shots).</summary>
    public int VoiceCount => _voices.Count;

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot, float delay)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Id = ++_nextVoice;
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Time = 0f;
        v.DelayLeft = delay;
        v.Paused = false;
        v.SentPaused = false;
        v.OnDevice = false;
        v.Restart = false;
        v.Ended = false;
        _voices.Add(v);
        if (_device.IsSilent && !_deviceChosen && !_toldSilent)
        {
            _toldSilent = true;
            _host.Log.Info("audio: no sound device, the game runs silent");
        }
        return v;
    }

    internal void End(AudioVoice v)
    {
        if (v.Ended) return;
        v.Ended = true;
        if (v.OnDevice) _device.Stop(v.Id);
        v.OnDevice = false;
        if (v.OneShot && v.Source.OneShots > 0) v.Source.OneShots--;
        if (!v.OneShot && v.Source.Main == v) v.Source.Main = null;
    }

    internal void StopOneShots(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.OneShot && v.Source == source) End(v);
    }

    private void Step()
    {
        var dt = _paused ? 0f : _host.Clock.UnscaledDeltaTime;
        var ended = 0;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Ended) { ended++; continue; }
            var src = v.Source;
            if (!src.IsActiveAndEnabled) { End(v); ended++; continue; }
            var len = v.Clip.Length;

            if (v.DelayLeft > 0f)
            {
                v.DelayLeft -= dt;
                continue;
            }

            // The first frame only starts the voice; its clock runs from the next frame.
            if (v.OnDevice && !v.Restart && !v.Paused && !_paused)
            {
                v.Time += dt * src.Pitch;
                if (v.Time >= len)
                {
                    if (!v.Loop || len <= 0f) { End(v); ended++; continue; }
                    v.Time %= len;
                }
            }

            var settings = new VoiceSettings(EffectiveVolume(v), src.Pitch, src.Pan);
            if (!v.OnDevice || v.Restart)
            {
                if (v.OnDevice) _device.Stop(v.Id);
                _device.Play(v.Id, v.Clip, settings, v.Loop, v.Time);
                v.OnDevice = true;
                v.Restart = false;
                v.Sent = settings;
                v.SentPaused = false;
            }
            else if (settings != v.Sent)
            {
                _device.Update(v.Id, settings);
                v.Sent = settings;
            }
            var paused = v.Paused || _paused;
            if (paused != v.SentPaused)
            {
                _device.SetPaused(v.Id, paused);
                v.SentPaused = paused;
            }
        }
        if (ended > 0)
        {
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (!v.Ended) continue;
                _voices.RemoveAt(i);
                v.Source = null!;
                v.Clip = null!;
                _pool.Push(v);
            }
        }
        _device.EndFrame();
    }

    private float EffectiveVolume(AudioVoice v)
    {
        var s = v.Source;
        if (s.Mute) return 0f;
        var gain = s.OutputGroup?.Gain ?? 1f;
        return Math.Clamp(s.Volume * v.VolumeScale * gain * MasterVolume, 0f, 1f);
    }

    public void Dispose()
    {
        foreach (var v in _voices) if (v.OnDevice) _device.Stop(v.Id);
        _voices.Clear();
        _device.Dispose();
    }
}

/// <summary>The groups of a host's shared mixer, named by the game before anything plays.</summary>
public sealed record MixerGroups(IReadOnlyList<string> Names)
{
    /// <summary>Sets the groups the mixer of <paramref name="host"/> is made with; a mixer already made keeps its own.</summary>
    public static void SetFor(GameHost host, MixerGroups groups) => host.Systems[typeof(MixerGroups)] = groups;
}
