using BenchmarkDotNet.Attributes;
using Kucheh.Platform.Storage;

namespace Kucheh.Bench;

/// <summary>
/// What the stored settings cost. A write on the main thread only fills the cache and the frame's batch; the
/// writer thread commits each ended frame in one transaction. <see cref="CommitFrame"/> is one whole round:
/// a frame's writes, its end and the wait for the disk, so its rate is the writer's commits a second.
/// </summary>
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
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The main thread's cost of one write: a new value each time (an unchanged value is not written again).</summary>
    [Benchmark]
    public void SetInt() => _store.SetInt("-Coin", ++_value);

    [Benchmark]
    public int GetInt() => _store.GetInt("-Coin");

    /// <summary>A frame that spends coins and records the item bought, ended and waited for on disk.</summary>
    [Benchmark]
    public void CommitFrame()
    {
        _store.SetInt("-Coin", ++_value);
        _store.SetInt("-JavadBuyDone0", _value & 1);
        _store.Flush();
    }
}
