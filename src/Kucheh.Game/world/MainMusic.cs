using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>
/// The music and the click. The music fades in and out between scenes and plays the mood it is given (the menu's,
/// or the street's by episode), fading over from one to the next; it plays through the mixer's "Music" group, so the
/// options' music switch silences it.
/// </summary>
public sealed class MainMusic : Behaviour, IMainMusic
{
    private static MainMusic? _refrence;

    public static MainMusic? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        _refrence = null;
        _menuMusic = null;
    }

    // Making the menu music takes a tenth of a second or more: the splash starts it on a worker and
    // the core scene takes it from there (waiting for it if it is not done yet).
    private static Task<AudioClip>? _menuMusic;

    /// <summary>Starts making the menu music off the main thread; the core scene's music uses it.</summary>
    public static void WarmMenuMusic() => _menuMusic ??= Task.Run(MakeMenuMusic);

    private static AudioClip MakeMenuMusic() => ArtCache.Sound("music:" + MusicMood.Menu, static () => SoundRecipes.Music(MusicMood.Menu));

    private static AudioClip TakeMenuMusic()
    {
        var made = _menuMusic;
        _menuMusic = null;
        return made is not null ? made.GetAwaiter().GetResult() : MakeMenuMusic();
    }

    public AudioSource MyAudioSource = null!;
    public AudioSource ClickAudioSource = null!;
    public float MaxVolume = 0.55f;
    public float FadeTime = 1.5f;

    public bool isLerping;
    public float target;
    public float startValue;
    public float t;
    public float f;
    public float d;

    /// <summary>The mood the music plays, or fades over to.</summary>
    public MusicMood Mood { get; private set; } = MusicMood.Menu;
    // A mood waiting for the music to fade out before it comes in.
    private bool _moodPending;
    // The music of the mood in force, still being made on a worker, and whether it plays once it is made.
    private Task<AudioClip>? _arriving;
    private bool _playOnArrival;

    [CoreService(5)]
    internal static void Build(SceneObject core, GameHost host)
    {
        var obj = new SceneObject("MainMusic", core);
        obj.SetActive(false);
        var music = obj.AddComponent<MainMusic>();
        music.MyAudioSource = obj.AddComponent<AudioSource>();
        music.MyAudioSource.Clip = TakeMenuMusic();
        music.MyAudioSource.Loop = true;
        music.MyAudioSource.RouteTo("Music");
        music.ClickAudioSource = new SceneObject("Click", obj).AddComponent<AudioSource>();
        music.ClickAudioSource.Clip = SoundRecipes.Click();
        music.ClickAudioSource.RouteTo("Effects");
        obj.SetActive(true);
    }

    protected override void Awake()
    {
        _refrence = this;
        MyAudioSource.Volume = 0f;
        MyAudioSource.Stop();
        // A music the host already has (a test's recording fake) stays the one the game calls.
        if (Host.FindService<IMainMusic>() is null) Host.Register<IMainMusic>(this);
    }

    protected override void OnDestroy()
    {
        Host.Unregister<IMainMusic>(this);
        if (_refrence == this) _refrence = null;
    }

    public bool IsPlaying => MyAudioSource.IsPlaying;

    public void Mute() => MyAudioSource.Mute = true;

    public void UnMute() => MyAudioSource.Mute = false;

    public void Play()
    {
        if (_moodPending)
        {
            _moodPending = false;
            MyAudioSource.Clip = ClipOf(Mood);
            MyAudioSource.Play();
        }
        _playOnArrival = true;
        if (!MyAudioSource.IsPlaying)
        {
            UnMute();
            MyAudioSource.Play();
        }
        Fade(MaxVolume);
    }

    public void Stop()
    {
        _moodPending = false;
        _playOnArrival = false;
        if (!MyAudioSource.IsPlaying) return;
        Fade(0f);
    }

    public void SetMood(MusicMood mood)
    {
        if (mood == Mood) return;
        Mood = mood;
        if (MyAudioSource.IsPlaying && MyAudioSource.Volume > 0.01f && !(isLerping && target <= 0f))
        {
            // Out with the old mood in half the fade, in with the new one.
            _moodPending = true;
            Fade(0f, FadeTime / 2f);
            return;
        }
        var playing = MyAudioSource.IsPlaying;
        _playOnArrival = playing;
        MyAudioSource.Clip = ClipOf(mood);
        if (playing) MyAudioSource.Play();
    }

    /// <summary>
    /// The loop of a mood, made once; nobody hears a silent device, so it is made only for a real one. In a window, a
    /// loop a worker is still making leaves the music silent until it arrives (<see cref="Update"/> starts it then).
    /// </summary>
    private AudioClip? ClipOf(MusicMood mood)
    {
        _arriving = null;
        if (AudioSystem.For(Host).Device.IsSilent) return MyAudioSource.Clip;
        var made = StreetSounds.Music(mood);
        // A window starts it when it arrives; a headless run waits for it here, so its frames never depend on a worker.
        if (made.IsCompleted || !Drawn.IsShown(Host))
        {
            StreetSounds.Taken(made);
            return made.GetAwaiter().GetResult();
        }
        _arriving = made;
        return null;
    }

    private void TakeArrived()
    {
        if (_arriving is not { IsCompleted: true } made) return;
        _arriving = null;
        StreetSounds.Taken(made);
        MyAudioSource.Clip = made.GetAwaiter().GetResult();
        if (_playOnArrival) MyAudioSource.Play();
    }

    private int _clickFrame = -1;

    /// <summary>Plays the click once a frame however many controls and handlers ask for it on that frame.</summary>
    public void Click()
    {
        var frame = Host.Clock.FrameCount;
        if (frame == _clickFrame) return;
        _clickFrame = frame;
        ClickAudioSource.PlayOneShot(ClickAudioSource.Clip);
    }

    private void Fade(float to) => Fade(to, FadeTime);

    private void Fade(float to, float seconds)
    {
        startValue = MyAudioSource.Volume;
        target = to;
        d = seconds;
        t = 0f;
        isLerping = true;
    }

    protected override void Update()
    {
        TakeArrived();
        if (!isLerping) return;
        // Real time: a paused game still fades its music.
        t += Host.Clock.UnscaledDeltaTime;
        if (t < d)
        {
            f = startValue + (target - startValue) * t / d;
            MyAudioSource.Volume = f;
            return;
        }
        MyAudioSource.Volume = target;
        isLerping = false;
        if (_moodPending)
        {
            _moodPending = false;
            _playOnArrival = true;
            MyAudioSource.Clip = ClipOf(Mood);
            MyAudioSource.Play();
            Fade(MaxVolume, FadeTime / 2f);
            return;
        }
        if (target <= 0f) MyAudioSource.Stop();
    }
}
