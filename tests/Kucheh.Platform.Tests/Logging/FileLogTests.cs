using Kucheh.Platform.Logging;
using Kucheh.Platform.Services;
using Kucheh.Platform.Tests.Storage;

namespace Kucheh.Platform.Tests.Logging;

public sealed class FileLogTests
{
    [Fact]
    public void Each_run_writes_its_own_file_and_only_the_last_few_are_kept()
    {
        using var dir = new TempFolder();
        for (var i = 0; i < 4; i++)
            File.WriteAllText(Path.Combine(dir.Path, $"kucheh-2020010{i}-000000-1.log"), "old");
        string file;
        using (var log = new FileLog(dir.Path, keepFiles: 3))
        {
            log.Info("Loca OK!");
            log.Error("بد");
            file = log.FilePath!;
        }
        var lines = File.ReadAllLines(file);
        Assert.EndsWith("INFO  Loca OK!", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("ERROR بد", lines[1], StringComparison.Ordinal);
        var kept = Directory.GetFiles(dir.Path, "kucheh-*.log").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["kucheh-20200102-000000-1.log", "kucheh-20200103-000000-1.log", Path.GetFileName(file)], kept);
    }
}
