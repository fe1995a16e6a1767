using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// The offline worker as the menu and the economy ask for it. <c>OfflineWorker</c> registers itself on the host;
/// without it no worker is owned and a grant is dropped.
/// </summary>
public interface IOfflineWorker : IOptionalService<IOfflineWorker>
{
    /// <summary>True while a worker is owned.</summary>
    bool IsPurchased { get; }

    /// <summary>The tier owned (0 until one is bought).</summary>
    int WorkerIndex { get; }

    /// <summary>Coins earned while the game was closed, waiting to be paid out.</summary>
    int Coin { get; }

    /// <summary>The income was paid out: the count starts again from now.</summary>
    void ResetCoin();

    /// <summary>Shows the tier page; <paramref name="result"/> is told whether a tier was chosen.</summary>
    void ShowPage(Action<bool> result);

    /// <summary>Grants tier <paramref name="index"/> (from the page, a gift or a currency pack).</summary>
    void OnSuccesfullBuy(int index);

    static IOfflineWorker IOptionalService<IOfflineWorker>.Absent => NoWorker.Instance;

    private sealed class NoWorker : IOfflineWorker
    {
        public static readonly NoWorker Instance = new();
        public bool IsPurchased => false;
        public int WorkerIndex => 0;
        public int Coin => 0;
        public void ResetCoin() { }

        // There is no page to show, so it never ends.
        public void ShowPage(Action<bool> result) { }

        public void OnSuccesfullBuy(int index) { }
    }
}
