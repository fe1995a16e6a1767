/*
 * Holds the story's episodes and checkpoints and keeps the event set in step with the saved
 * position in them. Start passes the saved position to Play, which rebuilds EventManager's events
 * from the recorded CheckPointData; ReachCheckPoint moves the position forward, reports it and can
 * call Play again. In the other direction, EventManager hands newly added events to AddEvent,
 * which stores them in the current episode's data if that data is recording.
 */
using GameEvents;
using Kucheh.Game.Online;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;

namespace Kucheh.Game.Story.Data;

/// <summary>The story's episodes and checkpoints and the saved position in them.</summary>
public sealed class StoryData : Behaviour
{
    public sealed class Episode
    {
        public string Name = "";
        public List<CheckPoint> CheckPoints = new();
        /// <summary>The recorded events of this episode; the builder loads it from its file.</summary>
        [System.Text.Json.Serialization.JsonIgnore] public CheckPointData Data = new();
        /// <summary>File name of <see cref="Data"/> under content/story/checkpoints.</summary>
        public string DataName = "";

        public sealed class CheckPoint
        {
            public string VisualName = "";
            public string Name = "";
            public string InGameTask = "";
            /// <summary>
            /// The order matters: GameTaskLang.Pick goes by position and does not look at Type, so
            /// Turkish stays at index 0 and English at index 1.
            /// </summary>
            public GameTaskLang[] ForeignTasks = [new() { Type = MultiLanguage.LType.Turkey }, new() { Type = MultiLanguage.LType.English }];
            public bool SpawnCustomPos;
            public float CustomX;
            public int EnvironmentIndex;
            public bool PlayCustomMusic;
            public string CustomMusic = "";

            public string GetInGameTask(MultiLanguage.LType t) => GameTaskLang.Pick(InGameTask, ForeignTasks, t);

            public sealed class GameTaskLang
            {
                public string Name = "";
                public MultiLanguage.LType Type;
                public string Text = "";

                /// <summary>Element 0 is Turkish, element 1 English, by position; anything else reads the Persian field.</summary>
                public static string Pick(string persian, GameTaskLang[]? foreign, MultiLanguage.LType t) => t switch
                {
                    MultiLanguage.LType.English => foreign is { Length: > 1 } ? foreign[1].Text : persian,
                    MultiLanguage.LType.Turkey => foreign is { Length: > 0 } ? foreign[0].Text : persian,
                    _ => persian,
                };
            }
        }
    }

    private static StoryData? _refrence;
    public static StoryData? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public string SaveName = "Story";
    public Episode[] Episodes = [];
    public bool IsDebug;
    public int CurrentEpisodeD;
    public int CurrentCheckPointD;

    public delegate void ReachCheckPointDelegate(int episode, int checkpoint);
    public event ReachCheckPointDelegate? OnReachCheckPoint;

    public int CurrentEpisode
    {
        get => IsDebug ? CurrentEpisodeD : UserData.GetInt(SaveName + "_Story_CurrentEpisode", 0);
        set => UserData.SetInt(SaveName + "_Story_CurrentEpisode", value);
    }

    public int CurrentCheckPoint
    {
        get => IsDebug ? CurrentCheckPointD : UserData.GetInt(SaveName + "_Story_CurrentCheckPoint", 0);
        set => UserData.SetInt(SaveName + "_Story_CurrentCheckPoint", value);
    }

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    // The event set must be restored before any trigger looks at it: the builder creates this object first.
    protected override void Start() => Play(CurrentEpisode, CurrentCheckPoint);

    /// <summary>
    /// Makes the given position current and replaces the event set with what happened before it.
    /// Both the saved and the debug fields are written, so the getters return the new position in
    /// either mode.
    /// </summary>
    public void Play(int episode, int checkpoint)
    {
        // GetEpisodeEvents builds a fresh list, so the loop below can run while AddEvent writes
        // back into the recorded data.
        var events = GetEpisodeEvents(episode, checkpoint);
        CurrentEpisode = episode;
        CurrentCheckPoint = checkpoint;
        CurrentEpisodeD = episode;
        CurrentCheckPointD = checkpoint;
        var manager = EventManager.Instance;
        if (manager is null) return;
        manager.ClearEvents();
        // Passing true marks the events as restored: new names raise OnStartTriggerEvent instead
        // of OnAddNewTriggerEvent, so EventTrigger's handler for new events does not run.
        foreach (var e in events) manager.AddEvent(e, true);
    }

