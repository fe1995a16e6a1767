using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>
/// The menu music and the click. The music fades in and out between scenes; it plays through the mixer's "Music"
/// group, so the options' music switch silences it.
/// </summary>
public sealed class MainMusic : Behaviour, IMainMusic
{
    private static MainMusic? _refrence;

    public static MainMusic? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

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

    [CoreService(5)]
    internal static void Build(SceneObject core, GameHost host)
    {
        var obj = new SceneObject("MainMusic", core);
        obj.SetActive(false);
        var music = obj.AddComponent<MainMusic>();
        music.MyAudioSource = obj.AddComponent<AudioSource>();
        music.MyAudioSource.Clip = SoundRecipes.Music(MusicMood.Menu);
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
        if (!MyAudioSource.IsPlaying)
        {
            UnMute();
            MyAudioSource.Play();
        }
        Fade(MaxVolume);
    }

    public void Stop()
    {
        if (!MyAudioSource.IsPlaying) return;
        Fade(0f);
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

    private void Fade(float to)
    {
        startValue = MyAudioSource.Volume;
        target = to;
        d = FadeTime;
        t = 0f;
        isLerping = true;
    }

    protected override void Update()
    {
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
        if (target <= 0f) MyAudioSource.Stop();
    }
}
