using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kucheh.Platform.Storage;

/// <summary>The settings file cannot be used at all (a newer game's file, a folder in its place); the message says why.</summary>
public sealed class StoreOpenException(string message) : Exception(message);

/// <summary>
/// The stored settings in one SQLite file. Reads and writes are served by a cache in memory; the writes of each
/// frame are handed to a writer thread at <see cref="EndFrame"/> and committed there in one transaction (WAL,
/// synchronous=FULL), so saving costs the frame nothing and a crash loses at most the last frames, never half of one.
/// Only a damaged file is moved aside (its readable rows carried into the fresh one); a locked, read-only or full
/// disk leaves the file alone and <see cref="SaveProblem"/> says why progress is not being saved.
/// </summary>
public sealed class SqliteStore : IStoredSettings, IDisposable
{
    private const int SchemaVersion = 1;
    private const int RetryAfterFailureMs = 2000;
    private static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(10);

    private enum Kind : byte { Int = 0, Float = 1, String = 2, Long = 3, Deleted = 255 }

    private readonly struct Entry(Kind kind, long number, double real, string? text)
    {
        public readonly Kind Kind = kind;
        public readonly long Number = number;
        public readonly double Real = real;
        public readonly string? Text = text;

        public bool SameAs(in Entry other) => Kind == other.Kind && Number == other.Number && Real.Equals(other.Real)
                                              && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }

    /// <summary>Changes in the order they must reach the disk: a clear first (when asked), then the last value of each key.</summary>
    private sealed class Batch
    {
        public readonly Dictionary<string, Entry> Changes = new(StringComparer.Ordinal);
        public bool ClearFirst;

        public bool IsEmpty => !ClearFirst && Changes.Count == 0;

        /// <summary>Appends <paramref name="newer"/> after this batch; the result is still one unit.</summary>
        public void Append(Batch newer)
        {
            if (newer.ClearFirst)
            {
                Changes.Clear();
                ClearFirst = true;
            }
            foreach (var (key, entry) in newer.Changes) Changes[key] = entry;
        }

        public void Clear()
        {
            Changes.Clear();
            ClearFirst = false;
        }
    }

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly ILog _log;
    private readonly SqliteConnection? _connection;
    private readonly SqliteCommand? _upsert;
    private readonly SqliteParameter? _upsertKey;
    private readonly SqliteParameter? _upsertKind;
    private readonly SqliteParameter? _upsertValue;
    private readonly SqliteCommand? _delete;
    private readonly SqliteParameter? _deleteKey;
    private readonly SqliteCommand? _deleteAll;

    // The frame being written (main thread), the ended frames waiting for the writer, and what the writer holds.
    private Batch _frame = new();
    private Batch _queued = new();
    private Batch _writing = new();
    private readonly Thread? _writer;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _idle = new(true);
    private volatile bool _stopping;
    private volatile bool _retryNow;
    private volatile SaveProblem _problem;
    private long _attempts;
    private long _commits;
    private bool _disposed;

    private SqliteStore(string path, SqliteConnection? connection, ILog log, SaveProblem problem, IEnumerable<KeyValuePair<string, Entry>> rows)
    {
        FilePath = path;
        _connection = connection;
        _log = log;
        _problem = problem;
        foreach (var (key, entry) in rows) _cache[key] = entry;
        if (connection is null) return;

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

        var stored = new List<KeyValuePair<string, Entry>>();
        ReadRows(connection, log, stored);
        foreach (var (key, entry) in stored) _cache[key] = entry;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    public string FilePath { get; }

    /// <inheritdoc />
    public bool RecoveredFromDamage { get; private set; }

    /// <summary>Where the unreadable file was moved, when <see cref="RecoveredFromDamage"/> is true.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <inheritdoc />
    public SaveProblem SaveProblem => _problem;

    /// <summary>Transactions the writer has committed since the store opened.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    public int Count
    {
        get { lock (_lock) return _cache.Count; }
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A damaged file (not SQLite, failing the integrity
    /// check, or of another shape) is moved aside and a fresh store is opened with the rows that could still be
    /// read. A file that is locked (after waiting up to <paramref name="lockWaitSeconds"/>), read-only or on a full
    /// or failing disk is left alone: the store runs from memory and <see cref="SaveProblem"/> says why.
    /// Throws <see cref="StoreOpenException"/> for a file of a newer game or a path that cannot hold a file.
    /// </summary>
    public static SqliteStore Open(string path, ILog? log = null, int lockWaitSeconds = 5)
    {
        log ??= NullLog.Instance;
        path = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(path)) throw new StoreOpenException($"the settings file {path} is a folder");
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreOpenException($"cannot make the folder of the settings file {path}: {e.Message}");
        }
        lockWaitSeconds = Math.Max(1, lockWaitSeconds);
        try
        {
            return new SqliteStore(path, OpenChecked(path, lockWaitSeconds, []), log, SaveProblem.None, []);
        }
        catch (Exception e) when (IsDamage(e))
        {
            var rows = ReadRowsReadOnly(path, log);
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                log.Error($"stored settings damaged ({e.Message}) and cannot be moved aside ({m.Message}); progress is not saved");
                return new SqliteStore(path, null, log, SaveProblem.ReadOnly, rows);
            }
            log.Error($"stored settings unreadable ({e.Message}); moved to {aside} and started fresh with the {rows.Count} rows that could be read");
            try
            {
                return new SqliteStore(path, OpenChecked(path, lockWaitSeconds, rows), log, SaveProblem.None, [])
                    { RecoveredFromDamage = true, MovedAsidePath = aside };
            }
            catch (SqliteException f)
            {
                return Unsaved(path, log, f, rows);
            }
        }
        catch (SqliteException e)
        {
            return Unsaved(path, log, e, Classify(e) == SaveProblem.Locked ? [] : ReadRowsReadOnly(path, log));
        }
    }

