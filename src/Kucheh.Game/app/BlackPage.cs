using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>The full-screen black overlay that fades in before a scene change and out after it.</summary>
public sealed partial class BlackPage : Behaviour
{
    /// <summary>Seconds of one fade, in real time (a paused market still fades).</summary>
    public float FadeSeconds = 0.35f;

    /// <summary>The overlay object.</summary>
    public SceneObject? BlackObject;

    /// <summary>Relays the ends of the two fades.</summary>
    public BlackPageAnimatorHandler? Handler;

    public Action? _showAnimation;
    public Action? _hideAnimation;

    // The animator's "Show" parameter, the overlay's opacity, and which end event is still due.
    private bool _show;
    private float _alpha;
    private bool _showEndDue;
    private bool _hideEndDue;

    /// <summary>The black page of the running core scene, if any.</summary>
    public static BlackPage? Instance => Core.Instance?.BlackPageRefrence;

    /// <summary>True from <see cref="Show"/> until the next <see cref="Hide"/>, fade included.</summary>
    public bool IsBlack => _show;

    /// <summary>Opacity of the overlay now, 0 to 1.</summary>
    public float Alpha => _alpha;

    // What the pending callbacks do, for the log when one is cut short.
    private string _showWork = "", _hideWork = "";

    /// <summary>
    /// Makes the next fade to black begin black: for a page over a screen with nothing on it yet (the core scene's
    /// first, which opens the start scene), where the fade would only show black turning black.
    /// </summary>
    public void BeginBlack()
    {
        if (!_show && !_hideEndDue) _alpha = 1f;
    }

    /// <summary>Fades to black and then runs <paramref name="end"/>; <paramref name="work"/> names it in the log.</summary>
    public void Show(Action? end, bool quick = false, string? work = null)
    {
        if (_showEndDue && _showAnimation is not null) Dropped(_showWork, "a new fade to black replaced it");
        if (_hideEndDue && _hideAnimation is not null) Dropped(_hideWork, "a fade to black began before the page had lifted");
        BlackObject?.SetActive(true);
        _show = true;
        _showEndDue = true;
        _hideEndDue = false;
        _showAnimation = end;
        _showWork = work ?? Describe(end);
    }

    public void Hide(Action? end)
    {
        // Cut short before black: what was waiting for black (a scene load) still happens, now.
        if (_showEndDue && _showAnimation is not null)
        {
            Host.Log.Info("black page: lifted before black; running " + _showWork + " now");
            _showEndDue = false;
            _showAnimation.Invoke();
        }
        if (_hideEndDue && _hideAnimation is not null) Dropped(_hideWork, "a new fade out replaced it");
        _show = false;
        _hideEndDue = true;
        _showEndDue = false;
        _hideAnimation = end;
        _hideWork = Describe(end);
    }

    private void Dropped(string work, string why) => Host.Log.Warn("black page: dropped " + work + ": " + why);

    private static string Describe(Action? a) => a is null ? "nothing" : (a.Method.DeclaringType?.Name ?? "?") + "." + a.Method.Name;

    protected override void Update()
    {
        if (!_showEndDue && !_hideEndDue) return;
        var step = FadeSeconds <= 0f ? 1f : UnscaledDeltaTime / FadeSeconds;
        if (_show)
        {
            _alpha = MathF.Min(1f, _alpha + step);
            if (_alpha >= 1f && _showEndDue)
            {
                _showEndDue = false;
                if (Handler is not null) Handler.OnShowAnimationEnd();
                else OnAnimationShowEnd();
            }
        }
        else
        {
            _alpha = MathF.Max(0f, _alpha - step);
            if (_alpha <= 0f && _hideEndDue)
            {
                _hideEndDue = false;
                if (Handler is not null) Handler.OnHideAnimationEnd();
                else OnAnimationHideEnd();
            }
        }
        ApplyAlpha();
    }

    public void OnAnimationShowEnd() => _showAnimation?.Invoke();

    public void OnAnimationHideEnd()
    {
        _hideAnimation?.Invoke();
        // The callback may have started the next fade already; that one keeps the overlay up.
        if (!_show) BlackObject?.SetActive(false);
    }
}

/// <summary>Sits on the animated overlay and relays the ends of its fades to the page.</summary>
public sealed class BlackPageAnimatorHandler : Component
{
    public BlackPage? BlackParent;

    public void OnShowAnimationEnd() => BlackParent?._showAnimation?.Invoke();

    public void OnHideAnimationEnd() => BlackParent?.OnAnimationHideEnd();
}
