using Kucheh.Game.App;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Ads;

/// <summary>The daily cap of ads: a count per day of the year of the device's local date.</summary>
public sealed class AdTiming : Behaviour
{
    public const string AdCountKey = "Ad_AdCount";
    public const string LastDayKey = "Ad_AdLastDay";

    private static AdTiming? _refrence;

    public static AdTiming? Instance => _refrence;

    public int LimitCount = 20;

    public int LastDay
    {
        get => UserData.GetInt(LastDayKey, 0);
        set => UserData.SetInt(LastDayKey, value);
    }

    public int AdCount
    {
        get => UserData.GetInt(AdCountKey, 0);
        set => UserData.SetInt(AdCountKey, value);
    }

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence ??= this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    protected override void Start() => Refresh();

    /// <summary>A new day of the year starts a new count (only the day is compared, not the year).</summary>
    public void Refresh()
    {
        var day = Host.Device.LocalNow.DayOfYear;
        if (day == LastDay) return;
        LastDay = day;
        AdCount = 0;
    }

    public bool CanPlay()
    {
        Refresh();
        return AdCount < LimitCount;
    }

    public void AdPlayed() => AdCount += 1;
}
