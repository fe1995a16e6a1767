using Kucheh.Game.Economy;
using Kucheh.Game.Online;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// Grandma's New Year gift on the fountain: once a day during the New Year event, for whoever passes first. The day
/// and the count are kept negated in the stored settings.
/// </summary>
public sealed class Nowruz : Behaviour
{
    public const int EYDI = 500;
    public const string DayKey = "lgcf";
    public const string CountKey = "ngcf";
    public const string GiftTag = "Nowruz";
    /// <summary>Gifts taken after which the gift shows no more.</summary>
    public const int MaxCount = 20;

    public SceneObject? _eydiObj;

    public int LastDay
    {
        get => -Host.Store.GetInt(DayKey, 0);
        private set => Host.Store.SetInt(DayKey, -value);
    }

    public int Count
    {
        get => -Host.Store.GetInt(CountKey, 0);
        private set => Host.Store.SetInt(CountKey, -value);
    }

    private int Today => Host.Device.LocalNow.DayOfYear;

    protected override void Start()
    {
        if (!HasTag(Host.Service<IServerSystem>().Gifts))
        {
            Object.SetActive(false);
            return;
        }
        _eydiObj?.SetActive(LastDay != Today && Count <= MaxCount);
    }

    private static bool HasTag(IReadOnlyList<string> gifts)
    {
        foreach (var g in gifts)
            if (g == GiftTag) return true;
        return false;
    }

    public void OnEydiClick()
    {
        var today = Today;
        if (LastDay != today)
        {
            LastDay = today;
            Count += 1;
            CoinSystem.InstanceOrNull?.AddCoin(EYDI, false);
        }
        _eydiObj?.SetActive(false);
    }
}