    /// <summary>
    /// Outside debug mode, steps to the next checkpoint and, past the end of an episode, to the
    /// start of the next one. With three checkpoints, index 2 becomes 3, which equals the count, so
    /// the position turns into checkpoint 0 of the following episode; in the last episode it stays
    /// on the last checkpoint. The current episode must be a valid index into Episodes.
    /// </summary>
    public void ReachCheckPoint(bool loadNextCheckpoint)
    {
        Host.Log.Info("<<<<<<<<<< Reach Check Point >>>>>>>>>>");
        CurrentCheckPoint = CurrentCheckPoint + 1;
        var e = CurrentEpisode;
        if (CurrentCheckPoint >= Episodes[e].CheckPoints.Count)
        {
            if (e < Episodes.Length - 1)
            {
                CurrentEpisode = e + 1;
                CurrentCheckPoint = 0;
            }
            else
            {
                CurrentEpisode = Episodes.Length - 1;
                CurrentCheckPoint = Episodes[^1].CheckPoints.Count - 1;
            }
        }
        GameHost.Current.Service<IEventCollector>().ReachCheckPoint(CurrentEpisode, CurrentCheckPoint);
        CurrentEpisodeD = CurrentEpisode;
        CurrentCheckPointD = CurrentCheckPoint;
        if (loadNextCheckpoint) Play(CurrentEpisode, CurrentCheckPoint);
        OnReachCheckPoint?.Invoke(CurrentEpisode, CurrentCheckPoint);
    }

    public Episode.CheckPoint GetCurrentCheckpoint() => Episodes[CurrentEpisode].CheckPoints[CurrentCheckPoint];

    /// <summary>
    /// Collects what was recorded before a position: whole earlier episodes, then the part of this
    /// one below the checkpoint. For episode 1, checkpoint 2 that is all of episode 0 plus
    /// checkpoints 0 and 1 of episode 1. An episode index past the list yields the events of the
    /// whole list, a negative one an empty list.
    /// </summary>
    public List<string> GetEpisodeEvents(int episodeIndex, int checkpointIndex)
    {
        var list = new List<string>();
        for (var i = 0; i < Episodes.Length && i <= episodeIndex; i++)
        {
            if (i < episodeIndex)
            {
                foreach (var d in Episodes[i].Data.Datas) list.AddRange(d.Events);
            }
            else
            {
                list.AddRange(Episodes[i].Data.GetEvents(checkpointIndex));
            }
        }
        return list;
    }

    public void AddEvent(string e)
    {
        var ep = CurrentEpisode;
        if (ep < 0 || ep >= Episodes.Length) return;
        Episodes[ep].Data.AddEvent(CurrentCheckPoint, e);
    }
}

/// <summary>Per episode: the events reached before each checkpoint.</summary>
public sealed class CheckPointData
{
    public sealed class CPD
    {
        public string Name = "";
        public int CheckPointIndex;
        public List<string> Events = new();
    }

    public string Name = "";
    /// <summary>Authoring switch: while on, events of play are written into this asset.</summary>
    public bool Recording;
    public List<CPD> Datas = new();

    /// <summary>
    /// Records a name once per episode. It is compared, trimmed and lower-cased, with those of
    /// every checkpoint here, so "Door " is dropped when "door" is already stored; otherwise it
    /// joins the entry of its checkpoint, or a new entry is made.
    /// </summary>
    public void AddEvent(int checkPointIndex, string eventName)
    {
        if (!Recording) return;
        var n = EventManager.Normalize(eventName);
        foreach (var d in Datas)
            foreach (var e in d.Events)
                if (EventManager.Normalize(e) == n) return;
        foreach (var d in Datas)
        {
            if (d.CheckPointIndex != checkPointIndex) continue;
            if (!d.Events.Contains(eventName)) d.Events.Add(eventName);
            return;
        }
        Datas.Add(new CPD
        {
            Name = Name + "_C_" + checkPointIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            CheckPointIndex = checkPointIndex,
            Events = new List<string> { eventName },
        });
    }

    /// <summary>
    /// Takes entries strictly below the checkpoint, because events recorded at a checkpoint happen
    /// while it is played and must not exist when it begins.
    /// </summary>
    public List<string> GetEvents(int checkPointIndex)
    {
        var list = new List<string>();
        foreach (var d in Datas)
            if (d.CheckPointIndex < checkPointIndex) list.AddRange(d.Events);
        return list;
    }

    /// <summary>Authoring commands; nothing to do while playing.</summary>
    public void DeleteEpisode() { }
    public void ForceSerialization() { }
}
