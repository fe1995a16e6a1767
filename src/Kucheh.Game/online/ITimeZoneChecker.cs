using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// The region flag. <c>TimeZoneChecker</c> registers itself on the host; without it the flag comes from the same test
/// it makes: Iran's offset "+03:30" in the device's time zone description.
/// </summary>
public interface ITimeZoneChecker : IOptionalService<ITimeZoneChecker>
{
    bool IsIran { get; }

    static ITimeZoneChecker IOptionalService<ITimeZoneChecker>.Absent => DeviceZone.Instance;

    private sealed class DeviceZone : ITimeZoneChecker
    {
        public static readonly DeviceZone Instance = new();
        public bool IsIran => (GameHost.CurrentOrNull?.Device.TimeZoneSerialized ?? "").Contains("+03:30", StringComparison.Ordinal);
    }
}
