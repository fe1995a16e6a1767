using Kucheh.Game.Art;
using System.Numerics;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

public sealed partial class SplashScene
{
    /// <summary>The splash sound.</summary>
    public AudioSource? MyAudioSource;

    public UiRect? Logo;
    public CanvasGroup? LogoGroup;
    public CanvasGroup? TitleGroup;
    public Image? BarFill;

    // A drawn animation: the arch grows in, the name follows, the logo breathes while the bar fills.
    private void AnimateLogo()
    {
        var t = _animationTime;
        if (Logo is not null)
        {
            var grow = MathHelper.GetEaseFlow(MathHelper.GetValueInRange(t, 0f, 0.7f), NemoEaseMode.CubicOut);
            var breathe = 1f + 0.015f * MathF.Sin(t * 3.2f);
            var s = (0.72f + 0.28f * grow) * breathe;
            Logo.Transform.LocalScale = new Vector2(s, s);
        }
        if (LogoGroup is not null) LogoGroup.Alpha = MathHelper.GetValueInRange(t, 0f, 0.45f);
        if (TitleGroup is not null) TitleGroup.Alpha = MathHelper.GetEaseFlow(MathHelper.GetValueInRange(t, 0.45f, 1.05f), NemoEaseMode.CubicInOut);
        if (BarFill is not null) BarFill.FillAmount = LoadingProgress;
    }

    private void PlaySound() => MyAudioSource?.Play();

    protected override void LateUpdate()
    {
        // The bar keeps moving with the localization after the animation has ended.
        if (endLoading && BarFill is not null) BarFill.FillAmount = LoadingProgress;
    }
}

public static partial class StartScenes
{
    /// <summary>
    /// Paints (or reads from the cache) the splash's pictures and makes its sound, from any thread: a window does it
    /// on a worker while it opens, so building the splash on the main thread finds them ready.
    /// </summary>
    public static void WarmSplash()
    {
        // The cache holds a sound only while a scene does: this one is held here until the splash takes it.
        _warmedSound = AppSounds.Splash;
        _ = AppArt.Sky(Palette.Night, Palette.Dusk);
        _ = AppArt.Logo;
        _ = AppArt.Bar(Color.White.WithAlpha(0.16f));
        _ = AppArt.BarAt(Palette.Saffron, 720, 30);
    }

    private static AudioClip? _warmedSound;

    private static void DressSplash(SplashScene splash, GameHost host)
    {
        var source = splash.Object.AddComponent<AudioSource>();
        source.Clip = AppSounds.Splash;
        _warmedSound = null;
        source.OutputGroup = AudioSystem.For(host).Mixer.FindGroup("Effects");
        splash.MyAudioSource = source;

        var canvas = UiBuild.Canvas(splash.Object, "Canvas", 0);
        var sky = UiBuild.Stretch(canvas.Object, "Background").Object;
        UiBuild.Image(sky, AppArt.Sky(Palette.Night, Palette.Dusk), Color.White);

        var logo = UiBuild.Rect(canvas.Object, "Logo", UiBuild.Center, new Vector2(0f, 90f), new Vector2(560f, 560f));
        UiBuild.Image(logo.Object, AppArt.Logo, Color.White).PreserveAspect = true;
        splash.Logo = logo;
        splash.LogoGroup = logo.Object.AddComponent<CanvasGroup>();
        splash.LogoGroup.Alpha = 0f;

        var title = UiBuild.Rect(canvas.Object, "Title", UiBuild.Center, new Vector2(0f, -250f), new Vector2(900f, 140f)).Object;
        splash.TitleGroup = title.AddComponent<CanvasGroup>();
        splash.TitleGroup.Alpha = 0f;
        UiBuild.Label(title, "Persian", UiBuild.Center, new Vector2(0f, 24f), new Vector2(900f, 90f), PersianLang.Shape("کوچه"), 80f, Palette.Cream);
        UiBuild.Label(title, "Latin", UiBuild.Center, new Vector2(0f, -44f), new Vector2(900f, 50f), "K U C H E H", 34f, Palette.Saffron);

        var bar = UiBuild.Rect(canvas.Object, "Progress", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(720f, 30f)).Object;
        UiBuild.Image(bar, AppArt.Bar(Color.White.WithAlpha(0.16f)), Color.White, sliced: true);
        var fill = UiBuild.Stretch(bar, "Fill").Object;
        var fillImage = UiBuild.Image(fill, AppArt.BarAt(Palette.Saffron, 720, 30), Color.White);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        splash.BarFill = fillImage;
    }
}
