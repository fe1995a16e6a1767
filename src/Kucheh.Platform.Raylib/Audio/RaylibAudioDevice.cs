using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Platform.Raylib.Audio;

/// <summary>
/// Sound through raylib. Each clip is loaded once as a sound (a WAV made in memory, copied by raylib
/// into its own buffer); each voice plays an alias of it, so one clip can overlap itself. A voice that
/// starts part-way in gets a sound of its own cut from that point. Long looping clips (music, ambience)
/// play as streams, which loop without a gap; a stream's decoder reads the WAV bytes for as long as it
/// plays, so those bytes live in a pinned array kept with the clip. Short loops are restarted at the end
/// of the frame they ran out in.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Looping clips at least this long stream.</summary>
    public const float StreamLoopsFrom = 1.5f;

    private readonly Dictionary<int, byte[]> _pinnedWavs = new();
    private readonly ILog _log;
    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _scratch = new();
    private readonly Dictionary<int, long> _lastUse = new();
    private long _frame;

    /// <summary>
    /// Bytes of loaded sound kept before clips unplayed for <see cref="IdleFrames"/> are let go. raylib holds a loaded
    /// sound in the output's format (32-bit float stereo at the output's rate), about nine times the clip's own
    /// 16-bit mono samples, so a few dozen lines of babble would otherwise keep tens of megabytes.
    /// </summary>
    private const long CacheSoftBytes = 8L << 20;
    /// <summary>Frames a clip must have gone unplayed before it may be let go to keep under the budget.</summary>
    private const int IdleFrames = 10 * 60;
    /// <summary>Frames after which an unplayed clip is let go whatever the budget.</summary>
    private const int StaleFrames = 60 * 60;
    private bool _disposed;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        /// <summary>True when <see cref="Sound"/> is a cut of its own (not an alias) and must be unloaded.</summary>
        public bool OwnsSound;
        public bool Loop;
        public bool Paused;
        public bool IsStream;
        public Music Stream;
        public VoiceSettings Settings;
    }

    private RaylibAudioDevice(ILog log) => _log = log;

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>
    /// Opens the sound output; with no usable output (no sound card, no server) it logs that once and
    /// gives a silent device, and the game plays on without sound.
    /// </summary>
    public static IAudioDevice Open(ILog log)
    {
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                log.Info("audio: sound output opened");
                return new RaylibAudioDevice(log);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            log.Warn("audio: the sound library could not be loaded: " + e.Message);
        }
        log.Info("audio: no sound device, the game runs silent");
        return new SilentAudioDevice();
    }

    /// <summary>Opens the sound output and installs it on <paramref name="host"/>: the one call the program makes.</summary>
    public static IAudioDevice Attach(GameHost host)
    {
        var device = Open(host.Log);
        AudioSystem.UseDevice(host, device);
        return device;
    }

    public void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float startSeconds)
    {
        if (_disposed) return;
        Stop(voice);
        var v = new Voice { Clip = clip, Loop = loop, Settings = settings };
        _lastUse[clip.Id] = _frame;
        if (loop && clip.Length >= StreamLoopsFrom)
        {
            if (!OpenStream(v)) return;
            Apply(v);
            RL.PlayMusicStream(v.Stream);
            if (startSeconds > 0f) RL.SeekMusicStream(v.Stream, startSeconds);
            _voices[voice] = v;
            return;
        }
        var startFrame = (int)(startSeconds * clip.SampleRate);
        if (startFrame > 0 && startFrame < clip.Frames - 16)
        {
            v.Sound = LoadSound(clip, startFrame);
            v.OwnsSound = true;
        }
        else
        {
            var baseSound = BaseSound(clip);
            if (!RL.IsSoundValid(baseSound)) return;
            v.Sound = RL.LoadSoundAlias(baseSound);
        }
        if (!RL.IsSoundValid(v.Sound)) return;
        Apply(v);
        RL.PlaySound(v.Sound);
        _voices[voice] = v;
    }

    public void Update(int voice, VoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Settings = settings;
        Apply(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.IsStream)
        {
            if (paused) RL.PauseMusicStream(v.Stream);
            else RL.ResumeMusicStream(v.Stream);
        }
        else if (paused) RL.PauseSound(v.Sound);
        else RL.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Halt(v);
        Release(v);
    }

    public void EndFrame()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.IsStream)
            {
                RL.UpdateMusicStream(v.Stream);
                continue;
            }
            if (!v.Loop || v.Paused || RL.IsSoundPlaying(v.Sound)) continue;
            _scratch.Add(id);
        }
        foreach (var id in _scratch)
        {
            var v = _voices[id];
            if (v.OwnsSound)
            {
                // The cut ran out: later passes play the whole clip.
                Release(v);
                v.Sound = RL.LoadSoundAlias(BaseSound(v.Clip));
                v.OwnsSound = false;
                Apply(v);
            }
            RL.PlaySound(v.Sound);
        }
        _scratch.Clear();
        if (++_frame % 300 == 0) Evict();
    }

    // Clips made on the fly (a babble per line) would pile up over a long session, and a scene's sounds stay loaded
    // after it has gone: let go of the ones nothing has played for a while.
    private void Evict()
    {
        foreach (var v in _voices.Values) _lastUse[v.Clip.Id] = _frame;
        var limit = LoadedBytes() > CacheSoftBytes ? IdleFrames : StaleFrames;
        foreach (var (id, last) in _lastUse)
            if (_frame - last > limit) _scratch.Add(id);
        foreach (var id in _scratch)
        {
            if (_clips.Remove(id, out var sound)) RL.UnloadSound(sound);
            _pinnedWavs.Remove(id);
            _lastUse.Remove(id);
        }
        _scratch.Clear();
    }

    /// <summary>The bytes raylib holds for loaded clips (in the output's format) and the streams' WAV files.</summary>
    private long LoadedBytes()
    {
        long bytes = 0;
        foreach (var sound in _clips.Values) bytes += (long)sound.FrameCount * sound.Stream.Channels * sound.Stream.SampleSize / 8;
        foreach (var wav in _pinnedWavs.Values) bytes += wav.Length;
        return bytes;
    }

    private bool OpenStream(Voice v)
    {
        if (!_pinnedWavs.TryGetValue(v.Clip.Id, out var wav))
        {
            var bytes = v.Clip.EncodeWav();
            // Pinned for the device's life: raylib's decoder keeps reading it while the stream plays.
            wav = GC.AllocateArray<byte>(bytes.Length, pinned: true);
            bytes.CopyTo(wav, 0);
            _pinnedWavs[v.Clip.Id] = wav;
        }
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        fixed (byte* data = wav)
            v.Stream = RL.LoadMusicStreamFromMemory(type, data, wav.Length);
        if (!RL.IsMusicValid(v.Stream))
        {
            _log.Warn($"audio: clip '{v.Clip.Name}' could not be streamed");
            return false;
        }
        v.Stream.Looping = true;
        v.IsStream = true;
        return true;
    }

    private Sound BaseSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var s)) return s;
        s = LoadSound(clip, 0);
        _clips[clip.Id] = s;
        return s;
    }

    private Sound LoadSound(AudioClip clip, int startFrame)
    {
        var source = startFrame <= 0 ? clip : clip.From(startFrame);
        var wav = source.EncodeWav();
        var wave = RL.LoadWaveFromMemory(".wav", wav);
        if (!RL.IsWaveValid(wave))
        {
            _log.Warn($"audio: clip '{clip.Name}' could not be loaded");
            return default;
        }
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return sound;
    }

    private static void Apply(Voice v)
    {
        if (v.IsStream)
        {
            RL.SetMusicVolume(v.Stream, v.Settings.Volume);
            RL.SetMusicPitch(v.Stream, Math.Max(0.01f, v.Settings.Pitch));
            RL.SetMusicPan(v.Stream, 0.5f - v.Settings.Pan * 0.5f);
            return;
        }
        RL.SetSoundVolume(v.Sound, v.Settings.Volume);
        RL.SetSoundPitch(v.Sound, Math.Max(0.01f, v.Settings.Pitch));
        // raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
        RL.SetSoundPan(v.Sound, 0.5f - v.Settings.Pan * 0.5f);
    }

    private static void Halt(Voice v)
    {
        if (v.IsStream) RL.StopMusicStream(v.Stream);
        else RL.StopSound(v.Sound);
    }

    private static void Release(Voice v)
    {
        if (v.IsStream) RL.UnloadMusicStream(v.Stream);
        else if (v.OwnsSound) RL.UnloadSound(v.Sound);
        else RL.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            Halt(v);
            Release(v);
        }
        _voices.Clear();
        foreach (var s in _clips.Values) RL.UnloadSound(s);
        _clips.Clear();
        _pinnedWavs.Clear();
        RL.CloseAudioDevice();
    }
}
