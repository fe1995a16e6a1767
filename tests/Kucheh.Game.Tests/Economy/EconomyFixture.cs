using Kucheh.Game.Economy;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Economy;

/// <summary>A fresh game with the economy's overlay under a core object, and the optional services recorded.</summary>
internal sealed class EconomyFixture : IDisposable
{
    public readonly TestHost T;
    public readonly CoinSystem Coins;
    public readonly CoinVisualizer Flights;
    public readonly List<int> ShopTabs = new();
    public readonly List<(CurrencyDB.CurrencyType Type, int Value)> Reported = new();
    public int Sounds;
    public int Clicks;

    public EconomyFixture(bool shown = true, bool withServices = true, bool developmentBuild = false, Action? before = null)
    {
        T = new TestHost(developmentBuild: developmentBuild);
        if (withServices)
        {
            EconomyLinks.OpenShop = ShopTabs.Add;
            EconomyLinks.ReportCurrencyGain = (t, v) => Reported.Add((t, v));
            Kucheh.Game.App.OptionalServices.Click = () => Clicks++;
        }
        before?.Invoke();
        var core = new SceneObject("Core");
        core.KeepAcrossLoads();
        (Coins, Flights) = CoinBoards.Build(core);
        Coins.Sfx = () => Sounds++;
        T.Frames(1);
        if (shown) Coins.SetState(CoinSystem.VisibilityState.IsShowen);
        Clicks = 0;
    }

    public string Stored(string key) => T.Store.HasKey("-" + key) ? T.Store.GetInt("-" + key).ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";

    public void Dispose() => T.Dispose();
}
