using System.Collections;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.Timing;

namespace Kucheh.Game.App;

/// <summary>
/// The first scene: it waits for the localization package (with the saved language selected) and for its
/// logo animation, and loads <see cref="NextScene"/> once both are done.
/// </summary>
public sealed partial class SplashScene : Behaviour
{
    public string NextScene = "Core";
    public bool endLoading;
    public bool endLoca;

    /// <summary>Length of the logo animation; its events play the sound and end it. A tap ends it early once the
    /// texts are ready.</summary>
    public float AnimationSeconds = 1.2f;
    public float AudioAt = 0.25f;

    /// <summary>True once every content file was read and checked.</summary>
    public bool endContent;

    private bool _loaded;
    private Task? _content;
    private float _animationTime;
    private bool _audioPlayed;

    /// <summary>Progress of the logo animation, 0 to 1.</summary>
    public float AnimationProgress => AnimationSeconds <= 0f ? 1f : MathF.Min(1f, _animationTime / AnimationSeconds);

    /// <summary>Progress shown on the bar: half the animation, half the localization.</summary>
    public float LoadingProgress => 0.5f * AnimationProgress + (endLoca ? 0.5f : LocalizationSettings.Instance.IsInitialized ? 0.4f : 0.1f);

    protected override void Start()
    {
        // The content is read and checked off the main thread while the logo plays; a headless run waits for it.
        _content = Task.Run(ContentCheck.Run);
        Host.Awaited.Add(_content);
        Kucheh.Game.World.MainMusic.WarmMenuMusic();
        StartRoutine(CheckContent());
        StartRoutine(StartUp());
    }

    private IEnumerator CheckContent()
    {
        while (!_content!.IsCompleted) yield return null;
        if (_content.Exception?.InnerException is { } e)
        {
            var reason = e is Kucheh.Platform.Content.ContentException ? "content error: " + e.Message : "content could not be read: " + e.Message;
            Host.Log.Error(reason);
            Host.RequestQuit(1, reason);
            yield break;
        }
        Host.Log.Info("content checked");
        endContent = true;
        Check();
    }

    private IEnumerator StartUp()
    {
        yield return ReadyLocalization();
        Host.Log.Info("Loca OK!");
        endLoca = true;
        Check();
    }

    /// <summary>Waits for the localization package and selects the saved language in it.</summary>
    internal static IEnumerator ReadyLocalization()
    {
        var settings = LocalizationSettings.Instance;
        yield return Wait.For(settings.InitializationOperation);
        var language = MultiLanguage.Instance;
        language.Select(language.SavedCurrentLanguage);
        yield return Wait.For(settings.SelectedLocaleAsync);
    }

    protected override void Update()
    {
        if (endLoading) return;
        if (endLoca && Host.Input.PointerPressed)
        {
            OnEnd();
            return;
        }
        _animationTime += DeltaTime;
        if (!_audioPlayed && _animationTime >= AudioAt)
        {
            _audioPlayed = true;
            PlayAudio();
        }
        if (_animationTime >= AnimationSeconds) OnEnd();
        AnimateLogo();
    }

    /// <summary>Animation event: the splash sound.</summary>
    public void PlayAudio() => PlaySound();

    /// <summary>Animation event: the animation has ended.</summary>
    public void OnEnd()
    {
        endLoading = true;
        Host.Log.Info("Loading OK!");
        Check();
    }

    private void Check()
    {
        if (!endLoading || !endLoca || !endContent || _loaded) return;
        _loaded = true;
        Host.Scenes.Load(NextScene);
    }
}
