using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kucheh.Platform.Storage;

/// <summary>
/// The stored settings in one SQLite file. Reads come from a cache loaded at open; every write goes through to
/// the file before the call returns (WAL, synchronous=FULL), so a crash loses nothing that was acknowledged.
/// A file that cannot be read is moved aside with a time stamp and a fresh store begins.
/// </summary>
public sealed class SqliteStore : IStoredSettings, IDisposable
{
    private const int SchemaVersion = 1;

    private enum Kind : byte { Int = 0, Float = 1, String = 2, Long = 3 }

    private readonly struct Entry(Kind kind, long number, double real, string? text)
    {
        public readonly Kind Kind = kind;
        public readonly long Number = number;
        public readonly double Real = real;
        public readonly string? Text = text;
    }

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly ILog _log;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private bool _disposed;

    private SqliteStore(string path, SqliteConnection connection, ILog log)
    {
        FilePath = path;
        _connection = connection;
        _log = log;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings(key, kind, value) VALUES($key, $kind, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Blob);
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM settings";
        _deleteAll.Prepare();

        Load();
    }

    public string FilePath { get; }

    /// <inheritdoc />
    public bool RecoveredFromDamage { get; private set; }

    /// <summary>Where the unreadable file was moved, when <see cref="RecoveredFromDamage"/> is true.</summary>
    public string? MovedAsidePath { get; private set; }

    public int Count
    {
        get { lock (_lock) return _cache.Count; }
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. An unreadable file (not SQLite, failing the
    /// integrity check, or of another schema) is moved aside and a fresh store is opened; never throws for that.
    /// </summary>
    public static SqliteStore Open(string path, ILog? log = null)
    {
        log ??= NullLog.Instance;
        path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        try
        {
            return new SqliteStore(path, OpenChecked(path), log);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            var aside = MoveAside(path);
            log.Error($"stored settings unreadable ({e.Message}); moved to {aside} and started fresh");
            var store = new SqliteStore(path, OpenChecked(path), log) { RecoveredFromDamage = true, MovedAsidePath = aside };
            return store;
        }
    }

    private static SqliteConnection OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, and a damaged file could not be moved aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok") throw new InvalidDataException("integrity check failed: " + check);
            // Judge the file before anything writes to it, so a file moved aside keeps its bytes as they were.
            var isNew = CheckSchema(connection);
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException("cannot use WAL: " + mode);
            Execute(connection, "PRAGMA synchronous=FULL");
            if (isNew)
            {
                Execute(connection, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT");
                Execute(connection, "PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture));
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>True for an empty file that needs the table; throws for a file of another shape.</summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (version == 0 && tables == 0) return true;
        if (version != SchemaVersion) throw new InvalidDataException($"unknown schema version {version}");
        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (!columns.SequenceEqual(["key", "kind", "value"])) throw new InvalidDataException("the settings table has another shape");
        return false;
    }

    private void Load()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            var type = r.GetFieldType(2);
            Entry? entry = kind switch
            {
                Kind.Int when type == typeof(long) => new Entry(kind, r.GetInt64(2), 0, null),
                Kind.Long when type == typeof(long) => new Entry(kind, r.GetInt64(2), 0, null),
                Kind.Float when type == typeof(double) => new Entry(kind, 0, r.GetDouble(2), null),
                Kind.String when type == typeof(string) => new Entry(kind, 0, 0, r.GetString(2)),
                _ => null,
            };
            if (entry is { } e) _cache[key] = e;
            else _log.Warn($"stored setting '{key}' has a value of the wrong kind; ignored");
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _cache.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _cache.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Real : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _cache.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        lock (_lock) return _cache.TryGetValue(key, out var e) && e.Kind == Kind.Long ? e.Number : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_lock) return _cache.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(Kind.String, 0, 0, value));
    }

    public void SetLong(string key, long value) => Write(key, new Entry(Kind.Long, value, 0, null));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_cache.ContainsKey(key)) return;
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
            _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _deleteAll.ExecuteNonQuery();
            _cache.Clear();
        }
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // The same value of the same kind is already on disk.
            if (_cache.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Number == entry.Number
                && old.Real.Equals(entry.Real) && string.Equals(old.Text, entry.Text, StringComparison.Ordinal)) return;
            _upsertKey.Value = key;
            _upsertKind.Value = (long)entry.Kind;
            _upsertValue.SqliteType = entry.Kind switch
            {
                Kind.Float => SqliteType.Real,
                Kind.String => SqliteType.Text,
                _ => SqliteType.Integer,
            };
            _upsertValue.Value = entry.Kind switch
            {
                Kind.Float => entry.Real,
                Kind.String => entry.Text,
                _ => entry.Number,
            };
            try
            {
                _upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                // The cache keeps the old value, so what is read is what is on disk.
                _log.Error($"stored settings: writing '{key}' failed: {e.Message}");
                throw;
            }
            _cache[key] = entry;
        }
    }

    private static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        if (File.Exists(path)) File.Move(path, aside);
        foreach (var suffix in (string[])["-wal", "-shm"])
        {
            // A journal belongs to the file it came with; it must not be replayed into the fresh store.
            if (!File.Exists(path + suffix)) continue;
            if (suffix == "-wal") File.Move(path + suffix, aside + suffix);
            else File.Delete(path + suffix);
        }
        return aside;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }
    }
}
