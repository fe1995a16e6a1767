using BenchmarkDotNet.Attributes;
using Kucheh.Platform.Storage;

namespace Kucheh.Bench;

/// <summary>What one stored-settings write costs: the write reaches the disk before it returns.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string _folder = "";
    private SqliteStore _store = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kucheh-bench-" + Guid.NewGuid().ToString("N"));
        _store = SqliteStore.Open(Path.Combine(_folder, "settings.db"));
        for (var i = 0; i < 200; i++) _store.SetInt("Key" + i, i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A new value each time (an unchanged value is not written again).</summary>
    [Benchmark]
    public void SetInt() => _store.SetInt("-Coin", ++_value);

    [Benchmark]
    public int GetInt() => _store.GetInt("-Coin");
}