    private static SqliteStore Unsaved(string path, ILog log, SqliteException e, List<KeyValuePair<string, Entry>> rows)
    {
        var problem = Classify(e);
        log.Error($"stored settings cannot be saved ({problem}: {e.Message}); {path} is left as it is and the game plays on without saving");
        return new SqliteStore(path, null, log, problem, rows);
    }

    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => s.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */,
        _ => false,
    };

    private static SaveProblem Classify(SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => SaveProblem.Locked,             // SQLITE_BUSY, SQLITE_LOCKED
        3 or 8 or 14 or 23 => SaveProblem.ReadOnly, // SQLITE_PERM, SQLITE_READONLY, SQLITE_CANTOPEN, SQLITE_AUTH
        13 => SaveProblem.DiskFull,               // SQLITE_FULL
        _ => SaveProblem.IoError,
    };

    private static SqliteConnection Connect(string path, SqliteOpenMode mode, int timeoutSeconds) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Pooling would keep the file open after Dispose, and a damaged file could not be moved aside.
        Pooling = false,
        // How long a statement waits for a lock held by another program.
        DefaultTimeout = timeoutSeconds,
    }.ToString());

    private static SqliteConnection OpenChecked(string path, int lockWaitSeconds, List<KeyValuePair<string, Entry>> carried)
    {
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate, lockWaitSeconds);
        try
        {
            connection.Open();
            // A file the player may not write opens quietly read-only; say so now rather than at the first commit,
            // so the game knows it plays from memory before its first frame.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("the settings file is read-only", 8);
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok") throw new InvalidDataException("integrity check failed: " + check);
            // Judge the file before anything writes to it, so a file moved aside keeps its bytes as they were.
            var isNew = CheckSchema(connection);
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException("cannot use WAL: " + mode, 8);
            Execute(connection, "PRAGMA synchronous=FULL");
            if (isNew) Create(connection, carried);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The table, its version and any rows carried over from a damaged file arrive together or not at all.
    private static void Create(SqliteConnection connection, List<KeyValuePair<string, Entry>> carried)
    {
        using var tx = connection.BeginTransaction();
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT; " +
                              "PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture);
            cmd.ExecuteNonQuery();
        }
        if (carried.Count > 0)
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT OR REPLACE INTO settings(key, kind, value) VALUES($key, $kind, $value)";
            var key = insert.Parameters.Add("$key", SqliteType.Text);
            var kind = insert.Parameters.Add("$kind", SqliteType.Integer);
            var value = insert.Parameters.Add("$value", SqliteType.Blob);
            foreach (var (k, e) in carried)
            {
                key.Value = k;
                kind.Value = (long)e.Kind;
                SetValue(value, e);
                insert.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>True for an empty file that needs the table; throws for a file of another shape or a newer game.</summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (version == 0 && tables == 0) return true;
        if (version > SchemaVersion)
            throw new StoreOpenException($"the settings file {connection.DataSource} was written by a newer version of the game (schema {version}); it is left untouched");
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

    /// <summary>
    /// Appends the rows of the settings table to <paramref name="rows"/> one by one, so the rows before a damaged
    /// page are kept when reading fails there. A row of the wrong kind, or an integer outside 32 bits, is skipped
    /// with its key: it is never wrapped into another number.
    /// </summary>
    private static void ReadRows(SqliteConnection connection, ILog log, List<KeyValuePair<string, Entry>> rows)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetFieldType(0) != typeof(string) || r.GetFieldType(1) != typeof(long)) continue;
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            var type = r.GetFieldType(2);
            Entry? entry = kind switch
            {
                Kind.Int when type == typeof(long) && r.GetInt64(2) is >= int.MinValue and <= int.MaxValue => new Entry(kind, r.GetInt64(2), 0, null),
                Kind.Long when type == typeof(long) => new Entry(kind, r.GetInt64(2), 0, null),
                Kind.Float when type == typeof(double) => new Entry(kind, 0, r.GetDouble(2), null),
                Kind.String when type == typeof(string) => new Entry(kind, 0, 0, r.GetString(2)),
                _ => null,
            };
            if (entry is { } e) rows.Add(new(key, e));
            else log.Warn($"stored setting '{key}' has a value of the wrong kind or outside its range; ignored");
        }
    }

    /// <summary>What a file that cannot be opened for writing, or is damaged, still holds.</summary>
    private static List<KeyValuePair<string, Entry>> ReadRowsReadOnly(string path, ILog log)
    {
        var rows = new List<KeyValuePair<string, Entry>>();
        if (!File.Exists(path)) return rows;
        try
        {
            using var c = Connect(path, SqliteOpenMode.ReadOnly, 1);
            c.Open();
            ReadRows(c, log, rows);
        }
        catch (SqliteException e)
        {
            log.Warn($"stored settings: reading stopped after {rows.Count} rows: {e.Message}");
        }
        return rows;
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
            if (!_cache.Remove(key)) return;
            _frame.Changes[key] = new Entry(Kind.Deleted, 0, 0, null);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _cache.Clear();
            _frame.Clear();
            _frame.ClearFirst = true;
        }
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_cache.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            _cache[key] = entry;
            _frame.Changes[key] = entry;
        }
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        lock (_lock)
        {
            if (_frame.IsEmpty) return;
            if (_connection is null)
            {
                // Nowhere to save to: the cache alone holds this run's progress.
                _frame.Clear();
                return;
            }
            if (_queued.IsEmpty) (_queued, _frame) = (_frame, _queued);
            else
            {
                _queued.Append(_frame);
                _frame.Clear();
            }
            _idle.Reset();
        }
        _wake.Set();
    }

    /// <inheritdoc />
    public void Flush()
    {
        if (_writer is null) return;
        lock (_lock)
        {
            if (_disposed) return;
        }
        EndFrame();
        var attempts = Interlocked.Read(ref _attempts);
        _retryNow = true;
        _wake.Set();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!_idle.Wait(20))
        {
            // A disk that refuses the write will not take it by waiting longer.
            if (_problem != SaveProblem.None && Interlocked.Read(ref _attempts) > attempts) return;
            if (waited.Elapsed > FlushLimit)
            {
                _log.Error("stored settings: the last writes did not reach the disk in time");
                return;
            }
        }
    }

    private void WriteLoop()
    {
        long retryAt = 0;
        while (true)
        {
            _wake.WaitOne(_problem == SaveProblem.None ? Timeout.Infinite : RetryAfterFailureMs);
            if (_problem != SaveProblem.None && !_retryNow && !_stopping && Environment.TickCount64 < retryAt) continue;
            _retryNow = false;
            lock (_lock)
            {
                if (_queued.IsEmpty)
                {
                    _idle.Set();
                    if (_stopping) return;
                    continue;
                }
                (_writing, _queued) = (_queued, _writing);
            }
            try
            {
                Commit(_writing);
                Interlocked.Increment(ref _commits);
                if (_problem != SaveProblem.None) _log.Info("stored settings: saving works again");
                _problem = SaveProblem.None;
                _writing.Clear();
                lock (_lock)
                {
                    if (_queued.IsEmpty) _idle.Set();
                    else _wake.Set();
                }
            }
            catch (SqliteException e)
            {
                var problem = Classify(e);
                if (problem != _problem) _log.Error($"stored settings: saving failed ({problem}: {e.Message}); the game plays on and tries again");
                _problem = problem;
                retryAt = Environment.TickCount64 + RetryAfterFailureMs;
                // Keep the failed frames, in front of any that ended meanwhile.
                lock (_lock)
                {
                    _writing.Append(_queued);
                    (_queued, _writing) = (_writing, _queued);
                    _writing.Clear();
                }
                if (_stopping) return;
            }
            finally
            {
                Interlocked.Increment(ref _attempts);
            }
        }
    }

    private void Commit(Batch batch)
    {
        using var tx = _connection!.BeginTransaction();
        _upsert!.Transaction = tx;
        _delete!.Transaction = tx;
        _deleteAll!.Transaction = tx;
        if (batch.ClearFirst) _deleteAll.ExecuteNonQuery();
        foreach (var (key, entry) in batch.Changes)
        {
            if (entry.Kind == Kind.Deleted)
            {
                _deleteKey!.Value = key;
                _delete.ExecuteNonQuery();
                continue;
            }
            _upsertKey!.Value = key;
            _upsertKind!.Value = (long)entry.Kind;
            SetValue(_upsertValue!, entry);
            _upsert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static void SetValue(SqliteParameter parameter, in Entry entry)
    {
        parameter.SqliteType = entry.Kind switch
        {
            Kind.Float => SqliteType.Real,
            Kind.String => SqliteType.Text,
            _ => SqliteType.Integer,
        };
        parameter.Value = entry.Kind switch
        {
            Kind.Float => entry.Real,
            Kind.String => entry.Text,
            _ => entry.Number,
        };
    }

    /// <summary>Runs a statement on the writer's connection; tests use it to make the disk refuse writes.</summary>
    /// <remarks>Call it only after <see cref="Flush"/>, while the writer is idle.</remarks>
    internal void ExecuteForTest(string sql) => Execute(_connection!, sql);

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
        }
        Flush();
        lock (_lock) _disposed = true;
        if (_writer is not null)
        {
            _stopping = true;
            _wake.Set();
            _writer.Join(FlushLimit);
        }
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _connection?.Dispose();
        _wake.Dispose();
        _idle.Dispose();
    }
}
