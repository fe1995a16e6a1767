using Conversation;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>
/// What the street sounds like as the story goes on: the rain and the evening of the arrival, the mornings of the
/// first episode, the busy days of the second, the New Year of the third. It gives the music its mood and the
/// street's loop its clip at every checkpoint, lays the rain over the loop while it rains, and hands the music back
/// to the menu's mood when the street closes.
/// </summary>
public sealed class StreetMood : Behaviour
{
    /// <summary>The music's mood, the street loop's clip and whether rain is heard whatever the sky does.</summary>
    public readonly record struct Sound(MusicMood Music, string Ambience, bool Rain);

    public const string Evening = "EveningAmbience", Morning = "StreetAmbience", Day = "DayAmbience", Festive = "FestiveAmbience";

    /// <summary>The street's sound at a checkpoint of the story.</summary>
    public static Sound For(int episode, int checkpoint) => episode switch
    {
        0 when checkpoint == 0 => new(MusicMood.Evening, Evening, true),
        0 => new(MusicMood.Street, Morning, false),
        1 => new(MusicMood.Day, Day, false),
        _ => new(MusicMood.Festive, Festive, false),
    };

    public Story_AmbientSfx? Ambient;
    /// <summary>The rain's channel of <see cref="Ambient"/>.</summary>
    public Story_AmbientSfx.OA? Rain;
    public float RainVolume = 0.35f;

    /// <summary>The sound in force.</summary>
    public Sound Current { get; private set; }

    private StoryData? _story;
    private Story_GamePlay? _play;
    private readonly Dictionary<string, VoiceClip> _clips = new(StringComparer.Ordinal);
    private bool _raining;

    protected override void Start()
    {
        _story = StoryData.Instance;
        if (_story is not null) _story.OnReachCheckPoint += OnCheckPoint;
        _play = Story_GamePlay.Instance;
        if (_play is not null)
        {
            _play.OnChangeRain += OnRain;
            _raining = _play.IsRaining;
        }
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_story is not null) _story.OnReachCheckPoint -= OnCheckPoint;
        if (_play is not null) _play.OnChangeRain -= OnRain;
        _story = null;
        _play = null;
        Host.FindService<IMainMusic>()?.SetMood(MusicMood.Menu);
        StreetSounds.Clear();
    }

    private void OnCheckPoint(int episode, int checkpoint) => Apply();

    private void OnRain(bool raining)
    {
        _raining = raining;
        ApplyRain();
    }

    /// <summary>Gives the music and the street loop the sound of the story's position.</summary>
    public void Apply()
    {
        var story = StoryData.Instance;
        Current = story is null ? For(0, 1) : For(story.CurrentEpisode, story.CurrentCheckPoint);
        Host.Service<IMainMusic>().SetMood(Current.Music);
        if (Ambient is not null)
        {
            if (!_clips.TryGetValue(Current.Ambience, out var clip)) _clips[Current.Ambience] = clip = new VoiceClip { Name = Current.Ambience, Length = 10f };
            Ambient.MainMusic = clip;
            // A street loop already playing moves over to the new one; one still to start takes it when it starts.
            if (Ambient.Playing == Story_AmbientSfx.OtherType.Street && StreetLoopPlaying()) Ambient.PlayOther(Story_AmbientSfx.OtherType.Street);
        }
        ApplyRain();
    }

    private bool StreetLoopPlaying()
    {
        foreach (var o in Ambient!.Others)
            if (o.Type == Story_AmbientSfx.OtherType.Street && o.Source.IsPlaying)
                return true;
        return false;
    }

    private void ApplyRain()
    {
        if (Rain is null) return;
        var heard = Current.Rain || _raining;
        if (heard) Rain.SetVolume(RainVolume);
        else if (Rain.Source.IsPlaying) Rain.SetVolume(0f);
    }
}
