using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// The game backend as the rest of the game reads it. <c>ServerSystem</c> registers itself on the host; without it
/// the game is offline: full prices, no gift tags, no ids.
/// </summary>
public interface IServerSystem : IOptionalService<IServerSystem>
{
    ServerSystem.State CurrentState { get; }

    /// <summary>The price ratio: 1 is full price, below 1 a discount.</summary>
    float GetDiscount { get; }

    /// <summary>Raised with the new price ratio whenever the discount check ends.</summary>
    event Action<float>? OnDiscountPrice;

    /// <summary>The seasonal gift and event tags the backend sent.</summary>
    IReadOnlyList<string> Gifts { get; }

    /// <summary>The player's id at the backend; empty until logged in.</summary>
    string BackendID { get; }

    /// <summary>The backend's title id (stored under "backendTitleID").</summary>
    string backendTitleID { get; }

    bool DornikIsAvailble { get; }

    string DornikURL { get; }

    /// <summary>Connects (or reports at once when already online); exactly one callback runs, or none while a
    /// connection is already under way.</summary>
    void Connect(Action onSucces, Action<ServerSystem.Error> onError);

    static IServerSystem IOptionalService<IServerSystem>.Absent => NoBackend.Instance;

    private sealed class NoBackend : IServerSystem
    {
        public static readonly NoBackend Instance = new();
        public ServerSystem.State CurrentState => ServerSystem.State.Offline;
        public float GetDiscount => 1f;

        public event Action<float>? OnDiscountPrice
        {
            add { }
            remove { }
        }

        public IReadOnlyList<string> Gifts => [];
        public string BackendID => "";
        public string backendTitleID => GameHost.CurrentOrNull?.Store.GetString("backendTitleID", "") ?? "";
        public bool DornikIsAvailble => false;
        public string DornikURL => "";

        // Offline play: there is no network to reach.
        public void Connect(Action onSucces, Action<ServerSystem.Error> onError) => onError(ServerSystem.Error.NoInternet);
    }
}
