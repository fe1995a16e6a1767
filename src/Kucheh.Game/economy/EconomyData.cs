using System.Globalization;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Economy;

/// <summary>The economy's view of the saved data (player-prefixed keys) and of number formatting.</summary>
internal static class EconomyData
{
    // Same composition as the saved-data wrapper: player name + "-" + key.
    private static string Key(string name) => GameHost.Current.Store.GetString("UD-UserName", "") + "-" + name;

    public static int GetInt(string name, int defaultValue) => GameHost.Current.Store.GetInt(Key(name), defaultValue);

    public static void SetInt(string name, int value) => GameHost.Current.Store.SetInt(Key(name), value);

    /// <summary>Digits with "," every three from the right, "-" in front when negative.</summary>
    public static string WithComma(int n) => n.ToString("#,0", NumberFormatInfo.InvariantInfo);
}
