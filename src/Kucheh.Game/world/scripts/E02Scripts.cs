using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Story.Questions;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World.Scripts;

/// <summary>Grandpa's key opens the empty house: the old door falls inward in a cloud of dust and is gone.</summary>
public sealed class E02_C19 : Behaviour
{
    public AudioSource? Sfx;
    public string EndEvent = "";
    public ParticleBurst? Dust;
    public SceneObject? Door;
    public InteractivePoint? IP;
    public VideoClip? Clip;

    public void Play()
    {
        if (Sfx?.Clip is not null) Sfx.Play();
        ScriptSteps.Freeze();
        Dust?.Play();
        Door?.SetActive(false);
        if (IP is not null) IP.Enabled = false;
        Invoke(Done, 2f);
    }

    private void Done()
    {
        ScriptSteps.Raise(EndEvent);
        ScriptSteps.UnFreeze();
    }
}

/// <summary>The music box inside starts by itself: Grandpa's melody, and the street hears it.</summary>
public sealed class E02_C33 : Behaviour
{
    public AudioSource? Audio;
    public InteractivePoint? Point;
    public string Event = "";
    /// <summary>What the scene does once the tune is over (the talk about it).</summary>
    public Action? Then;

    public void OnPlay()
    {
        ScriptSteps.Freeze();
        if (Point is not null) Point.Enabled = false;
        Audio?.Play();
        Invoke(Done, Audio?.Clip?.Length ?? 0f);
    }

    private void Done()
    {
        ScriptSteps.Raise(Event);
        ScriptSteps.UnFreeze();
        Then?.Invoke();
    }
}

/// <summary>The talk with the sad friend in two parts; in between her face falls and her brother's water pistol comes out.</summary>
public sealed class E02_C35 : Behaviour
{
    public InteractivePoint? Point;
    public ConversationData? C01, C02;
    public StoryAnimator? _gunAnimator, _dornikAnimator;
    public string EndEvent = "";
    /// <summary>What the scene does once both parts are over.</summary>
    public Action? Then;

    public void OnPlay()
    {
        ScriptSteps.Freeze();
        if (Point is not null) Point.Enabled = false;
        ScriptSteps.Talk(C01, () =>
        {
            _dornikAnimator?.SetBool("Sad", true);
            _gunAnimator?.SetBool("Gun", true);
            Invoke(Second, 1f);
        });
    }

    private void Second() => ScriptSteps.Talk(C02, () =>
    {
        ScriptSteps.Raise(EndEvent);
        ScriptSteps.UnFreeze();
        Then?.Invoke();
    });
}

/// <summary>The end of the second part: the episode is done and the episode list opens.</summary>
public sealed class E02_End : Behaviour
{
    public void OnEnd()
    {
        ScriptSteps.EpisodeDone(1);
        MainManager.Instance?.GoToMenu_SelectEpisode();
    }
}

/// <summary>
/// Mrs. Parvin's questions about the empty house, asked at her door. The task is done once every topic has been
/// heard; closing the question early leaves it open for another visit, with the heard topics kept.
/// </summary>
public sealed class E02_Questions : Behaviour
{
    public MultiQuestionData? Data;
    public SceneObject? Npc;
    public string EndEvent = "";
    private bool _asking;

    public void OnPlay()
    {
        if (_asking) return;
        if (Data is null || MultiQuestionSystem.Instance is not { } questions)
        {
            Host.Log.Warn("questions: no question to ask here; the task is done without it");
            Done();
            return;
        }
        _asking = true;
        questions.PlayMultiQuestion(Data, Npc?.Transform.Position ?? Transform.Position, allHeard =>
        {
            _asking = false;
            if (allHeard) Done();
        });
    }

    private void Done()
    {
        if (GameEvents.EventManager.Exists(EndEvent)) return;
        ScriptSteps.Raise(EndEvent);
        ScriptSteps.ReachCheckPoint();
    }
}
