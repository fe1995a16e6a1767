using System.Collections;
using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;
using Kucheh.Platform.Timing;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MarketGame;

/// <summary>One working day in the supermarket: its states, clock, day money and the player's taps.</summary>
public sealed partial class Market : SceneController
{
    public enum State { Intro = 0, GamePlay = 1, GameOver = 2 }
    public enum CoinType { Item = 0, Bag = 1 }

    private static Market? _refrence;
    public static Market? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public State CurrentState = State.Intro;
    public int MaxTime = 120;
    public float CameraLimit_Left = -10f, CameraLimit_Right = 10f;
    public float CharacterLimit_Left = -8f, CharacterLimit_Right = 6f;
    public event Action<int>? OnChangeCoin;
    public event Action? OnBoosterChange;
    public float PickDistanceLimit = 1.5f;
    public float ItemCostRatio = 0.1f;
    public float ItemUpgradedAddPriceRatio = 0.05f;
    public float TouchHoldTime = 0.35f;
    public Func<ThrowableObject>? SmallBag, MediumBag, BigBag;

    public int CurrentCoin;
    public int itemCoins;
    public int itemTrashCoins;
    public int bagCoins;
    public float currentTimer;
    public Bag? currentBag;
    public int currentCapacity;
    public readonly List<Market_Item> currentItem = new();
    public Bag? lastBag;
    public bool IsTutorial, TutorialBlock;
    public bool isPause, isForceExit, clockSfxPlayed;
    public bool IsBooster_DoubleCoin, IsBooster_ExtraPatience, IsBooster_ShowItemsInfo;

    // The day's parts, wired by the scene builder.
    public Market_Seller Seller = null!;
    public Market_Camera CameraController = null!;
    public Market_UI_BagInfo BagInfo = null!;
    public Market_SellerStops SellerStops = null!;
    public Market_CustomerManager CustomerManager = null!;
    public BagShelf BagShelf = null!;
    public Market_UI_BagControl BagControl = null!;
    public Market_PriceLogger PriceLogger = null!;
    public SceneObject? GamePlayOverlay;
    public Market_UI_StartGame? StartPage;
    public Market_UI_GameOver? GameOverPage;
    public Market_GameTimer? Timer;
    public Market_UI_ItemInfos? ItemInfo;
    public Market_Tutorial? Tutorial;
    public PlayerVoice? SellerVoice;
    public string ClockSfx = "clock", BellSfx = "bell", TimeUpSfx = "timeup";
    /// <summary>"Time's up", shown from the moment the clock runs out until the results open.</summary>
    public SceneObject? TimeUpBanner;
    public Market_Trash? activeTrash;

    /// <summary>Seconds after the scene starts before the day (or its start page) opens.</summary>
    public float StartDelay = 0.5f;
    /// <summary>When true the start page opens first and its start button begins the day.</summary>
    public bool UseStartPage = true;

    /// <summary>Raised once when the day reaches game over (the autoplay and tests watch it).</summary>
    public event Action? OnDayEnded;

    protected override void Awake()
    {
        _refrence = this;
        MyScene = SceneEnum.Story_Market;
    }

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    protected override IEnumerator FirstFrame()
    {
        yield return base.FirstFrame();
        // Opened on its own, the scene goes through the core scene first and is opened again from there.
        if (Kucheh.Game.App.Core.Instance is null) yield break;
        isForceExit = false;
        CurrentState = State.Intro;
        Seller.Active(Seller.Transform.Position);
        BagControl.Deactive();
        Market_Items.Instance?.ActiveUpgrades();
        GamePlayOverlay?.SetActive(false);
        TimeUpBanner?.SetActive(false);
        clockSfxPlayed = false;
        StartPage?.Object.SetActive(false);
        GameOverPage?.Deactive();

        if (IsTutorial)
        {
            var speed = CameraController.FollowSpeed;
            CameraController.FollowSpeed = speed / 3f;
            CameraController.SetTarget(Market_Camera.Target.Sky);
            yield return Wait.Seconds(0.1f);
            CameraController.SetTarget(Market_Camera.Target.Character);
            yield return Wait.Seconds(3f);
            CameraController.FollowSpeed = speed;
            Tutorial?.StartTutorial();
        }
        else
        {
            Invoke(OpenDay, StartDelay);
        }
    }

