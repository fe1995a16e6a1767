namespace Kucheh.Server.Storage;

/// <summary>Everything the server keeps. One implementation per database; all of them share the SQL in <see cref="SqlStore"/>.</summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing and, on the very first start, fills them from the seed.</summary>
    Task InitializeAsync(ServerSeed seed, CancellationToken ct);

    Task<IReadOnlyList<string>> GetTitlesAsync(CancellationToken ct);

    /// <summary>The player of <paramref name="customId"/> in the title, created when missing and <paramref name="create"/> is set; null when missing and not created.</summary>
    Task<LoginOutcome?> LoginAsync(string titleId, string customId, bool create, CancellationToken ct);

    /// <summary>Keeps a session until <paramref name="expiresUnixMs"/>; now and then sweeps the sessions expired by <paramref name="nowUnixMs"/>, the server's own clock.</summary>
    Task AddSessionAsync(string ticketHash, string titleId, string playerId, long nowUnixMs, long expiresUnixMs, CancellationToken ct);

    /// <summary>The player id of a live session of the title, or null.</summary>
    Task<string?> FindSessionAsync(string ticketHash, string titleId, long nowUnixMs, CancellationToken ct);

    /// <summary>All title data of the title when <paramref name="keys"/> is null, else only those keys that exist.</summary>
    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, IReadOnlyCollection<string>? keys, CancellationToken ct);

    /// <summary>Sets a key, or removes it when <paramref name="value"/> is null. False when the title does not exist.</summary>
    Task<bool> SetTitleDataAsync(string titleId, string key, string? value, CancellationToken ct);

    Task<IReadOnlyDictionary<string, string>> GetRemoteConfigAsync(CancellationToken ct);

    Task SetRemoteConfigAsync(string key, string? value, CancellationToken ct);

    Task AddEventsAsync(string user, IReadOnlyList<AnalyticsEvent> events, long receivedUnixMs, CancellationToken ct);

    Task<IReadOnlyList<StoredEvent>> GetEventsAsync(string? user, int limit, CancellationToken ct);

    /// <summary>Takes one use of the code in a single conditional update, so a code is never paid out past its limit.</summary>
    Task<GiftRedemption> RedeemGiftAsync(string code, CancellationToken ct);

    Task PutGiftAsync(GiftCode gift, CancellationToken ct);

    Task<bool> RemoveGiftAsync(string code, CancellationToken ct);

    Task<IReadOnlyList<GiftCode>> GetGiftsAsync(CancellationToken ct);

    /// <summary>The promotion list as JSON (see <see cref="Promotion"/>), or null when none was set.</summary>
    Task<string?> GetPromotionAsync(CancellationToken ct);

    Task SetPromotionAsync(string json, CancellationToken ct);
}

public sealed record LoginOutcome(string PlayerId, bool Created);

/// <summary>One analytics event as received: its family and its canonical JSON.</summary>
public sealed record AnalyticsEvent(string Category, string Json, long? ClientTimeUnixMs);

public sealed record StoredEvent(long Id, string User, string Category, string Json, long? ClientTimeUnixMs, long ReceivedUnixMs);

public sealed record GiftReward(int Category, int Item, string Reason);

/// <summary>A gift code: what it pays and how many times in all it may be redeemed.</summary>
public sealed record GiftCode(string Code, int Limit, int Used, IReadOnlyList<GiftReward> Rewards);

public enum GiftRedemptionStatus
{
    Redeemed,
    Unknown,
    UsedUp,
}

public sealed record GiftRedemption(GiftRedemptionStatus Status, IReadOnlyList<GiftReward> Rewards);
