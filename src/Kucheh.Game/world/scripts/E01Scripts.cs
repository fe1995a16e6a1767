using Conversation;
using GameEvents;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Text;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World.Scripts;

/// <summary>The steps every episode script is made of.</summary>
internal static class ScriptSteps
{
    /// <summary>Adds the event unless it already happened: a script run again after a restart adds nothing twice.</summary>
    public static void Raise(string name)
    {
        if (string.IsNullOrEmpty(name) || EventManager.Instance is not { } events) return;
        if (!events.IsExistEvent(name)) events.AddEvent(name, false);
    }

    public static void Talk(ConversationData? data, Action then)
    {
        if (ConversationSystem.Instance is { } system) system.PlayConversation(data, _ => then());
        else then();
    }

    public static void Freeze() => Story_GamePlay.Instance?.FreezeCharacter();

    public static void UnFreeze() => Story_GamePlay.Instance?.UnFreeze();

    public static void ReachCheckPoint() => StoryData.Instance?.ReachCheckPoint(false);

    public static void EpisodeDone(int index)
    {
        if (Episodes.Instance is { } episodes && index >= 0 && index < episodes.GameEpisodes.Length) episodes.GameEpisodes[index].IsDone = true;
    }
}

/// <summary>Grandma's storeroom: the trunk comes out in a cloud of dust.</summary>
public sealed class E01_C27 : Behaviour
{
    public ParticleBurst? _dust;
    public AudioSource? _sfx;
    public string _endEvent = "";

    public void Use()
    {
        _dust?.Play();
        _sfx?.Play();
        ScriptSteps.Raise(_endEvent);
    }
}

/// <summary>Grandpa's key up close, Grandma's story of it and the film of the day he locked the house.</summary>
public sealed class E01_C32 : Behaviour
{
    public SceneObject? Canvas;
    public ConversationData? EndCon;
    public StoryAnimator? Key;
    public string EndEvent = "";
    public VideoClip? Video;

    public void OnClick()
    {
        ScriptSteps.Freeze();
        Canvas?.SetActive(true);
        Invoke(ShowKey, 1f);
    }

    private void ShowKey()
    {
        Key?.SetTrigger("Key");
        Invoke(HideCanvas, 3f);
    }

    private void HideCanvas()
    {
        Canvas?.SetActive(false);
        ScriptSteps.Talk(EndCon, () => Invoke(PlayFilm, 0.3f));
    }

    private void PlayFilm() => StoryFilm.Play(Video, false, () =>
    {
        ScriptSteps.UnFreeze();
        ScriptSteps.Raise(EndEvent);
    });
}

/// <summary>Moves the story on once the first market day asked for here has been played.</summary>
public sealed class E01_StartMessage : Behaviour
{
    public string StartEvent = "";
    public string EndEvent = "";

    protected override void Start()
    {
        if (EventManager.Instance is not { } events) return;
        if (!events.IsExistEvent(StartEvent) || events.IsExistEvent(EndEvent)) return;
        if (MainManager.Instance is not { MarketGamePlayed: true } main) return;
        main.MarketGamePlayed = false;
        events.AddEvent(EndEvent, false);
        ScriptSteps.ReachCheckPoint();
    }

    public void OnPlayMarketClick()
    {
        if (MainManager.Instance is not { } main) return;
        main.SetEventForEndMarketGame();
        main.PlayMarketGame();
    }
}

/// <summary>The note at the end of the first part.</summary>
public sealed class E01_EndMessage : Behaviour
{
    public const string Table = "Scripts";

    public void OnEnd()
    {
        ScriptSteps.EpisodeDone(0);
        MessageBox.Tell(LCustomText.Text(Table, "E01/End1"), LCustomText.Text(Table, "E01/End2"), static () => { });
    }
}

/// <summary>The end of the first part: the episode is done and the episode list opens.</summary>
public sealed class E01_EndCinematic : Behaviour
{
    /// <summary>The point's job wakes this object; its first frame does the rest.</summary>
    public void Play() => Object.SetActive(true);

    protected override void Start()
    {
        ScriptSteps.EpisodeDone(0);
        MainManager.Instance?.GoToMenu_SelectEpisode();
    }
}

/// <summary>Where the story's films are played: the core's film player, or straight on without one (a scene alone).</summary>
internal static class StoryFilm
{
    public static void Play(VideoClip? clip, bool skipable, Action end)
    {
        if (clip is null || VideoPlayerSystem.Instance is not { } player)
        {
            end();
            return;
        }
        player.PlayVideo(clip, skipable, end);
    }
}
