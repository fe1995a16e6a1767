using Kucheh.Platform.Core;

namespace Kucheh.Game.Economy;

/// <summary>
/// The currency shop as the rest of the game asks for it. <c>CurrencyShop</c> registers itself on the host; without
/// it the boards, the menu and a short balance open nothing.
/// </summary>
public interface ICurrencyShop : IOptionalService<ICurrencyShop>
{
    /// <summary>Opens the shop on <paramref name="tab"/>.</summary>
    void ShowTab(CurrencyShop.Tab tab);

    /// <summary>Raised after every special-pack choice (the market's booster row refreshes on it).</summary>
    event Action? OnBuySpecial;

    static ICurrencyShop IOptionalService<ICurrencyShop>.Absent => NoShop.Instance;

    private sealed class NoShop : ICurrencyShop
    {
        public static readonly NoShop Instance = new();
        public void ShowTab(CurrencyShop.Tab tab) { }

        public event Action? OnBuySpecial
        {
            add { }
            remove { }
        }
    }
}
