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
    /// <summary>The shop, music, analytics and the rest, recording (registered unless <c>withServices</c> is false).</summary>
    public readonly ServiceFakes Fakes;
    public int Sounds;

    public List<CurrencyShop.Tab> ShopTabs => Fakes.ShopTabs;
    public List<(CurrencyDB.CurrencyType Type, int Value)> Reported => Fakes.Gains;
    public int Clicks => Fakes.Clicks;

    public EconomyFixture(bool shown = true, bool withServices = true, bool developmentBuild = false)
    {
        T = new TestHost(developmentBuild: developmentBuild);
        Fakes = withServices ? ServiceFakes.On(T.Host) : new ServiceFakes();
        var core = new SceneObject("Core");
        core.KeepAcrossLoads();
        (Coins, Flights) = CoinBoards.Build(core);
        Coins.Sfx = () => Sounds++;
        T.Frames(1);
        if (shown) Coins.SetState(CoinSystem.VisibilityState.IsShowen);
        Fakes.Clicks = 0;
    }

    public string Stored(string key) => T.Store.HasKey("-" + key) ? T.Store.GetInt("-" + key).ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";

    public void Dispose() => T.Dispose();
}
