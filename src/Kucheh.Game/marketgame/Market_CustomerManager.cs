/*
 * Runs the customer cycle of the market day. MakeCustomer picks a figure, draws its wishes and
 * patience and sends it to the counter; OnCustomerArrived then opens the bubble and ring and lets
 * bags be given. From there Update uses up the patience until the order is complete or time is
 * over, and the customer leaves. The status flags guard each stage and are reset together when the
 * next customer is made, so just one customer is served at a time.
 */
using System.Numerics;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.Services;

namespace Kucheh.Game.MarketGame;

/// <summary>Brings customers one at a time, runs their patience, takes the bags and sends them away.</summary>
public sealed partial class Market_CustomerManager : Behaviour
{
    private static Market_CustomerManager? _refrence;
    public static Market_CustomerManager? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public readonly List<Market_Customer> Customers = new();
    public Market_CustomerInfo CustomerInfo = null!;
    public Market_TimeBoard TimeBoard = null!;
    public Market_Coin[] Coins = [];
    public float MinBaseWaitTime = 14f, MaxBaseWaitTime = 18f;
    public float ItemWaitTime = 4f;
    public float WrongPenaltyTime = 0.2f;
    public float currentWaitTime, maxWaitTime;
    /// <summary>
    /// Seconds of booster patience granted and already used; these are spent before currentWaitTime
    /// starts to rise.
    /// </summary>
    public float extraTime, currectExtraTime;
    public readonly List<int> lastCustomers = new();
    public bool isActive;
    public bool isCustomerOn, isCustomerReady, isTimeOver, isAngry, isCustomerLeaving, isComplete;
    public Market_Customer? currentCustomer;
    public readonly List<Market_Item> currentCustomerList = new();
    /// <summary>
    /// Served flags, index for index with currentCustomerList; both must be refilled together.
    /// </summary>
    public readonly List<bool> currentCustomerListBool = new();
    public Vector3 spawnPos, buyPos, payMoneyPos;
    public event Action<bool>? OnChangeCustomerStatus;
    public bool IsCustomerReadyForGet;

