using Kucheh.Game.App;
using Kucheh.Game.Text;

namespace Kucheh.Game.Economy;

/// <summary>The economy's saved data (through the player-prefixed store) and its number texts.</summary>
internal static class EconomyData
{
    public static int GetInt(string name, int defaultValue) => UserData.GetInt(name, defaultValue);

    public static void SetInt(string name, int value) => UserData.SetInt(name, value);

    public static string WithComma(int n) => MathHelper.GetStringWithComma(n);
}
