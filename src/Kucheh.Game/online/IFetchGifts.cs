using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// The gift phone as the menu asks for it. <c>VoskGames.FetchGifts</c> registers itself on the host; without it the
/// phone button opens nothing and no gift arrives.
/// </summary>
public interface IFetchGifts : IOptionalService<IFetchGifts>
{
    /// <summary>Opens the phone.</summary>
    void Activate();

    /// <summary>Raised once per collected gift: the category code and the item (an amount for coin gifts).</summary>
    event Action<int, int>? OnCollected;

    static IFetchGifts IOptionalService<IFetchGifts>.Absent => NoPhone.Instance;

    private sealed class NoPhone : IFetchGifts
    {
        public static readonly NoPhone Instance = new();
        public void Activate() { }

        public event Action<int, int>? OnCollected
        {
            add { }
            remove { }
        }
    }
}
