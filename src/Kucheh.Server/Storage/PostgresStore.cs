using System.Data.Common;
using Npgsql;

namespace Kucheh.Server.Storage;

/// <summary>The store for several server processes over one player base: PostgreSQL through Npgsql.</summary>
public sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresStore(string connectionString)
    {
        // The slim builder brings only the plain types the store's SQL uses (text, integers), none of the JSON, array or
        // reflection-based mappings, so the server stays whole when the program is trimmed and compiled ahead of time.
        _source = new NpgsqlSlimDataSourceBuilder(connectionString).Build();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override IEnumerable<string> Schema =>
    [
        "CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS titles (title_id TEXT PRIMARY KEY)",
        "CREATE TABLE IF NOT EXISTS title_data (title_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (title_id, name))",
        "CREATE TABLE IF NOT EXISTS players (title_id TEXT NOT NULL, custom_id TEXT NOT NULL, player_id TEXT NOT NULL, created_ms BIGINT NOT NULL, PRIMARY KEY (title_id, custom_id))",
        "CREATE TABLE IF NOT EXISTS sessions (ticket_hash TEXT PRIMARY KEY, title_id TEXT NOT NULL, player_id TEXT NOT NULL, expires_ms BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS remote_config (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS events (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, user_id TEXT NOT NULL, category TEXT NOT NULL, body TEXT NOT NULL, client_ms BIGINT, received_ms BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS events_user ON events (user_id, id)",
        "CREATE TABLE IF NOT EXISTS gifts (code TEXT PRIMARY KEY, max_uses BIGINT NOT NULL, used BIGINT NOT NULL, rewards TEXT NOT NULL)",
    ];

    protected override Task LockForInitializeAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        // Concurrent CREATE TABLE IF NOT EXISTS can still collide in the catalogue; one lock per database settles it.
        ExecAsync(connection, transaction, "SELECT pg_advisory_xact_lock(7514210)", ct);

    public override async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        await base.DisposeAsync();
    }
}