    /// <summary>What the customer found in the bag just given.</summary>
    public event Action<Market_Customer, NpcVoice.VoiceType>? OnBagJudged;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so a late destroy cannot remove a newer manager.
        if (_refrence == this) _refrence = null;
    }

    protected override void Start()
    {
        lastCustomers.Clear();
        CustomerInfo.Object.SetActive(false);
        TimeBoard.Object.SetActive(false);
        foreach (var c in Coins) c.Object.SetActive(false);
        foreach (var c in Customers) c.Object.SetActive(false);
        isCustomerOn = false;
        currentCustomer = null;
    }

    private static Market? Market => MarketGame.Market.Instance;

    public void StartGame()
    {
        isActive = true;
        MakeCustomer(-1);
    }

    public void MakeTutorialCustomer(int count) => MakeCustomer(count);

    public void MakeCustomer(int itemCount)
    {
        if (isCustomerOn) return;
        isCustomerReady = isTimeOver = isAngry = isCustomerLeaving = isComplete = false;
        isCustomerOn = true;
        var figure = PickFigure();
        currectExtraTime = 0f;
        if (figure is null)
        {
            // Taken back so that a later call is not refused by the check at the top.
            isCustomerOn = false;
            Host.Log.Error("Dont have any customer.");
            return;
        }
        currentCustomer = figure;
        // Must come before MoveToPos, because Active clears the movement flags and the callback.
        figure.Active(spawnPos);
        // A negative count means the size is drawn by WishSize; the guided day passes its own.
        if (itemCount < 0) itemCount = WishSize((MainManager.Instance?.MarketPlayingCount ?? 0), Host.Random);
        currentCustomerList.Clear();
        Market_Items.Instance?.GetRandomItem(itemCount, currentCustomerList);
        currentCustomerListBool.Clear();
        for (var i = 0; i < currentCustomerList.Count; i++) currentCustomerListBool.Add(false);
        // More wishes earn more time: with the default values, two wishes give 14 to 18 seconds
        // plus 8, so 22 to 26.
        maxWaitTime = Host.Random.Range(MinBaseWaitTime, MaxBaseWaitTime) + ItemWaitTime * currentCustomerList.Count;
        currentWaitTime = 0f;
        extraTime = Market is { IsBooster_ExtraPatience: true } ? BoosterDB.Instance.GetBooster(BoosterDB.BoosterType.ExtraPatience)?.Value ?? 0 : 0f;
        figure.MoveToPos(buyPos.X, OnCustomerArrived);
    }

    /// <summary>Wish size by the number of market days played since the tutorial.</summary>
    public static int WishSize(int marketPlayingCount, GameRandom random)
    {
        // The upper bound of Range is exclusive. A count of 1 gives one wish, 0 and 2 to 5 give
        // one or two, and 6 or more give one to three.
        if (marketPlayingCount == 1) return 1;
        return marketPlayingCount < 6 ? random.Range(1, 3) : random.Range(1, 4);
    }

    private Market_Customer? PickFigure()
    {
        var n = Customers.Count;
        if (n == 0) return null;
        // Figures are not repeated until as many picks as there are figures have been made. The
        // redraws are capped, at seven for three figures, so the loop ends even on bad luck and
        // may then accept a repeat.
        if (lastCustomers.Count >= n) lastCustomers.Clear();
        var index = Host.Random.Range(0, n);
        for (var tries = 0; lastCustomers.Contains(index) && tries < 2 * n + 1; tries++) index = Host.Random.Range(0, n);
        lastCustomers.Add(index);
        return Customers[index];
    }

    private void OnCustomerArrived()
    {
        // Sent away while still walking in (the day ended): no bubble, no ring, no waiting.
        if (currentCustomer is null || isCustomerLeaving) return;
        CustomerInfo.Active(currentCustomerList);
        TimeBoard.Active(currentCustomer.IconSprite, extraTime > 0f);
        if (Market is { IsBooster_ShowItemsInfo: true }) TimeBoard.ShowItemInfo(currentCustomerList);
        else TimeBoard.ShowItemInfo([]);
        TimeBoard.Refresh(1f, extraTime);
        isCustomerReady = true;
        SetCustomerStatus(true);
        CustomerArrived?.Invoke(currentCustomer);
    }

    /// <summary>A customer reached the counter (the voices listen).</summary>
    public event Action<Market_Customer>? CustomerArrived;
    /// <summary>A customer turned angry.</summary>
    public event Action<Market_Customer>? CustomerAngry;

    protected override void Update()
    {
        if (Host.DevelopmentBuild && Host.Input.WasPressed(Key.C)) MakeCustomer(-1);
        if (!isCustomerOn || !isCustomerReady || isTimeOver || isComplete) return;
        var tutorial = Market is { IsTutorial: true };
        if (!tutorial)
        {
            if (currectExtraTime < extraTime) currectExtraTime += DeltaTime;
            else currentWaitTime += DeltaTime;
        }
        if (currentWaitTime >= maxWaitTime)
        {
            isTimeOver = true;
            // A penalty can push the wait past the maximum; clamping keeps the ring's fill from
            // going below zero.
            currentWaitTime = maxWaitTime;
            CustomerLeave();
        }
        // With a maximum of 24 seconds she turns angry once the wait passes 14.4. The flag makes
        // this happen once per customer.
        if (!isAngry && currentWaitTime > 0.6f * maxWaitTime)
        {
            isAngry = true;
            currentCustomer?.SetAngry();
            if (currentCustomer is not null) CustomerAngry?.Invoke(currentCustomer);
        }
        // Avoids dividing by zero without the booster. The last frame may overshoot slightly below
        // zero, which the ring treats as used up.
        var extraFlow = extraTime > 0f ? 1f - currectExtraTime / extraTime : 0f;
        TimeBoard.Refresh(1f - currentWaitTime / maxWaitTime, extraFlow);
    }

    public bool CanGiveBag() => currentCustomer is not null && isCustomerOn && !isTimeOver && !isCustomerLeaving && IsCustomerReadyForGet;

    public bool IsThereCustomer() => currentCustomer is not null;

    public int CurrentItemsCount() => currentCustomerList.Count;

    public bool IsThereList(Market_Item item) => currentCustomerList.Contains(item);

    /// <summary>
    /// Opens or closes the counter for bags: CanGiveBag reads this flag, and listeners are told on
    /// every call, even if the value is unchanged.
    /// </summary>
    public void SetCustomerStatus(bool can)
    {
        IsCustomerReadyForGet = can;
        OnChangeCustomerStatus?.Invoke(can);
    }

    public Market_Coin? GetFreeCoin()
    {
        // A tapped coin still counts as taken until its closing animation has hidden it. On null,
        // GiveBag pays at once without a coin.
        foreach (var c in Coins) if (!c.IsShowing) return c;
        return null;
    }

    public void GameOver()
    {
        // Cleared first so that NextCustomer brings nobody else, even if its call is already
        // pending.
        isActive = false;
        if (!isCustomerLeaving) CustomerLeave();
    }
}