    // The start page is where the day is chosen to begin; without one the day starts at once.
    private void OpenDay()
    {
        if (UseStartPage && StartPage is not null) StartPage.Active();
        else StartGame();
    }

    public void StartGame()
    {
        if (CurrentState != State.Intro) return;
        activeTrash = null;
        foreach (var t in Host.Scenes.FindAll<Market_Trash>())
            if (t.Object.ActiveInHierarchy) activeTrash = t;
        currentTimer = MaxTime;
        Timer?.SetTime(currentTimer);
        CurrentState = State.GamePlay;
        GamePlayOverlay?.SetActive(true);
        if (IsTutorial) return;

        IsBooster_DoubleCoin = BoosterDB.Instance.UseBooster(BoosterDB.BoosterType.DoubleCoin);
        IsBooster_ExtraPatience = BoosterDB.Instance.UseBooster(BoosterDB.BoosterType.ExtraPatience);
        IsBooster_ShowItemsInfo = BoosterDB.Instance.UseBooster(BoosterDB.BoosterType.ShowItemsInfo);
        OnBoosterChange?.Invoke();
        CustomerManager.StartGame();
    }

    protected override void Update()
    {
        if (CurrentState != State.GamePlay) return;
        if (!IsTutorial)
        {
            currentTimer -= DeltaTime;
            if (!clockSfxPlayed && currentTimer <= 9.3f && !isForceExit)
            {
                clockSfxPlayed = true;
                MarketAudio.Of(Host).Play(ClockSfx);
            }
        }
        if (currentTimer <= 0f)
        {
            currentTimer = 0f;
            EndDay();
        }
        Timer?.SetTime(currentTimer);
    }

    private void EndDay()
    {
        CurrentState = State.GameOver;
        // A clock that ran out says so before the results; a day the player ended himself just closes.
        var timeUp = !isForceExit;
        MarketAudio.Of(Host).Play(timeUp ? TimeUpSfx : BellSfx);
        TimeUpBanner?.SetActive(timeUp);
        Seller.ForceStop();
        // A payment still on the counter belongs to this day: book it before the accounts are read.
        foreach (var coin in CustomerManager.Coins) coin.Settle();
        GamePlayOverlay?.SetActive(false);
        CustomerManager.GameOver();
        OnDayEnded?.Invoke();
        Invoke(ShowGameOver, 2f);
    }

    private void ShowGameOver()
    {
        MainManager.Instance?.OnPlayedMarketGame();
        TimeUpBanner?.SetActive(false);
        GameOverPage?.Active();
    }

    public bool IsGamePlay() => CurrentState == State.GamePlay;

    public bool IsPositionOk(Vector3 pos) => MathF.Abs(Seller.GetPos().X - pos.X) < PickDistanceLimit;

    public bool PointerOnUI() => TutorialBlock || isPause || PointerSystem.For(Host).IsOverUi(Host.Input.PointerPosition);

    public ThrowableObject? GetThrowableObject(Bag.BagType type) => type switch
    {
        Bag.BagType.Small => SmallBag?.Invoke(),
        Bag.BagType.Medium => MediumBag?.Invoke(),
        _ => BigBag?.Invoke(),
    };

    public Vector3 GetTrashPos() => activeTrash?.DoorPlace.Position ?? Vector3.Zero;

    public void MoveTrashBinDoor() => activeTrash?.MoveDoor();

    public void SetPause(bool pause) => isPause = pause;

    public void SetTimerToEnd()
    {
        isForceExit = true;
        currentTimer = 0f;
    }

    public PlayerVoice? PlayerVoice() => SellerVoice;

    /// <summary>World point to a point of the overlay (reference pixels, origin top-left).</summary>
    public Vector2 worldToUISpace(Vector3 worldPos) => CameraController.WorldToOverlay(worldPos);
}
