using Conversation;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Story;

/// <summary>A looping sound of the street: its clip, its level and whether it plays. The audio side plays it.</summary>
public sealed class AmbientSource
{
    public string Name = "";
    public VoiceClip? Clip;
    public float Volume;
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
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
        foreach (var o in Others) o.Step(dt);
        foreach (var o in Ambients) o.Step(dt);
    }
}
