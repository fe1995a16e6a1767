using Conversation;
using Kucheh.Game.Story.Data;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>
/// A looping sound of the street: its clip, its level and whether it plays. When it has an engine source
/// (<see cref="Output"/>) it drives it, turning the clip's name into a sound made by the synthesiser.
/// </summary>
public sealed class AmbientSource
{
    private VoiceClip? _clip;
    private float _volume;
    // A sound a worker is still making for the clip.
    private Task<Kucheh.Platform.Audio.AudioClip>? _arriving;

    public string Name = "";
    public Kucheh.Platform.Audio.AudioSource? Output;
    /// <summary>
    /// Turns a clip's name into a sound, made now or by a worker (the source starts it when it arrives, see
    /// <see cref="Poll"/>); no sound keeps the source silent.
    /// </summary>
    public Func<string, Task<Kucheh.Platform.Audio.AudioClip>?>? Resolve;

    public VoiceClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _arriving = null;
            if (Output is null) return;
            var made = value is null ? null : Resolve?.Invoke(value.Name);
            if (made is { IsCompleted: false })
            {
                _arriving = made;
                return;
            }
            Take(made);
        }
    }

    /// <summary>Whether the clip's sound is still being made.</summary>
    public bool Arriving => _arriving is not null;

    /// <summary>Starts the clip's sound once its worker has made it, if the source is playing by then.</summary>
    public void Poll()
    {
        if (_arriving is not { IsCompleted: true } made) return;
        _arriving = null;
        Take(made);
    }

    private void Take(Task<Kucheh.Platform.Audio.AudioClip>? made)
    {
        var playing = Output!.IsPlaying || IsPlaying;
        Output.Clip = made?.GetAwaiter().GetResult();
        if (made is not null) StreetSounds.Taken(made);
        if (playing && Output.Clip is not null) Output.Play();
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (Output is not null) Output.Volume = value;
        }
    }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        if (Output is { IsPlaying: false, Clip: not null }) Output.Play();
    }

    public void Stop()
    {
        IsPlaying = false;
        Output?.Stop();
    }
}

/// <summary>The street's sound: the street loop or a custom one, crossfaded over a second.</summary>
public sealed class Story_AmbientSfx : Behaviour
{
    public enum OtherType { Street = 0, Custom = 1 }

    public sealed class OA
    {
        public AmbientSource Source = new();
        public OtherType Type;
        public float TargetVolume = 0.4f;
        public bool isLerp;
        public float lerpT, lerpD, lerpF, startLerp, targetLerp;

        public void SetVolume(float target)
        {
            if (!Source.IsPlaying) Source.Play();
            startLerp = Source.Volume;
            targetLerp = target;
            lerpT = 0f;
            lerpD = 1f;
            isLerp = true;
        }

        public void Step(float dt)
        {
            if (!isLerp) return;
            lerpT += dt;
            lerpF = Math.Clamp(lerpT / lerpD, 0f, 1f);
            Source.Volume = startLerp + (targetLerp - startLerp) * lerpF;
            if (lerpF < 1f) return;
            isLerp = false;
            if (targetLerp < 0.05f) Source.Stop();
        }
    }

    public VoiceClip? MainMusic;
    public OA[] Others = [];
    public OA[] Ambients = [];

    /// <summary>The kind last asked for.</summary>
    public OtherType Playing { get; private set; }

    public void PlayOther(OtherType type, VoiceClip? clip = null)
    {
        if (type == OtherType.Street)
        {
            Host.Log.Info("Play street: ");
            var cp = StoryData.Instance?.GetCurrentCheckpoint();
            clip = cp is { PlayCustomMusic: true } && !string.IsNullOrEmpty(cp.CustomMusic) ? ClipNamed(cp.CustomMusic) : MainMusic;
        }
        Playing = type;
        foreach (var o in Others)
        {
            if (o.Type == type)
            {
                if (clip is not null && o.Source.Clip?.Name != clip.Name)
                {
                    o.Source.Clip = clip;
                    o.Source.Play();
                }
                o.SetVolume(o.TargetVolume);
            }
            else
            {
                o.SetVolume(0f);
            }
        }
    }

    private readonly Dictionary<string, VoiceClip> _named = new(StringComparer.Ordinal);

    private VoiceClip ClipNamed(string name)
    {
        if (!_named.TryGetValue(name, out var c)) _named[name] = c = new VoiceClip { Name = name };
        return c;
    }

    protected override void Update()
    {
        var dt = DeltaTime;
        foreach (var o in Others)
        {
            o.Source.Poll();
            o.Step(dt);
        }
        foreach (var o in Ambients)
        {
            o.Source.Poll();
            o.Step(dt);
        }
    }
}
