using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>The countdown text.</summary>
public sealed class Market_GameTimer : Behaviour
{
    public string Text = "";
    private int _lastSeconds = int.MinValue;

    public void SetTime(float time)
    {
        var s = MarketMath.RoundEven(time);
        if (s == _lastSeconds) return; // the text only changes once a second
        _lastSeconds = s;
        Text = MarketTexts.TimeString(s);
    }
}

/// <summary>The day's balance on screen, red when negative, with the double-coin badge.</summary>
public sealed class Market_CoinBoard : Behaviour
{
    public string CoinText = "0";
    public Vector4 NormalColor = new(1f, 1f, 1f, 1f);
    public Vector4 RedColor = new(1f, 0.25f, 0.2f, 1f);
    public Vector4 TextColor = new(1f, 1f, 1f, 1f);
    public SceneObject? DoubleCoinBadge;
    private Market? _market;

    protected override void Start()
    {
        _market = Market.Instance;
        if (_market is null) return;
        _market.OnChangeCoin += OnChange;
        _market.OnBoosterChange += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_market is null || Market.Instance != _market) return;
        _market.OnChangeCoin -= OnChange;
        _market.OnBoosterChange -= Refresh;
    }

    private void OnChange(int _) => Refresh();

    private void Refresh()
    {
        if (_market is null) return;
        var c = _market.CurrentCoin;
        CoinText = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TextColor = c < 0 ? RedColor : NormalColor;
        DoubleCoinBadge?.SetActive(_market.IsBooster_DoubleCoin);
    }
}

/// <summary>The customer's patience ring with the face and, with the booster, the wished goods.</summary>
public sealed class Market_TimeBoard : Behaviour
{
    public SceneObject ExtraTimeObj = null!;
    public MarketAnimator ExtraAnimator = new();
    public MarketAnimator BaseAnimator = new();
    public MarketAnimator IconAnimator = new();
    public float CustomerOutPos;
    /// <summary>Ring state: fill and colour of the main and the extra ring, tint of the face.</summary>
    public float CircleFill = 1f, ExtraFill;
    public Vector4 CircleColor = new(0, 1, 0, 1), IconColor = Vector4.One;
    public string IconSprite = "";
    public SceneObject[] ItemIconObjs = [];
    public Market_Item?[] ItemIconImages = [];


    public void Active(string sprite, bool extraTime)
    {
        IconSprite = sprite;
        Object.SetActive(true);
        ExtraTimeObj?.SetActive(extraTime);
        Refresh(1f, extraTime ? 1f : 0f);
    }

    public void Refresh(float flow, float extraFlow)
    {
        if (flow > 0.5f)
        {
            IconAnimator.SetBool("Dance", false);
            IconColor = Vector4.One;
            var g = Math.Clamp((flow - 0.5f) * 2f, 0f, 1f);
            CircleColor = new Vector4(1f - g, 0.92156863f + 0.07843137f * g, 0.015686275f * (1f - g), 1f);
        }
        else
        {
            IconAnimator.SetBool("Dance", true);
            var b = Math.Clamp(2f * flow, 0f, 1f);
            IconAnimator.SetFloat("Speed", 5f - 4f * b);
            IconColor = new Vector4(1f, b, b, 1f);
            CircleColor = new Vector4(1f, 0.92156863f * b, 0.015686275f * b, 1f);
        }
        CircleFill = flow;
        if (extraFlow > 0f)
        {
            ExtraAnimator.SetBool("Hide", false);
            ExtraFill = extraFlow;
        }
        else
        {
            ExtraAnimator.SetBool("Hide", true);
        }
    }

    public void ShowItemInfo(IReadOnlyList<Market_Item> sprites)
    {
        for (var i = 0; i < ItemIconObjs.Length; i++)
        {
            var on = i < sprites.Count;
            ItemIconObjs[i].SetActive(on);
            ItemIconImages[i] = on ? sprites[i] : null;
        }
    }

