using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>The app store the build targets; it decides which rating and store pages open.</summary>
public enum TargetStore
{
    CafeBazaar = 0,
    Myket = 1,
    Other = 2,
}

/// <summary>How fast a conversation line types out.</summary>
public enum TextSpeed
{
    Slow = 0,
    Normal = 1,
    Fast = 2,
    Instant = 3,
}

/// <summary>The global flags every mode reads, and the operations that start the story or the market.</summary>
public sealed class MainManager : Behaviour
{
    private static MainManager? _refrence;

    public static MainManager? Instance => _refrence;

    public float AdReward_LastTime;
    public float AdReward_Delay = 60f;
    public int AdReward_Reward = 100;
    public float AdForce_LastTime;
    public float AdForce_Delay = 120f;
    public bool ManualCanPlayAds = true;
    public bool IsTutorial;
    public bool MarketGamePlayed;
    public bool checkStartMarketGame;
    public int CurrentStoryEpisode;
    public bool GoToEpisodes;
    /// <summary>The mixer with the exposed volumes "Music", "Dialogue" and "Car" (the host's shared one).</summary>
    public AudioMixer? BaseAudioMixer;

    /// <summary>The store this build targets (a build setting).</summary>
    public static TargetStore Store = TargetStore.Other;

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        _refrence = null;
        Store = TargetStore.Other;
    }

    protected override void Awake() => _refrence = this;

    protected override void Start()
    {
        RefreshAudioMixer();
        if (FullScreen) Host.Screen.WantFullScreen = true;
    }

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    private static bool GetFlag(string key) => GameHost.Current.Store.GetInt(key, 0) == 1;

    private static void SetFlag(string key, bool value) => GameHost.Current.Store.SetInt(key, value ? 1 : 0);

    public bool TutorialPlayed
    {
        get => GetFlag("TutorialPlayed");
        set => SetFlag("TutorialPlayed", value);
    }

    public int MarketPlayingCount
    {
        get => GameHost.Current.Store.GetInt("MarketPlayingCount", 0);
        set => GameHost.Current.Store.SetInt("MarketPlayingCount", value);
    }

    public bool IsSelectedLanguage
    {
        get => GetFlag("IsSelectedLanguage");
        set => SetFlag("IsSelectedLanguage", value);
    }

    public bool IsShowIntro
    {
        get => GetFlag("IsShowIntro");
        set => SetFlag("IsShowIntro", value);
    }

    public bool IsTomrelEnded
    {
        get => GetFlag("IsTomrelEnded");
        set => SetFlag("IsTomrelEnded", value);
    }

    public bool AudioVolume_Musics_Mute
    {
        get => GetFlag("AudioVolume_Musics_Mute");
        set => SetFlag("AudioVolume_Musics_Mute", value);
    }

    public bool AudioVolume_Dialogues_Mute
    {
        get => GetFlag("AudioVolume_Dialogues_Mute");
        set => SetFlag("AudioVolume_Dialogues_Mute", value);
    }

    /// <summary>The music's level, 0 (silent) to 1, beside its switch.</summary>
    public float AudioVolume_Musics_Level
    {
        get => GetLevel("AudioVolume_Musics_Level");
        set => SetLevel("AudioVolume_Musics_Level", value);
    }

    public float AudioVolume_Dialogues_Level
    {
        get => GetLevel("AudioVolume_Dialogues_Level");
        set => SetLevel("AudioVolume_Dialogues_Level", value);
    }

    /// <summary>Clicks, coins and the other short sounds.</summary>
    public float AudioVolume_Effects_Level
    {
        get => GetLevel("AudioVolume_Effects_Level");
        set => SetLevel("AudioVolume_Effects_Level", value);
    }

    private static float GetLevel(string key) => Math.Clamp(GameHost.Current.Store.GetFloat(key, 1f), 0f, 1f);

    private static void SetLevel(string key, float value) => GameHost.Current.Store.SetFloat(key, Math.Clamp(value, 0f, 1f));

    /// <summary>The player asked for the game to fill the screen (the window follows from the next frame).</summary>
    public bool FullScreen
    {
        get => GetFlag("FullScreen");
        set
        {
            SetFlag("FullScreen", value);
            GameHost.Current.Screen.WantFullScreen = value;
        }
    }

    public static TextSpeed CurrentTextSpeed
    {
        get => GameHost.Current.Store.GetInt("TextSpeed", (int)TextSpeed.Normal) is var v && Enum.IsDefined((TextSpeed)v) ? (TextSpeed)v : TextSpeed.Normal;
        set => GameHost.Current.Store.SetInt("TextSpeed", (int)value);
    }

    /// <summary>How long a line takes to type at the chosen speed, as a share of its normal time (0: at once).</summary>
    public static float TypingTimeScale => CurrentTextSpeed switch
    {
        TextSpeed.Slow => 1.6f,
        TextSpeed.Fast => 0.5f,
        TextSpeed.Instant => 0f,
        _ => 1f,
    };

    public bool CanPlayAds() => ManualCanPlayAds;

    public void PlayStory()
    {
        // The first story of a save opens with the opening film; its end comes back here.
        if (CurrentStoryEpisode == 0 && !IsShowIntro)
        {
            Scenes.Load(SceneEnum.Story_Intro, true);
            return;
        }
        // An episode without a scene of its own plays on the street.
        var scene = EpisodeScene(CurrentStoryEpisode) ?? SceneEnum.Story_City;
        Scenes.Load(scene, true);
    }

    private static SceneEnum? EpisodeScene(int index)
    {
        var db = Kucheh.Game.Story.Data.Story_Database.Instance;
        if (index < 0 || index >= db.Episodes.Length) return null;
        return Enum.TryParse<SceneEnum>(db.Episodes[index].Scene, out var s) ? s : null;
    }

    public void SetStoryEpisode(int c) => CurrentStoryEpisode = c;

    public void PlayMarketGame()
    {
        if (TutorialPlayed) MarketPlayingCount += 1;
        else IsTutorial = true;
        Scenes.Load(SceneEnum.Story_Market, true);
    }

    public void TutorialEnd()
    {
        TutorialPlayed = true;
        IsTutorial = false;
        PlayMarketGame();
    }

    public void SetEventForEndMarketGame() => checkStartMarketGame = true;

    public void OnPlayedMarketGame()
    {
        if (checkStartMarketGame) MarketGamePlayed = true;
    }

    public void GoToMenu_SelectEpisode()
    {
        GoToEpisodes = true;
        Scenes.Load(SceneEnum.Menu, true);
    }

    public void RefreshAudioMixer()
    {
        if (BaseAudioMixer is null) return;
        BaseAudioMixer.SetFloat("Music", AudioVolume_Musics_Mute ? AudioMixer.SilentDb : AudioMixer.GainToDb(AudioVolume_Musics_Level));
        BaseAudioMixer.SetFloat("Dialogue", AudioVolume_Dialogues_Mute ? AudioMixer.SilentDb : AudioMixer.GainToDb(AudioVolume_Dialogues_Level));
        BaseAudioMixer.SetFloat("Effects", AudioMixer.GainToDb(AudioVolume_Effects_Level));
    }

    public void MuteCars() => BaseAudioMixer?.SetFloat("Car", -80f);

    public void UnMuteCars() => BaseAudioMixer?.SetFloat("Car", 0f);

    public bool GetJavadBuyDone(int index) => UserData.GetBool("JavadBuyDone" + index, false);

    public void SetJavadBuyDone(int index, bool done) => UserData.SetBool("JavadBuyDone" + index, done);

    public bool GetFaridBuyDone(int index) => UserData.GetBool("FaridBuyDone" + index, false);

    public void SetFaridBuyDone(int index, bool done) => UserData.SetBool("FaridBuyDone" + index, done);

    public int GetLastJavad()
    {
        for (var i = 2; i >= 0; i--) if (GetJavadBuyDone(i)) return i;
        return -1;
    }

    public int GetLastFarid()
    {
        for (var i = 2; i >= 0; i--) if (GetFaridBuyDone(i)) return i;
        return -1;
    }

    public string GetStoreURL()
    {
        var info = NecessaryInfo.Instance;
        return Store switch
        {
            TargetStore.Myket => info?.MyketLink ?? "",
            TargetStore.CafeBazaar => info?.CafeBazaarLink ?? "",
            _ => "",
        };
    }

    /// <summary>
    /// Opens the store's rating page. On the desktop there is no store app to hand an intent to, so both
    /// stores' pages open in the browser.
    /// </summary>
    public void OpenRateWindow()
    {
        var info = NecessaryInfo.Instance;
        if (info is null) return;
        switch (Store)
        {
            case TargetStore.Myket:
                Host.Device.OpenUrl(info.MyketRatePageUrl);
                break;
            case TargetStore.CafeBazaar:
                // The store app's own rating address is no web page: the browser gets the game's page instead.
                Host.Log.Info("rate: android.intent.action.EDIT " + info.CafeBazaarRatePageUrl);
                if (!Host.Device.OpenUrl(info.CafeBazaarRatePageUrl)) Host.Device.OpenUrl(info.CafeBazaarLink);
                break;
        }
    }
}
