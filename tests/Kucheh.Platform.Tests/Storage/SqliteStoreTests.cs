using System.Diagnostics;
using System.Globalization;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Kucheh.Platform.Tests.Storage;

/// <summary>A folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kucheh-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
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
            Assert.Equal(9f, store.GetFloat("k", 9f));
            Assert.Equal(9L, store.GetLong("k", 9L));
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
            Assert.Equal(2, store.Count);
            store.DeleteAll();
        }
        using (var store = SqliteStore.Open(file))
            Assert.Equal(0, store.Count);
    }

    public static TheoryData<string, Action<string>> UnreadableFiles => new()
    {
        { "garbage", path => File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray()) },
        { "another schema", path => MakeDatabase(path, "CREATE TABLE prefs (name TEXT, data BLOB)") },
        { "a later version", path => MakeDatabase(path, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY NOT NULL) STRICT; PRAGMA user_version=9") },
        { "truncated", Truncated },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_store_starts(string what, Action<string> spoil)
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.db");
        spoil(file);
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
        using var again = SqliteStore.Open(file, log);
        Assert.False(again.RecoveredFromDamage);
        Assert.Equal(10, again.GetInt("Coin"));
    }

    private static void MakeDatabase(string path, string sql)
    {
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    private static void Truncated(string path)
    {
        using (var store = SqliteStore.Open(path))
            for (var i = 0; i < 400; i++) store.SetString("key" + i.ToString(CultureInfo.InvariantCulture), new string('x', 200));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    [Fact]
    public async Task A_writer_killed_mid_stream_leaves_every_acknowledged_write()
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

        var acknowledged = new List<int>();
        using (var child = Process.Start(start)!)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(8));
            try
            {
                while (acknowledged.Count < 300)
                {
                    var line = await child.StandardOutput.ReadLineAsync(limit.Token);
                    if (line is null) break;
                    acknowledged.Add(int.Parse(line, CultureInfo.InvariantCulture));
                }
            }
            catch (OperationCanceledException) { }
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            Assert.True(acknowledged.Count > 0, "the child wrote nothing: " + await child.StandardError.ReadToEndAsync());
        }

        using var store = SqliteStore.Open(file);
        Assert.False(store.RecoveredFromDamage);
        foreach (var i in acknowledged)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(i, store.GetInt("k" + n, -1));
            Assert.Equal("v" + n, store.GetString("s" + n));
        }
    }
}
