using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kucheh.Server.Storage;

/// <summary>The default store: one SQLite file in the server's data folder, in WAL mode so reads never wait for a write.</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    // Writers queue here rather than spin on the file's busy lock.
    protected override SemaphoreSlim? WriteGate => _writeGate;

    public SqliteStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        // With WAL, NORMAL loses nothing on a crash of the process, only the last commits on a power cut, and spares an fsync per commit.
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = NORMAL";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override IEnumerable<string> Schema =>
    [
        "CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS titles (title_id TEXT PRIMARY KEY)",
        "CREATE TABLE IF NOT EXISTS title_data (title_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (title_id, name))",
        "CREATE TABLE IF NOT EXISTS players (title_id TEXT NOT NULL, custom_id TEXT NOT NULL, player_id TEXT NOT NULL, created_ms INTEGER NOT NULL, PRIMARY KEY (title_id, custom_id))",
        "CREATE TABLE IF NOT EXISTS sessions (ticket_hash TEXT PRIMARY KEY, title_id TEXT NOT NULL, player_id TEXT NOT NULL, expires_ms INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS remote_config (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, category TEXT NOT NULL, body TEXT NOT NULL, client_ms INTEGER, received_ms INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS events_user ON events (user_id, id)",
        "CREATE TABLE IF NOT EXISTS gifts (code TEXT PRIMARY KEY, max_uses INTEGER NOT NULL, used INTEGER NOT NULL, rewards TEXT NOT NULL)",
    ];

    protected override Task PrepareAsync(DbConnection connection, CancellationToken ct) =>
        ExecAsync(connection, null, "PRAGMA journal_mode = WAL", ct);

    public override ValueTask DisposeAsync()
    {
        // Let go of the pooled handles so the file can be moved or deleted once the server stops.
        SqliteConnection.ClearAllPools();
        _writeGate.Dispose();
        return base.DisposeAsync();
    }
}
