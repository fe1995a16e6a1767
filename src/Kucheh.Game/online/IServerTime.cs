using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// The trusted clock. <c>ServerTime</c> registers itself on the host; without it the answer is the device's local
/// clock, as when the backend is offline.
/// </summary>
public interface IServerTime : IOptionalService<IServerTime>
{
    /// <summary>Exactly one of the callbacks runs, at once or later on the main thread.</summary>
    void GetTime(Action<DateTime> result, Action<string> Error);

    static IServerTime IOptionalService<IServerTime>.Absent => DeviceTime.Instance;

    private sealed class DeviceTime : IServerTime
    {
        public static readonly DeviceTime Instance = new();
        public void GetTime(Action<DateTime> result, Action<string> Error) => result(GameHost.Current.Device.LocalNow);
    }
}
