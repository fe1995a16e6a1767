/*
 * Searches the device's serialized time zone for an offset text once, in Start, and keeps the
 * answer. Awake registers the component before that, so a caller that asks earlier gets false
 * unless the debug switch is on.
 */
using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>Whether the device keeps Iran's time: the local zone's description names the offset "+03:30".</summary>
public sealed class TimeZoneChecker : Behaviour, ITimeZoneChecker
{
    private static TimeZoneChecker? _refrence;

    public static TimeZoneChecker? Instance => _refrence;

    public string Tehran = "+03:30";
    public bool IsDebug;
    public bool Debug_IsInIran;
    public bool isIran;

    /// <summary>
    /// With IsDebug set, the measured answer is passed over for Debug_IsInIran.
    /// </summary>
    public bool IsIran => IsDebug ? Debug_IsInIran : isIran;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake()
    {
        _refrence = this;
        Host.RegisterUnlessTaken<ITimeZoneChecker>(this);
    }

    protected override void Start()
    {
        // A zone changed while the game runs is not noticed, since nothing repeats this test.
        isIran = Describes(Host.Device.TimeZoneSerialized, Tehran);
        Host.Log.Info(isIran ? "time zone: Iran" : "time zone: not Iran");
    }

    protected override void OnDestroy()
    {
        Host.Unregister<ITimeZoneChecker>(this);
        if (_refrence == this) _refrence = null;
    }

    /// <summary>True when the serialized zone <paramref name="zone"/> contains <paramref name="offset"/>.</summary>
    public static bool Describes(string? zone, string offset) => !string.IsNullOrEmpty(zone) && zone.Contains(offset, StringComparison.Ordinal);
}
