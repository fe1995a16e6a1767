using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// The cross-promotion as the menu asks for it. <c>PromoteSystem</c> registers itself on the host; without it the
/// system is never ready and shows nothing.
/// </summary>
public interface IPromoteSystem : IOptionalService<IPromoteSystem>
{
    /// <summary>True once the list and its pictures were handled.</summary>
    bool IsReady { get; }

    /// <summary>Shows the banner when it may be shown.</summary>
    void ShowBanner();

    /// <summary>Opens the store page when ready.</summary>
    void ShowStore();

    /// <summary>Raised once, when the system becomes ready.</summary>
    event Action? OnReady;

    /// <summary>Raised with the amount when a free-coin banner is claimed.</summary>
    event Action<int>? OnRewardCoin;

    static IPromoteSystem IOptionalService<IPromoteSystem>.Absent => NoPromotion.Instance;

    private sealed class NoPromotion : IPromoteSystem
    {
        public static readonly NoPromotion Instance = new();
        public bool IsReady => false;
        public void ShowBanner() { }
        public void ShowStore() { }

        public event Action? OnReady
        {
            add { }
            remove { }
        }

        public event Action<int>? OnRewardCoin
        {
            add { }
            remove { }
        }
    }
}
