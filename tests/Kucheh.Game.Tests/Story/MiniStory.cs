/*
 * Assembles a small, runnable story scene so that a test can drive the hero, points, talks and
 * shop directly. The constructor creates the event and data components, then the environments, the
 * hero and the controller with its screens, and finally steps the host until the controller
 * reports that it has started. A test then adds points to the first environment, places the hero
 * and advances time through the host in T. Disposing the scene disposes that host, so a scene
 * belongs in a using statement.
 */
using System.Numerics;
using Conversation;
using GameEvents;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Physics;
using Kucheh.Testing;
using StoryAdditive;

namespace Kucheh.Game.Tests.Story;

/// <summary>A small story scene built in code: one or two environments, the hero, the controller and the systems.</summary>
internal sealed class MiniStory : IDisposable
{
    public TestHost T { get; }
    public EventManager Events { get; }
    public StoryData Data { get; }
    public Story_GamePlay Play { get; }
    public Story_CharacterMove Hero { get; }
    public Story_EnvManager Env { get; }
    public ConversationSystem Talk { get; }
    public Story_IPManager Markers { get; }
    /// <summary>
    /// Read from the controller on each use; it is non-null only once the constructor has assigned
    /// Play.ShopPage, which happens before beforeStart is invoked.
    /// </summary>
    public Story_ShopPage Shop => Play.ShopPage!;

    /// <summary>
    /// The numbers shape the data and the street: by default one episode of three checkpoints, with
    /// the hero kept between -20 and 20.
    /// </summary>
    public MiniStory(int checkpoints = 3, int episodes = 1, float left = -20f, float right = 20f, Action<MiniStory>? beforeStart = null, int seed = 1234)
    {
        T = new TestHost(seed: seed);
        Kucheh.Platform.Audio.MixerGroups.SetFor(T.Host, Kucheh.Game.App.GameEntry.AudioGroups);
        var managers = new SceneObject("Managers");
        Events = managers.AddComponent<EventManager>();
        Data = managers.AddComponent<StoryData>();
        // Names and texts carry their index so that a test can tell them apart: the first
        // checkpoint is C0 with the tasks fa0, tr0 and en0. The texts depend on the checkpoint
        // alone, so they repeat from one episode to the next.
        Data.Episodes = Enumerable.Range(0, episodes).Select(e => new StoryData.Episode
        {
            Name = "E" + e,
            Data = new CheckPointData { Name = "E" + e },
            CheckPoints = Enumerable.Range(0, checkpoints).Select(c => new StoryData.Episode.CheckPoint
            {
                Name = "C" + c,
                InGameTask = "fa" + c,
                ForeignTasks = [new() { Text = "tr" + c }, new() { Text = "en" + c }],
            }).ToList(),
        }).ToArray();
        managers.AddComponent<AdditiveSystem>();
        var canvases = new SceneObject("Canvases");
        Talk = ConversationSystem.Create(canvases);

        var envObj = new SceneObject("EnvManager");
        Env = envObj.AddComponent<Story_EnvManager>();
        var street = new SceneObject("Env_Street");
        var limit = street.AddComponent<Story_Env>();
        // The outer limits lie 5 units beyond the hero's own, so the default street spans -25 to
        // 25 around a walk of -20 to 20.
        limit.LeftLimit = left - 5f;
        limit.RightLimit = right + 5f;
        limit.PlayerLeftLimit = left;
        limit.PlayerRightLimit = right;
        var other = new SceneObject("Env_Room");
        var otherLimit = other.AddComponent<Story_Env>();
        otherLimit.LeftLimit = 95f;
        otherLimit.RightLimit = 105f;
        otherLimit.PlayerLeftLimit = 96f;
        otherLimit.PlayerRightLimit = 104f;
        // The order matters: Add parents its points to index 0, the street, and tests reach the
        // room with index 1. A change to the room puts the hero at its DefaultPos, x = 98, inside
        // the 96 to 104 walk limits.
        Env.Envs =
        [
            new Story_EnvManager.Env { Name = "Street", Obj = street, Limit = limit },
            new Story_EnvManager.Env { Name = "Room", Obj = other, Limit = otherLimit, DefaultPos = new Vector3(98f, 0f, 0f) },
        ];

        var heroObj = new SceneObject("Hero") { Tag = "Player" };
        var body = heroObj.AddComponent<CharacterBase>();
        body.StepValue = 2f;
        body.RunStepValue = 5f;
        var look = new SceneObject("Look", heroObj);
        // One avatar with one animator is the least that the Anim property needs, since it reads
        // index 0 of both lists.
        body.Avatars = [new CharacterBase.Avatar { Obj = [look], Animator = [look.AddComponent<AvatarAnimator>()] }];
        heroObj.AddComponent(new BoxTrigger { Size = new Vector2(0.8f, 2f) });
        heroObj.AddComponent(new Body2D { Kinematic = true });
        Hero = heroObj.AddComponent<Story_CharacterMove>();
        Hero.MyDriver = body;
        Hero.FootStetpSfxs = [Kucheh.Game.Art.SoundRecipes.Footstep(0)];

        var ctrl = new SceneObject("Story_GamePlay");
        Play = ctrl.AddComponent<Story_GamePlay>();
        Play.StandAlone = true;
        Play.MyCharacter = Hero;
        Play._input = new SceneObject("Input", canvases).AddComponent<Story_Input>();
        // Two markers and one arrow are deliberate limits: a third point has to wait for a marker,
        // and a test can see whether the arrow was given back.
        Markers = Story_IPManager.Create(canvases, 2);
        Story_ItemArrows.Create(canvases, 1, heroObj.Transform);
        var loading = new SceneObject("BlackLoading", canvases);
        Play.BlackLoading = loading.AddComponent<Story_BlackLoading>();
        // Starts hidden, because tests read ActiveSelf to learn whether the loading screen is up.
        loading.SetActive(false);
        Play.ShopPage = new SceneObject("Shop", canvases).AddComponent<Story_ShopPage>();
        Play._pause = new SceneObject("Pause", canvases).AddComponent<Story_Pause>();
        Play.MyCamera = new SceneObject("Camera").AddComponent<Story_Camera>();
        // Runs when the scene is fully wired but has not yet been stepped to its start, so saved
        // values can be planted here for the start to find.
        beforeStart?.Invoke(this);
        T.RunUntil(() => Play.Started, 2f);
    }

