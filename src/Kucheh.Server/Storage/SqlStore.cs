/*
 * Implements the store's operations on ADO.NET's abstract types, leaving the connection, the
 * schema and the start-up hooks to the class for each database. InitializeAsync has to finish
 * before other calls, because it creates the tables they use. Each operation opens a connection of
 * its own; a write first takes the optional gate, and gives it back only after its transaction and
 * connection are closed. The SQL runs through a few helpers at the end, which bind parameters and
 * turn results into row counts, strings or maps. Apart from a counter that paces the session
 * sweep, the state kept here lives in the database.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;

namespace Kucheh.Server.Storage;

/// <summary>
/// The SQL both databases understand (upserts with ON CONFLICT, UPDATE ... RETURNING), so the two
/// providers differ only in how they connect, their column types and how they guard the first start.
/// Every value goes in as a parameter.
/// </summary>
public abstract class SqlStore : IServerStore
{
    /// <summary>
    /// Returns a connection that is already open, since commands run on it at once. The calling
    /// operation owns it and disposes it when done.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>The CREATE TABLE IF NOT EXISTS statements of this database.</summary>
    protected abstract IEnumerable<string> Schema { get; }

    /// <summary>Keeps a second server process from creating or seeding at the same moment.</summary>
    /// <summary>Settings of the database file itself, made outside any transaction.</summary>
    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Runs inside the initialization transaction, before the first schema statement, so a lock
    /// tied to that transaction holds until the commit or rollback. The default takes no lock.
    /// </summary>
    protected virtual Task LockForInitializeAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Held around every write; SQLite gives one, since one writer at a time is all its file allows anyway.</summary>
    protected virtual SemaphoreSlim? WriteGate => null;

    /// <summary>
    /// Callers take the lease before they open a connection, so that "using" disposes it last. The
    /// gate is not re-entrant: with a single slot, a write method that called another public write
    /// method while holding it would wait forever.
    /// </summary>
    private async ValueTask<GateLease> WriteAsync(CancellationToken ct)
    {
        // Read once, so that the wait and the later release surely act on the same semaphore.
        var gate = WriteGate;
        // A cancelled wait throws here, before a lease exists, so a slot that was not taken is not
        // released.
        if (gate is not null)
            await gate.WaitAsync(ct);
        return new GateLease(gate);
    }

    /// <summary>
    /// Ties one release to the end of a "using" scope. Dispose it once only, as each call releases
    /// a slot again.
    /// </summary>
    private readonly struct GateLease(SemaphoreSlim? gate) : IDisposable
    {
        /// <summary>
        /// Without a gate there was nothing to wait for, and disposal does nothing.
        /// </summary>
        public void Dispose() => gate?.Release();
    }

    /// <summary>
    /// Nothing is held at this level. Derived classes free their data source or gate in their
    /// override and call this one too.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        // Spares a derived class that adds a finalizer from being finalized after an orderly
        // disposal.
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Tables, marker and seed share one transaction: if any step fails, the marker is rolled back
    /// with the rest and the next start tries the whole seed again.
    /// </summary>
    public async Task InitializeAsync(ServerSeed seed, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // Has to come before the transaction begins, because SQLite cannot switch to WAL inside
        // one.
        await PrepareAsync(c, ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockForInitializeAsync(c, tx, ct);
        foreach (var statement in Schema)
            await ExecAsync(c, tx, statement, ct);
        // The 'seeded' row marks that the first start has happened. The insert reports 1 row on a
        // fresh database and 0 on later starts, which then skip the seed, so values an operator
        // has changed or deleted since do not come back.
        var first = await ExecAsync(c, tx, "INSERT INTO meta (name, value) VALUES ('seeded', @v) ON CONFLICT (name) DO NOTHING", ct,
            ("v", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (first == 1)
        {
            // Where the seed repeats a title or a key, DO NOTHING keeps the first one and the
            // start does not fail.
            foreach (var title in seed.Titles)
            {
                await ExecAsync(c, tx, "INSERT INTO titles (title_id) VALUES (@t) ON CONFLICT (title_id) DO NOTHING", ct, ("t", title.TitleId));
                foreach (var (key, value) in title.TitleData)
                    await ExecAsync(c, tx, "INSERT INTO title_data (title_id, name, value) VALUES (@t, @k, @v) ON CONFLICT (title_id, name) DO NOTHING", ct,
                        ("t", title.TitleId), ("k", key), ("v", value));
            }
            foreach (var (key, value) in seed.RemoteConfig)
                await ExecAsync(c, tx, "INSERT INTO remote_config (name, value) VALUES (@k, @v) ON CONFLICT (name) DO NOTHING", ct, ("k", key), ("v", value));
            // Uses the private overload, which joins this transaction and leaves the gate alone,
            // as it is already held. A code repeated in the seed ends up with the last entry's
            // limit and rewards.
            foreach (var gift in seed.Gifts)
                await PutGiftAsync(c, tx, gift, ct);
            if (seed.PromotionJson is { } promotion)
                await ExecAsync(c, tx, "INSERT INTO meta (name, value) VALUES ('promotion', @v) ON CONFLICT (name) DO NOTHING", ct, ("v", promotion));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<IReadOnlyList<string>> GetTitlesAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var list = new List<string>();
        await using var cmd = Command(c, null, "SELECT title_id FROM titles ORDER BY title_id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(r.GetString(0));
        return list;
    }

    /// <summary>
    /// The row count of the insert tells a new player from a known one. For a known id the insert
    /// gives 0, the fresh player id is dropped and the stored one is returned with Created false.
    /// For an unknown title the inner SELECT yields no row, so nothing is inserted, the read finds
    /// nothing and the result is null.
    /// </summary>
    public async Task<LoginOutcome?> LoginAsync(string titleId, string customId, bool create, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        if (create)
        {
            // Two first logins of one id race to this insert; the unique key lets one win, and both then read the winner's id.
            var inserted = await ExecAsync(c, null,
                "INSERT INTO players (title_id, custom_id, player_id, created_ms) SELECT @t, @c, @p, @now WHERE EXISTS (SELECT 1 FROM titles WHERE title_id = @t) ON CONFLICT (title_id, custom_id) DO NOTHING",
                ct, ("t", titleId), ("c", customId), ("p", NewPlayerId()), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            var id = await ScalarStringAsync(c, "SELECT player_id FROM players WHERE title_id = @t AND custom_id = @c", ct, ("t", titleId), ("c", customId));
            return id is null ? null : new LoginOutcome(id, inserted == 1);
        }
        // A lookup alone needs no check of the title: an id under an unknown title simply has no
        // row.
        var existing = await ScalarStringAsync(c, "SELECT player_id FROM players WHERE title_id = @t AND custom_id = @c", ct, ("t", titleId), ("c", customId));
        return existing is null ? null : new LoginOutcome(existing, false);
    }

    /// <summary>Every this many sessions a store adds, it sweeps the expired ones.</summary>
    internal const int SweepEvery = 64;

    /// <summary>
    /// Counts for this instance only, from zero at each start. It is changed through Interlocked
    /// because a store without a gate may add sessions in parallel. Wrapping past int.MaxValue
    /// keeps the rhythm, since int.MinValue is a multiple of 64 too.
    /// </summary>
    private int _sessionsAdded;

    /// <summary>
    /// A plain insert: a ticket hash that is already stored breaks the primary key and throws. The
    /// 64th, 128th and so on additions also sweep. Expired rows left between sweeps are not found,
    /// because FindSessionAsync checks the expiry itself.
    /// </summary>
    public async Task AddSessionAsync(string ticketHash, string titleId, string playerId, long nowUnixMs, long expiresUnixMs, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO sessions (ticket_hash, title_id, player_id, expires_ms) VALUES (@h, @t, @p, @e)", ct,
            ("h", ticketHash), ("t", titleId), ("p", playerId), ("e", expiresUnixMs));
        // Old sessions are swept now and then rather than on a timer of their own, by the same clock that set their expiry.
        if (Interlocked.Increment(ref _sessionsAdded) % SweepEvery == 0)
            await ExecAsync(c, null, "DELETE FROM sessions WHERE expires_ms <= @now", ct, ("now", nowUnixMs));
    }

    /// <summary>
    /// A session ends exactly at its expiry: with expires_ms 1000 it is found at 999 and no longer
    /// at 1000. The sweep uses the opposite test, &lt;=, so it removes just the rows this query
    /// would refuse. Keep the two in step.
    /// </summary>
    public async Task<string?> FindSessionAsync(string ticketHash, string titleId, long nowUnixMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarStringAsync(c, "SELECT player_id FROM sessions WHERE ticket_hash = @h AND title_id = @t AND expires_ms > @now", ct,
            ("h", ticketHash), ("t", titleId), ("now", nowUnixMs));
    }

    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, IReadOnlyCollection<string>? keys, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var args = new List<(string, object?)> { ("t", titleId) };
        var sql = "SELECT name, value FROM title_data WHERE title_id = @t";
        if (keys is not null)
        {
            // An empty selection is answered without a query, as PostgreSQL rejects "IN ()". Null
            // is different and means no filter at all.
            if (keys.Count == 0)
                return new Dictionary<string, string>();
            var names = new List<string>();
            foreach (var key in keys)
            {
                var p = "k" + names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                names.Add("@" + p);
                args.Add((p, key));
            }
            sql += " AND name IN (" + string.Join(", ", names) + ")";
        }
        return await ReadPairsAsync(c, sql + " ORDER BY name", ct, [.. args]);
    }

    public async Task<bool> SetTitleDataAsync(string titleId, string key, string? value, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // The schemas declare no foreign key from title_data to titles, so this check is what
        // keeps data from being stored under an unknown title.
        if (await ScalarStringAsync(c, "SELECT title_id FROM titles WHERE title_id = @t", ct, ("t", titleId)) is null)
            return false;
        // Deleting a key that is not there still counts as success; false is kept for a missing
        // title.
        if (value is null)
            await ExecAsync(c, null, "DELETE FROM title_data WHERE title_id = @t AND name = @k", ct, ("t", titleId), ("k", key));
        else
            await ExecAsync(c, null, "INSERT INTO title_data (title_id, name, value) VALUES (@t, @k, @v) ON CONFLICT (title_id, name) DO UPDATE SET value = excluded.value", ct,
                ("t", titleId), ("k", key), ("v", value));
        return true;
    }

    public async Task<IReadOnlyDictionary<string, string>> GetRemoteConfigAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ReadPairsAsync(c, "SELECT name, value FROM remote_config ORDER BY name", ct);
    }

    /// <summary>
    /// Null removes the key, and removing an absent key changes nothing. A present key is
    /// overwritten.
    /// </summary>
    public async Task SetRemoteConfigAsync(string key, string? value, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        if (value is null)
            await ExecAsync(c, null, "DELETE FROM remote_config WHERE name = @k", ct, ("k", key));
        else
            await ExecAsync(c, null, "INSERT INTO remote_config (name, value) VALUES (@k, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ct, ("k", key), ("v", value));
    }

    /// <summary>
    /// Stores the batch whole or not at all: an exception before the commit disposes the
    /// transaction, which rolls back the rows already inserted. One command serves the whole batch,
    /// with only the values that differ changed between runs.
    /// </summary>
    public async Task AddEventsAsync(string user, IReadOnlyList<AnalyticsEvent> events, long receivedUnixMs, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var cmd = Command(c, tx, "INSERT INTO events (user_id, category, body, client_ms, received_ms) VALUES (@u, @c, @b, @ct, @r)");
        var u = Param(cmd, "u", user);
        // The starting values of these three are placeholders; the loop overwrites them before
        // each insert. User and receive time stay the same for the batch.
        var cat = Param(cmd, "c", "");
        var body = Param(cmd, "b", "");
        var clientTime = Param(cmd, "ct", 0L);
        Param(cmd, "r", receivedUnixMs);
        foreach (var e in events)
        {
            cat.Value = e.Category;
            body.Value = e.Json;
            // An event without a client time is stored as NULL, which GetEventsAsync turns back
            // into null.
            clientTime.Value = e.ClientTimeUnixMs is { } t ? t : DBNull.Value;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Newest first by id, that is by order of storing and not by either clock. The limit must not
    /// be negative: SQLite takes that as no limit, while PostgreSQL reports an error.
    /// </summary>
    public async Task<IReadOnlyList<StoredEvent>> GetEventsAsync(string? user, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var sql = user is null
            ? "SELECT id, user_id, category, body, client_ms, received_ms FROM events ORDER BY id DESC LIMIT @n"
            : "SELECT id, user_id, category, body, client_ms, received_ms FROM events WHERE user_id = @u ORDER BY id DESC LIMIT @n";
        await using var cmd = Command(c, null, sql);
        Param(cmd, "n", (long)limit);
        if (user is not null)
            Param(cmd, "u", user);
        var list = new List<StoredEvent>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Column 4, client_ms, is the only one that may be NULL, hence the single IsDBNull test.
        while (await r.ReadAsync(ct))
            list.Add(new StoredEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetInt64(4), r.GetInt64(5)));
        return list;
    }

    /// <summary>
    /// With a limit of 2 and 1 used, the update sets used to 2 and returns the rewards; the next
    /// call matches no row and gets null.
    /// </summary>
    public async Task<GiftRedemption> RedeemGiftAsync(string code, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // The one conditional update: whoever moves the count under the limit gets the gifts, nobody else.
        var rewards = await ScalarStringAsync(c, "UPDATE gifts SET used = used + 1 WHERE code = @c AND used < max_uses RETURNING rewards", ct, ("c", code));
        if (rewards is not null)
            return new GiftRedemption(GiftRedemptionStatus.Redeemed, ParseRewards(rewards));
        // Only picks the reason for the refusal, since nothing is paid out from here on.
        var exists = await ScalarStringAsync(c, "SELECT code FROM gifts WHERE code = @c", ct, ("c", code));
        return new GiftRedemption(exists is null ? GiftRedemptionStatus.Unknown : GiftRedemptionStatus.UsedUp, []);
    }

    public async Task PutGiftAsync(GiftCode gift, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await PutGiftAsync(c, null, gift, ct);
    }

    /// <summary>
    /// Putting an existing code replaces its limit and rewards but keeps its count; gift.Used
    /// matters only for a new row. A code used 5 of 5 times and put again with limit 10 can be
    /// redeemed 5 more times.
    /// </summary>
    private static Task<int> PutGiftAsync(DbConnection c, DbTransaction? tx, GiftCode gift, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO gifts (code, max_uses, used, rewards) VALUES (@c, @m, @u, @r) ON CONFLICT (code) DO UPDATE SET max_uses = excluded.max_uses, rewards = excluded.rewards", ct,
            ("c", gift.Code), ("m", (long)gift.Limit), ("u", (long)gift.Used), ("r", JsonSerializer.Serialize(gift.Rewards, ServerJson.Info<IReadOnlyList<GiftReward>>())));

    public async Task<bool> RemoveGiftAsync(string code, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, "DELETE FROM gifts WHERE code = @c", ct, ("c", code)) > 0;
    }

    public async Task<IReadOnlyList<GiftCode>> GetGiftsAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT code, max_uses, used, rewards FROM gifts ORDER BY code");
        var list = new List<GiftCode>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // The counts are 64-bit columns, but the narrowing fits: both are written from ints, and
        // used rises only while it is below max_uses.
        while (await r.ReadAsync(ct))
            list.Add(new GiftCode(r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2), ParseRewards(r.GetString(3))));
        return list;
    }

    public async Task<string?> GetPromotionAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarStringAsync(c, "SELECT value FROM meta WHERE name = 'promotion'", ct);
    }

    /// <summary>
    /// The list shares the meta table with the 'seeded' marker under a name of its own. The JSON is
    /// stored as given, without being parsed here.
    /// </summary>
    public async Task SetPromotionAsync(string json, CancellationToken ct)
    {
        using var gate = await WriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO meta (name, value) VALUES ('promotion', @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ct, ("v", json));
    }

    /// <summary>
    /// Reads what PutGiftAsync serialized. A JSON null becomes an empty list, while malformed text
    /// throws.
    /// </summary>
    private static IReadOnlyList<GiftReward> ParseRewards(string json) =>
        JsonSerializer.Deserialize(json, ServerJson.Info<List<GiftReward>>()) ?? [];

    /// <summary>
    /// Eight random bytes make 16 uppercase hex digits.
    /// </summary>
    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection it must be
    /// passed in, because Microsoft.Data.Sqlite refuses to run a command that lacks it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    /// <summary>
    /// Names are given without the "@" of the SQL text. Null becomes DBNull, the ADO.NET form of a
    /// database NULL. The parameter is returned so that AddEventsAsync can change its value between
    /// runs.
    /// </summary>
    private static DbParameter Param(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return p;
    }

    /// <summary>
    /// Returns the number of rows affected, on which callers rely to learn whether an insert won or
    /// a delete found its row.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql);
        foreach (var (name, value) in args)
            Param(cmd, name, value);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Takes the first column of the first row. Callers read columns that hold no NULL, so null
    /// tells them that no row matched. It passes no transaction, so it is for use outside one.
    /// </summary>
    private static async Task<string?> ScalarStringAsync(DbConnection c, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, null, sql);
        foreach (var (name, value) in args)
            Param(cmd, name, value);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Expects the name in column 0 and the value in column 1. Keys compare ordinally, so names
    /// that differ only in case stay separate.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, string>> ReadPairsAsync(DbConnection c, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, null, sql);
        foreach (var (name, value) in args)
            Param(cmd, name, value);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            map[r.GetString(0)] = r.GetString(1);
        return map;
    }
}
