/*
 * Keeps the episode list that the menu shows and moves the saved story position when the player
 * picks an episode. Create reads the list from content onto a new object; Start then runs
 * FirstInit, which derives the first entry's done flag from the saved position. GetCurrentEpisode
 * turns that position into what the menu shows. The position lives in UserData under the same keys
 * StoryData uses, so both need the same SaveName to see the same progress. Story_Database is a
 * separate table with its own done flags in the host's store.
 */
using GameTaskLang = Kucheh.Game.Story.Data.StoryData.Episode.CheckPoint.GameTaskLang;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;

namespace Kucheh.Game.Story.Data;

/// <summary>The episodes as the menu shows them, and starting or continuing one.</summary>
public sealed class Episodes : Behaviour
{
    public sealed class Episode
    {
        public string Name = "";
        public string FarsiName = "";
        /// <summary>The title in the other languages (Turkish, English), standing in for a localized-string entry.</summary>
        public GameTaskLang[] TitleName = [];
        public int UnlockEpisodeIndex;
        public int UnlockCheckpointIndex;
        public int PlayEpisodeIndex;
        public int PlayCheckpointIndex;
        public int EndEpisodeIndex;
        public int EndCheckpointIndex;

        /// <summary>
        /// Stored under a key built from Name, so the name "A" reads "Episodes-AIsDone". Renaming
        /// an entry loses its flag, and two entries with one name would share it.
        /// </summary>
        public bool IsDone
        {
            get => UserData.GetBool("Episodes-" + Name + "IsDone", false);
            set => UserData.SetBool("Episodes-" + Name + "IsDone", value);
        }

        /// <summary>The title in the current language.</summary>
        public string GetLocalTitle() => GameTaskLang.Pick(FarsiName, TitleName, MultiLanguage.Instance.GetCurrent().Type);
    }

    public struct EpisodeState
    {
        public int episodeIndex;
        public bool IsNew;
        public string FarsiName;
        public string LocalText;
        public bool IsLastEpisode;
    }

    /// <summary>What content/story/episodes.json holds.</summary>
    public sealed class Content
    {
        public string SaveName = "Story";
        public Episode[] GameEpisodes = [];
    }

    private static Episodes? _refrence;
    public static Episodes? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public string SaveName = "Story";
    public bool IsDebug;
    public int CurrentEpisodeD;
    public int CurrentCheckPointD;
    public Episode[] GameEpisodes = [];

    /// <summary>
    /// In debug mode reads come from CurrentEpisodeD while writes still go to the saved value, so
    /// assigning it then does not change what the getter returns.
    /// </summary>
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

    public bool IsFirstInited
    {
        get => UserData.GetBool("Episodes-IsFirstInited", false);
        set => UserData.SetBool("Episodes-IsFirstInited", value);
    }

    /// <summary>Adds the episode list, read from content, under <paramref name="parent"/>.</summary>
    public static Episodes Create(SceneObject? parent)
    {
        var content = ContentFiles.ReadJson<Content>("story/episodes.json");
        var obj = new SceneObject("Episodes", parent);
        var e = obj.AddComponent<Episodes>();
        e.SaveName = content.SaveName;
        e.GameEpisodes = content.GameEpisodes;
        return e;
    }

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    protected override void Start() => FirstInit();

    /// <summary>
    /// Brings the first entry's done flag in line with the saved position, measured against the
    /// unlock pair of the second entry. If that pair is (1, 0), a saved episode of 2 marks the
    /// first entry done, and so does exactly (1, 0); episode 0 leaves the flag as it was.
    /// </summary>
    public void FirstInit()
    {
        var e = CurrentEpisode;
        var c = CurrentCheckPoint;
        if (GameEpisodes.Length > 1)
        {
            var second = GameEpisodes[1];
            if (e == second.UnlockEpisodeIndex)
            {
                if (c == second.UnlockCheckpointIndex)
                {
                    GameEpisodes[0].IsDone = true;
                    Host.Log.Info("Episode 1 is unlocked...");
                }
            }
            else if (e > second.UnlockEpisodeIndex)
            {
                GameEpisodes[0].IsDone = true;
            }
        }
        IsFirstInited = true;
    }

    /// <summary>
    /// Looks for an entry whose unlock pair equals the saved position; the first match is reported
    /// as new, with its place in the list as the index. Without a match the saved episode number
    /// itself becomes the index. With entry 1 unlocking at (1, 0), a saved (1, 0) gives index 1 and
    /// IsNew true, while (1, 3) gives index 1 and IsNew false.
    /// </summary>
    public EpisodeState GetCurrentEpisode()
    {
        var e = CurrentEpisode;
        var c = CurrentCheckPoint;
        for (var i = 0; i < GameEpisodes.Length; i++)
        {
            var g = GameEpisodes[i];
            if (g.UnlockEpisodeIndex != e || g.UnlockCheckpointIndex != c) continue;
            return new EpisodeState { IsNew = true, episodeIndex = i, FarsiName = g.FarsiName, LocalText = g.GetLocalTitle(), IsLastEpisode = false };
        }
        var log = Host.Log;
        log.Info("CurrentEpisode: " + e);
        log.Info("CurrentCheckPoint: " + c);
        log.Info("IsNew: " + false);
        var last = GameEpisodes.Length > 0 ? GameEpisodes[^1] : null;
        // True when the saved position sits exactly on the end pair of the last entry; an empty
        // list gives false.
        var isLast = last is not null && last.EndEpisodeIndex == e && last.EndCheckpointIndex == c;
        log.Info("IsLastEpisode: " + isLast);
        // The saved position is trusted; a stored episode past the list gives an empty title rather than a crash.
        var entry = e >= 0 && e < GameEpisodes.Length ? GameEpisodes[e] : null;
        return new EpisodeState
        {
            IsNew = false,
            episodeIndex = e,
            FarsiName = entry?.FarsiName ?? "",
            LocalText = entry?.GetLocalTitle() ?? "",
            IsLastEpisode = isLast,
        };
    }

    public void StartNewEpisode(int index)
    {
        // The position is written before PlayStory so that the story finds the new start when it
        // reads the save.
        CurrentEpisode = index;
        CurrentCheckPoint = 0;
        MainManager.Instance?.PlayStory();
    }

    public void OnContuneGameClick() => MainManager.Instance?.PlayStory();
}

/// <summary>Which scene each playable story entry opens. Reachable from every scene.</summary>
public sealed class Story_Database
{
    public sealed class Episode
    {
        public string Name = "";
        /// <summary>The scene's name (a scene-list value of the app).</summary>
        public string Scene = "Story_City";
        public bool IsAvailble;

        /// <summary>
        /// Kept as 1 or 0 under a key made from Name; a missing key or another number reads as not
        /// done.
        /// </summary>
        public bool Done
        {
            get => GameHost.Current.Store.GetInt(Name + "_story_episode_done", 0) == 1;
            set => GameHost.Current.Store.SetInt(Name + "_story_episode_done", value ? 1 : 0);
        }
    }

    private static Story_Database? _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    /// <summary>Read from content/story/database.json on first use.</summary>
    public static Story_Database Instance => _refrence ??= ContentFiles.ReadJson<Story_Database>("story/database.json");

    public Episode[] Episodes = [];

    public void DoneEpisode(int index)
    {
        if (index >= 0 && index < Episodes.Length) Episodes[index].Done = true;
    }
}
