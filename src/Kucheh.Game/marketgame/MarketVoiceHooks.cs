/*
 * Turns events from the customer manager and the upgrade page into requests for voice lines. Start
 * subscribes and OnDestroy removes the same handlers, so the fields must be set before Start and
 * stay unchanged afterwards.
 */
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>
/// The moments of the day that ask for a voice line. The customer speaks through its own voice; the
/// seller's lines go to <see cref="PlayerVoice.Play"/>, which stays quiet.
/// </summary>
public sealed class MarketVoiceHooks : Behaviour
{
    public Market_CustomerManager Customers = null!;
    public PlayerVoice Seller = null!;
    public Market_UI_StartGame_UpgradeMarket? UpgradePage;

    protected override void Start()
    {
        Customers.CustomerArrived += OnArrived;
        Customers.OnBagJudged += OnJudged;
        Customers.CustomerAngry += OnAngry;
        if (UpgradePage is not null) UpgradePage.OnUpgraded += OnUpgrade;
    }

    protected override void OnDestroy()
    {
        Customers.CustomerArrived -= OnArrived;
        Customers.OnBagJudged -= OnJudged;
        Customers.CustomerAngry -= OnAngry;
        if (UpgradePage is not null) UpgradePage.OnUpgraded -= OnUpgrade;
    }

    private static NpcVoice? VoiceOf(Market_Customer c) => c.Object.GetComponent<NpcVoice>();

    private void OnArrived(Market_Customer c)
    {
        // One draw picks who is asked: 0.1 the seller, 0.5 the customer, 0.9 both. As the seller
        // is silent, draws below 0.2 leave the arrival unvoiced.
        var v = Host.Random.Value;
        if (v < 0.2f) Seller.Play(PlayerVoice.VoiceType.VorodMoshtari);
        else if (v < 0.7f) VoiceOf(c)?.Play(NpcVoice.VoiceType.Enter);
        else
        {
            Seller.Play(PlayerVoice.VoiceType.VorodMoshtari);
            VoiceOf(c)?.Play(NpcVoice.VoiceType.Enter);
        }
    }

    private void OnJudged(Market_Customer c, NpcVoice.VoiceType kind)
    {
        // An angry customer gives no verdict on the bag; the seller is asked instead.
        if (Customers.isAngry) Seller.Play(PlayerVoice.VoiceType.DadanKharidbeMoshtari);
        else VoiceOf(c)?.Play(kind);
    }

    private void OnAngry(Market_Customer c)
    {
        // VoiceOf gives null for a customer without a voice, and the line is then skipped.
        VoiceOf(c)?.Play(NpcVoice.VoiceType.GettingAngry);
        if (Host.Random.Chance(0.5f)) Seller.Play(PlayerVoice.VoiceType.MoshtariAsabaniMishe);
    }

    private void OnUpgrade() => Seller.Play(PlayerVoice.VoiceType.UpgradeMarket);
}