    public AvatarAnimator Anim => Hero.MyDriver!.Avatars[0].Animator[0];

    public float X => Hero.X;

    /// <summary>
    /// Sets the position directly, with no walking. The camera is not moved here, so a test that
    /// depends on the view also calls FixPos.
    /// </summary>
    public void PlaceHero(float x) => Hero.MyDriver!.Transform.Position = new Vector3(x, 0f, 0f);

    /// <summary>A point in the street at <paramref name="x"/> with the given jobs.</summary>
    public InteractivePoint AddPoint(string name, float x, params InteractivePoint.Job[] jobs) => Add(name, x, false, jobs);

    /// <summary>A point that runs by itself when the hero walks into it.</summary>
    public InteractivePoint AddTriggerPoint(string name, float x, params InteractivePoint.Job[] jobs) => Add(name, x, true, jobs);

    private InteractivePoint Add(string name, float x, bool trigger, InteractivePoint.Job[] jobs)
    {
        // Becomes a child of the street, so the point belongs to environment 0 whatever
        // environment is current.
        var o = new SceneObject(name, Env.Envs[0].Obj);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        var zone = o.AddComponent(new BoxTrigger { Size = new Vector2(1f, 3f) });
        return o.AddComponent(new InteractivePoint { ZoneCollider = zone, IsTrigger = trigger, Jobs = jobs.ToList() });
    }

    /// <summary>A conversation in code: (speaker index or -1 for narration, side, text).</summary>
    public static ConversationData Conv(string name, string[] avatars, params (int Who, VisionAlign Side, string Text)[] lines) => new()
    {
        Name = name,
        Avatars = avatars.ToList(),
        Dialogues = lines.Select(l => new ConversationData.Dialogue
        {
            AvatarIndex = Math.Max(0, l.Who),
            WithoutAvatar = l.Who < 0,
            DialogueID = l.Text,
            Vision = l.Side,
        }).ToList(),
    };

    /// <summary>Taps through the conversation until it ends.</summary>
    public void FinishConversation(float maxSeconds = 30f)
    {
        // The condition also does the work: each poll taps once while a talk is playing, and the
        // first poll that finds none ends the wait.
        T.RunUntil(() =>
        {
            if (!Talk.IsPlaying) return true;
            Talk.OnClickOnScreen();
            return false;
        }, maxSeconds);
    }

    public void Dispose() => T.Dispose();
}
