/*
 * Tests the SQLite settings store against real files in a temporary folder. Most tests write
 * through one store, dispose it, and open the same path again, so the values compared come from
 * disk and not from memory. Other tests prepare a damaged, foreign, newer or locked file first and
 * check whether the store recovers, refuses or plays on from memory. The last one kills a writing
 * child process and checks that whole frames survived.
 */
using System.Diagnostics;
using System.Globalization;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Kucheh.Platform.Tests.Storage;

/// <summary>A folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its unique name
    /// here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kucheh-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled connections keep their files open after disposal, which on Windows would stop the
        // folder from being deleted. The call clears the pools of the whole process.
        SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind, so cleaning up does not fail a test that
        // has passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class SqliteStoreTests
{
    [Theory]
    [InlineData("")]
    [InlineData("tr-TR")]
    [InlineData("fa-IR")]
    public void Values_of_every_kind_survive_a_reopen_under_any_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // Turkish pairs i with İ and ı with I, and both named cultures write decimals differently
        // from the invariant one, so culture-dependent text or key handling would show up here.
        // The finally block restores the culture for the tests that follow on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var dir = new TempFolder();
            var file = dir.File("settings.db");
            using (var store = SqliteStore.Open(file))
            {
                store.SetInt("Coin", -1250);
                store.SetFloat("Volume", 0.1f);
                store.SetFloat("Big", float.MaxValue);
                store.SetString("Name", "کوچه İıiI");
                store.SetString("Empty", "");
                store.SetLong("Ticks", long.MaxValue);
                store.SetInt("title", 1);
                store.SetInt("TITLE", 2);
            }
            using var again = SqliteStore.Open(file);
            Assert.False(again.RecoveredFromDamage);
            Assert.Equal(-1250, again.GetInt("Coin"));
            Assert.Equal(0.1f, again.GetFloat("Volume"));
            Assert.Equal(float.MaxValue, again.GetFloat("Big"));
            Assert.Equal("کوچه İıiI", again.GetString("Name"));
            // An empty string is a stored value, so the default must not replace it.
            Assert.Equal("", again.GetString("Empty", "default"));
            Assert.True(again.HasKey("Empty"));
            Assert.Equal(long.MaxValue, again.GetLong("Ticks"));
            // Keys are exact: no culture's case rules fold them together.
            Assert.Equal(1, again.GetInt("title"));
            Assert.Equal(2, again.GetInt("TITLE"));
            Assert.False(again.HasKey("Title"));
            Assert.Equal(7, again.GetInt("missing", 7));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_key_keeps_one_kind_and_reading_another_kind_gives_the_default()
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        using (var store = SqliteStore.Open(file))
        {
            store.SetInt("k", 5);
            // The key holds an int, so reads as float or long give the caller's default. The 5 is
            // not converted, even though it would fit.
            Assert.Equal(9f, store.GetFloat("k", 9f));
            Assert.Equal(9L, store.GetLong("k", 9L));
            // Writing another kind replaces the value and its kind, after which the int read
            // misses.
            store.SetString("k", "five");
            Assert.Equal(3, store.GetInt("k", 3));
            store.SetLong("gone", 1);
            store.SetInt("kept", 1);
            store.DeleteKey("gone");
            store.DeleteKey("never there");
        }
        using (var store = SqliteStore.Open(file))
        {
            Assert.Equal("five", store.GetString("k"));
            Assert.Equal(3, store.GetInt("k", 3));
            Assert.False(store.HasKey("gone"));
            // "k" and "kept" remain, since "gone" was deleted and deleting an unknown key did
            // nothing.
            Assert.Equal(2, store.Count);
            store.DeleteAll();
        }
        using (var store = SqliteStore.Open(file))
            Assert.Equal(0, store.Count);
    }

    /// <summary>
    /// Each row pairs a label, shown when the assertion fails, with an action that puts a bad file
    /// at the given path: bytes without a SQLite header, a valid database lacking the settings
    /// table, and a real store cut in half.
    /// </summary>
    public static TheoryData<string, Action<string>> UnreadableFiles => new()
    {
        { "garbage", path => File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray()) },
        { "another schema", path => MakeDatabase(path, "CREATE TABLE prefs (name TEXT, data BLOB)") },
        { "truncated", Truncated },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_store_starts(string what, Action<string> spoil)
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        spoil(file);
        // The bytes are taken before the open, so the file moved aside can be shown to be an exact
        // copy of what was there.
        var original = File.ReadAllBytes(file);
        var log = new MemoryLog();

        using (var store = SqliteStore.Open(file, log))
        {
            Assert.True(store.RecoveredFromDamage, what);
            Assert.True(((IStoredSettings)store).RecoveredFromDamage);
            Assert.NotNull(store.MovedAsidePath);
            Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Equal(0, store.Count);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("moved to", StringComparison.Ordinal));
            store.SetInt("Coin", 10);
        }
        // The second open must find a healthy file, which shows that the fresh store was written
        // completely and the recovery is not repeated.
        using var again = SqliteStore.Open(file, log);
        Assert.False(again.RecoveredFromDamage);
        Assert.Equal(10, again.GetInt("Coin"));
    }

    private static void MakeDatabase(string path, string sql)
    {
        // Without pooling, disposing the connection closes the file, so the caller can read its
        // bytes or have it moved straight away.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The values alone come to 400 × 200 = 80,000 characters, so the database spans many pages and
    /// cutting it in half loses real content while its header stays intact.
    /// </summary>
    private static void Truncated(string path)
    {
        using (var store = SqliteStore.Open(path))
            for (var i = 0; i < 400; i++) store.SetString("key" + i.ToString(CultureInfo.InvariantCulture), new string('x', 200));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    /// <summary>
    /// The table layout the store reads. In the rows inserted below, kind 0 is read back as an int
    /// and kind 2 as a string. In a STRICT table an ANY column keeps the type a value was inserted
    /// with.
    /// </summary>
    private const string Table = "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT";

    [Fact]
    public void The_rows_of_a_damaged_file_that_can_be_read_are_carried_into_the_fresh_one()
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        // A save whose creation stopped between the table and its version, as older builds could leave one.
        MakeDatabase(file, Table + "; INSERT INTO settings VALUES ('-Coin', 0, 340), ('Lang', 2, 'fa'), ('Huge', 0, 1099511627776)");
        // The 'Huge' value is 2 to the power of 40, too large for an int. Its row is dropped and
        // named in the log, which leaves the count of 2 checked at the end.
        var log = new MemoryLog();

        using (var store = SqliteStore.Open(file, log))
        {
            Assert.True(store.RecoveredFromDamage);
            Assert.Equal(340, store.GetInt("-Coin"));
            Assert.Equal("fa", store.GetString("Lang"));
            // An integer outside 32 bits is refused by its key, never wrapped into another number.
            Assert.Equal(-1, store.GetInt("Huge", -1));
            Assert.Contains(log.Lines, l => l.Message.Contains("'Huge'", StringComparison.Ordinal));
        }
        using var again = SqliteStore.Open(file);
        Assert.False(again.RecoveredFromDamage);
        Assert.Equal(340, again.GetInt("-Coin"));
        Assert.Equal(2, again.Count);
    }

    [Fact]
    public void A_file_of_a_newer_game_is_refused_and_left_untouched()
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        // A version of 9 marks the file as newer than this code understands, although its table
        // and row are readable.
        MakeDatabase(file, Table + "; INSERT INTO settings VALUES ('-Coin', 0, 5); PRAGMA user_version=9");
        var before = File.ReadAllBytes(file);

        var e = Assert.Throws<StoreOpenException>(() => SqliteStore.Open(file));
        Assert.Contains("newer version", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(file));
        // One file in the folder means that nothing was moved aside and no fresh store was created
        // next to it.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_file_locked_by_another_program_is_not_damage_and_is_left_alone()
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        using (var store = SqliteStore.Open(file)) store.SetInt("-Coin", 120);
        using var other = new SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // Setting the value to itself takes the write lock without changing any data, so the
            // later check for 120 still holds.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value WHERE key = '-Coin'";
            cmd.ExecuteNonQuery();
        }
        var log = new MemoryLog();

        // A one-second wait keeps the test short, since the lock is held for as long as this store
        // lives.
        using (var store = SqliteStore.Open(file, log, lockWaitSeconds: 1))
        {
            Assert.False(store.RecoveredFromDamage);
            Assert.Equal(SaveProblem.Locked, store.SaveProblem);
            // The game plays on from memory.
            store.SetInt("-Coin", 500);
            store.Flush();
            Assert.Equal(500, store.GetInt("-Coin"));
        }
        // The lock is released after the store has been disposed, so the 500 had no chance to
        // reach the file and the 120 saved earlier is what remains.
        other.Close();
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains("damaged", StringComparison.Ordinal));
        using var again = SqliteStore.Open(file);
        Assert.Equal(120, again.GetInt("-Coin"));
    }

    public static TheoryData<string, string, string, SaveProblem> RefusedWrites => new()
    {
        { "read-only", "PRAGMA query_only=1", "PRAGMA query_only=0", SaveProblem.ReadOnly },
        { "disk full", "PRAGMA max_page_count=1", "PRAGMA max_page_count=1000000", SaveProblem.DiskFull },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public void A_write_the_disk_refuses_is_reported_kept_in_memory_and_saved_once_the_disk_takes_it(
        string what, string refuse, string allow, SaveProblem problem)
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        var log = new MemoryLog();
        using (var store = SqliteStore.Open(file, log))
        {
            store.SetInt("-Coin", 1);
            store.Flush();
            store.ExecuteForTest(refuse);
            store.SetInt("-Coin", 2);
            // At 20,000 characters the value needs new pages, which the page limit refuses; a
            // small change alone could fit into the existing ones.
            store.SetString("Big", new string('x', 20_000));
            store.Flush();
            Assert.Equal(problem, store.SaveProblem);
            Assert.Equal(2, store.GetInt("-Coin"));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error);

            store.ExecuteForTest(allow);
            // Nothing is set again before this flush, so it succeeds only if the refused values
            // were still waiting to be written.
            store.Flush();
            Assert.True(store.SaveProblem == SaveProblem.None, what);
        }
        using var again = SqliteStore.Open(file);
        Assert.Equal(2, again.GetInt("-Coin"));
        Assert.Equal(20_000, again.GetString("Big").Length);
    }

    [Fact]
    public async Task A_writer_killed_mid_stream_keeps_every_flushed_frame_and_never_half_of_one()
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(StoreWriterChild).Assembly.Location);
        start.ArgumentList.Add(StoreWriterChild.Role);
        start.ArgumentList.Add(file);

        // The highest frame number the child has reported as flushed, with -1 meaning none yet.
        var flushed = -1;
        using (var child = Process.Start(start)!)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(8));
            try
            {
                // Reading stops after 200 frames, at the end of the output, or when the eight
                // seconds run out, whichever comes first. The child is then killed without a
                // chance to close its store.
                for (var lines = 0; lines < 200; lines++)
                {
                    var line = await child.StandardOutput.ReadLineAsync(limit.Token);
                    if (line is null) break;
                    flushed = int.Parse(line, CultureInfo.InvariantCulture);
                }
            }
            catch (OperationCanceledException) { }
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            Assert.True(flushed >= 0, "the child flushed nothing: " + await child.StandardError.ReadToEndAsync());
        }

        using var store = SqliteStore.Open(file);
        Assert.False(store.RecoveredFromDamage);
        // The frames on disk are 0..last, each one whole: its coins spent and its item bought together.
        var last = store.GetInt("Frame", -1);
        // The file may be ahead of the last line read, because the child can flush more frames
        // before the kill lands. It must not be behind.
        Assert.True(last >= flushed, $"frame {flushed} was flushed but the file ends at {last}");
        // Frames count from 0, so last + 1 purchases were made: if last is 2, three prices are
        // gone from the starting coins.
        Assert.Equal(StoreWriterChild.StartCoins - StoreWriterChild.Price * (last + 1), store.GetInt("-Coin"));
        for (var i = 0; i <= last; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            Assert.True(store.GetInt("-Bought" + n) == 1, "frame " + n);
            Assert.Equal("v" + n, store.GetString("s" + n));
        }
        // The frame after the last must have left no trace, or half of an unfinished frame would
        // have been saved.
        var next = (last + 1).ToString(CultureInfo.InvariantCulture);
        Assert.False(store.HasKey("-Bought" + next));
        Assert.False(store.HasKey("s" + next));
    }
}
