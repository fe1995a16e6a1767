using System.Globalization;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;

namespace Kucheh.Game.Online;

/// <summary>Decides from the remote version strings whether the player must or may update.</summary>
public static class ServerUpdate
{
    public const string LastForceKey = "GameLastForceVersion";

    /// <summary>The last forced version ever announced; it stays in force after the remote value is gone.</summary>
    public static string LastForce
    {
        get => UserData.GetString(LastForceKey, "");
        set => UserData.SetString(LastForceKey, value);
    }

    /// <summary>Reads "ForceUV" and "AvailableUV" from the remote configuration and reports (haveUpdate, force).</summary>
    public static void CheckUpdates(Action<bool, bool> result)
    {
        var host = GameHost.Current;
        var config = OnlinePlatform.For(host).Analytics;
        var (have, force) = Decide(host.Device.AppVersion, config.GetRemoteConfigValue("ForceUV"), config.GetRemoteConfigValue("AvailableUV"));
        result(have, force);
    }

    /// <summary>The decision itself; a non-empty <paramref name="forceUV"/> is stored as <see cref="LastForce"/> first.</summary>
    public static (bool HaveUpdate, bool Force) Decide(string appVersion, string? forceUV, string? availableUV)
    {
        if (!string.IsNullOrEmpty(forceUV)) LastForce = forceUV;
        var last = LastForce;
        if (!string.IsNullOrEmpty(last) && NewIsHigher(appVersion, last)) return (true, true);
        if (!string.IsNullOrEmpty(availableUV) && NewIsHigher(appVersion, availableUV)) return (true, false);
        return (false, false);
    }

    /// <summary>
    /// True when <paramref name="serverV"/> names a higher version than <paramref name="currentV"/>. Missing pieces
    /// count as 0 (1.2 equals 1.2.0); a version that does not read as whole numbers is never higher.
    /// </summary>
    public static bool NewIsHigher(string currentV, string serverV)
    {
        if (!TryGetNumbers(currentV, out var current) || !TryGetNumbers(serverV, out var server)) return false;
        var n = Math.Max(current.Length, server.Length);
        for (var i = 0; i < n; i++)
        {
            var c = i < current.Length ? current[i] : 0;
            var s = i < server.Length ? server[i] : 0;
            if (s != c) return s > c;
        }
        return false;
    }

    /// <summary>The pieces of a version between its dots, in order.</summary>
    /// <exception cref="FormatException">A piece is not a 32-bit integer.</exception>
    public static int[] GetNumbers(string version)
        => TryGetNumbers(version, out var numbers) ? numbers : throw new FormatException($"'{version}' is not a version of whole numbers");

    private static bool TryGetNumbers(string? version, out int[] numbers)
    {
        numbers = [];
        if (string.IsNullOrEmpty(version)) return false;
        var pieces = version.Split('.');
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]))
                return false;
        numbers = result;
        return true;
    }
}
