/*
 * Checks on a timer whether a rewarded advertisement can be offered, and answers a tap with a talk
 * that depends on the latest check. CheckAvailability stores its answer in isActive and the
 * animator's "Have" flag, and OnClick reads isActive without checking again. An accepted offer
 * runs from Offer through ShowAd to OnAdResult, and the coins come when the closing talk ends.
 */
using Conversation;
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.World;

/// <summary>
/// The television man: coins for watching a rewarded advertisement ("TvMan"), offered while one is ready and the
/// reward clock allows it (game time, so it restarts with each run).
/// </summary>
public sealed class TvMan : Behaviour
{
    public StoryAnimator _animator = new();
    /// <summary>
    /// Seconds between two checks in Update.
    /// </summary>
    public float MaxTimeForCheck = 2f;
    public float timer;
    public bool isActive;
    public ConversationData? FirstTimeCon;
    public ConversationData[] AvailableCons = [];
    public ConversationData[] NotAvailableCons = [];
    public ConversationData[] FullCons = [];
    public ConversationData[] NotFullCons = [];
    /// <summary>
    /// Handed by ref to SetPieces.Pick along with its own list, so a pick from one list leaves the
    /// other lists' indexes alone.
    /// </summary>
    public int lastAvailableConIndex;
    public int lastNotAvailableConIndex;
    public int lastFullConIndex;
    public int lastNotFullConIndex;
    public SceneObject? _Point;

    public const string Place = "TvMan";

    public static bool AdVirginityGone
    {
        get => UserData.GetBool("AdVirginityGone", false);
        set => UserData.SetBool("AdVirginityGone", value);
    }

    protected override void Start()
    {
        CheckAvailability();
        Invoke(TogglePoint, 0.5f);
    }

    private void TogglePoint()
    {
        // A refresh of the point's marker: a point its story has not shown yet stays hidden.
        if (_Point is null || !_Point.ActiveSelf) return;
        _Point.SetActive(false);
        _Point.SetActive(true);
    }

    protected override void Update()
    {
        timer += Host.Clock.DeltaTime;
        if (timer < MaxTimeForCheck) return;
        // Starts again from zero and drops the excess: with frames of 0.3 s and a limit of 2 s,
        // the check comes on the seventh frame, at 2.1 s.
        timer = 0f;
        CheckAvailability();
    }

    public void CheckAvailability()
    {
        var manager = MainManager.Instance;
        // With a last reward at 100 s and a delay of 60 s, this turns true at 160 s. Without a
        // manager the clock blocks nothing.
        var clockAllows = manager is null || Host.Clock.Time >= manager.AdReward_LastTime + manager.AdReward_Delay;
        isActive = clockAllows && Host.Service<IInterestialAdManager>().IsRewardAdAvailable;
        _animator.SetBool("Have", isActive);
    }

    public void OnClick()
    {
        // The daily advertisement limit: at the limit the television man says nothing.
        if (AdTiming.Instance is { } timing)
        {
            // Refreshed first, so the count compared below is current; without an AdTiming no
            // limit applies.
            timing.Refresh();
            if (timing.AdCount >= timing.LimitCount) return;
        }
        if (!isActive)
        {
            SetPieces.Talk(SetPieces.Pick(Host, NotAvailableCons, ref lastNotAvailableConIndex), CheckAvailability);
            return;
        }
        if (AdVirginityGone)
        {
            SetPieces.Talk(SetPieces.Pick(Host, AvailableCons, ref lastAvailableConIndex), Offer);
            return;
        }
        SetPieces.Talk(FirstTimeCon, () =>
        {
            // Set once the first talk is over and before the offer, so a player who then refuses
            // still gets the AvailableCons talks next time.
            AdVirginityGone = true;
            Offer();
        });
    }

    private static int Reward => MainManager.Instance?.AdReward_Reward ?? 100;

    private void Offer()
    {
        var fill = MathHelper.GetStringWithComma(Reward);
        MessageBox.Ask(LCustomText.Text(new LocalizedString(LCustomText.Table, "Message_Ask_TvManFreeCoin_Line1"), fill),
            LCustomText.Text(new LocalizedString(LCustomText.Table, "Message_Ask_TvManFreeCoin_Line2"), fill), yes =>
            {
                if (!yes)
                {
                    CheckAvailability();
                    return;
                }
                Host.Service<IInterestialAdManager>().ShowAd((result, _) => OnAdResult(result), Place, false);
            });
    }

    private void OnAdResult(AdShowResult result)
    {
        switch (result)
        {
            case AdShowResult.Showed:
            case AdShowResult.Installed:
                // Stamped before the talk, so a check made while it runs, or the one after it,
                // already sees the delay counting.
                if (MainManager.Instance is { } m) m.AdReward_LastTime = Host.Clock.Time;
                SetPieces.Talk(SetPieces.Pick(Host, FullCons, ref lastFullConIndex), () =>
                {
                    CoinSystem.AddCoinOrSaved(Reward, false);
                    CheckAvailability();
                });
                break;
            // Neither a cancelled nor a failed advertisement moves AdReward_LastTime, so the offer
            // can return without a new wait.
            case AdShowResult.CancelledByUser:
                SetPieces.Talk(SetPieces.Pick(Host, NotFullCons, ref lastNotFullConIndex), CheckAvailability);
                break;
            case AdShowResult.Failed:
                MessageBox.Tell(LCustomText.Text(new(LCustomText.Table, "Message_Show_VideoAdFailed_Line1")),
                    LCustomText.Text(new(LCustomText.Table, "Message_Show_VideoAdFailed_Line2")), CheckAvailability);
                break;
        }
    }

}
