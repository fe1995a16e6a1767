using BenchmarkDotNet.Attributes;
using Kucheh.Server;

namespace Kucheh.Bench;

/// <summary>
/// What the game pays for its embedded server: starting it in the game's process (first start: the database is made
/// and seeded; later starts: it is opened) and stopping it, with the memory that takes. A window run pays this in
/// the background after its first frame; a headless run waits for it once before it starts.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class EmbeddedServerBench
{
    private string _folder = "";

    [IterationSetup(Target = nameof(FirstStart))]
    public void NewFolder() => _folder = Path.Combine(Path.GetTempPath(), "kucheh-bench-server-" + Guid.NewGuid().ToString("N"));

    [GlobalSetup(Target = nameof(LaterStart))]
    public void SeededFolder()
    {
        NewFolder();
        FirstStart().GetAwaiter().GetResult();
    }

    [Benchmark]
    public async Task FirstStart()
    {
        await using var server = await KuchehServer.StartAsync(new KuchehServerOptions { DataDirectory = _folder });
    }

    [Benchmark]
    public async Task LaterStart()
    {
        await using var server = await KuchehServer.StartAsync(new KuchehServerOptions { DataDirectory = _folder });
    }
}