    public void Wrong() => BaseAnimator.SetTrigger("Wrong");

    protected override void Update()
    {
        var cam = Market.Instance?.CameraController;
        if (cam is not null) BaseAnimator.SetBool("Big", cam.GetCameraLeft() > CustomerOutPos);
    }

    public void Deactive() => Object.SetActive(false);
}

/// <summary>The coin a served customer leaves on the counter: tapped, or by itself after <see cref="time"/>.</summary>
public sealed class Market_Coin : Behaviour, IMarketTappable
{
    public MarketAnimator MyAnimator = new();
    public float time = 5f;
    public string Sound = "coin";
    public float currentTime;
    public bool isEnded = true;
    private Action? _end;


    public bool IsShowing => Object.ActiveSelf;

    public void Active(Action end)
    {
        currentTime = 0f;
        isEnded = false;
        _end = end;
        CancelInvoke(Hide);
        Object.SetActive(true);
    }

    protected override void Update()
    {
        if (isEnded) return;
        currentTime += DeltaTime;
        if (currentTime >= time) End();
    }

    public void OnPointerDown()
    {
        if (Market.Instance is { } m && m.PointerOnUI()) return;
        End();
    }

    public void OnPointerUp() { }

    /// <summary>Pays at once a coin still lying on the counter (the day is ending).</summary>
    public void Settle() => End();

    private void End()
    {
        if (isEnded) return;
        isEnded = true;
        MarketAudio.Of(Host).Play(Sound);
        MyAnimator.SetTrigger("Click");
        _end?.Invoke();
        Invoke(Hide, 0.5f);
    }

    private void Hide() => Object.SetActive(false);
}

/// <summary>The pause button and page.</summary>
public sealed class Marker_PauseSystem : Behaviour
{
    public SceneObject PauseObj = null!;
    public SceneObject PageObj = null!;
    private bool _paused;

    protected override void Start()
    {
        PauseObj.SetActive(true);
        PageObj.SetActive(false);
    }

    public void Pause()
    {
        if (Market.Instance is { } m) m.isPause = true;
        Host.Clock.TimeScale = 0f;
        _paused = true;
        PauseObj.SetActive(false);
        PageObj.SetActive(true);
    }

    public void Resume()
    {
        if (Market.Instance is { } m) m.isPause = false;
        Host.Clock.TimeScale = 1f;
        _paused = false;
        PauseObj.SetActive(true);
        PageObj.SetActive(false);
    }

    // Esc is the game's pause and back key: during the day it opens the pause page, and on the page it goes back to
    // the day. The window losing focus pauses the day too, until the player goes on.
    protected override void Update()
    {
        if (_back is null)
        {
            _back = Kucheh.Platform.UI.BackKey.Join(PauseObj, Pause, Kucheh.Platform.UI.BackKey.PlayLayer, CanPause);
            Kucheh.Platform.UI.BackKey.Join(PageObj, Resume, Kucheh.Platform.UI.BackKey.PageLayer, () => _paused);
        }
        if (!Host.Input.WindowFocused && CanPause()) Pause();
    }

    private Kucheh.Platform.UI.BackTarget? _back;

    private bool CanPause() => !_paused && PauseObj.ActiveInHierarchy && Market.Instance is { } m && m.IsGamePlay();

    public void EndOfDay()
    {
        MessageBox.Ask(MarketTexts.EndTheDayQuestion(), "", yes =>
        {
            if (!yes) return;
            Resume();
            Market.Instance?.SetTimerToEnd();
        });
    }

    protected override void OnDestroy()
    {
        // A paused day that is left by a scene change must not leave the game frozen.
        if (_paused) Host.Clock.TimeScale = 1f;
    }
}

/// <summary>Something in the shop that takes a press of the pointer.</summary>
public interface IMarketTappable
{
    void OnPointerDown();
    void OnPointerUp();
}
