/*
 * Checks the log file on disk from two sides. One test fills a folder with old logs and sees which
 * survive a new run. The other starts this test assembly as a child process that crashes, then
 * reads what the child left behind.
 */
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
        // Four old files, numbered 00 to 03, are laid out. With keepFiles at 3 the new file counts
        // as one of the three, so 00 and 01 go and 02 and 03 stay.
        for (var i = 0; i < 4; i++)
            File.WriteAllText(Path.Combine(dir.Path, $"kucheh-2020010{i}-000000-1.log"), "old");
        string file;
        using (var log = new FileLog(dir.Path, keepFiles: 3))
        {
            log.Info("Loca OK!");
            log.Error("بد");
            file = log.FilePath!;
        }
        // The file is read after the log is disposed, when its lines are written out and the file
        // is closed.
        var lines = File.ReadAllLines(file);
        Assert.EndsWith("INFO  Loca OK!", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("ERROR بد", lines[1], StringComparison.Ordinal);
        // The names begin with the date, so ordinal order is age order and the new file comes
        // last.
        var kept = Directory.GetFiles(dir.Path, "kucheh-*.log").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["kucheh-20200102-000000-1.log", "kucheh-20200103-000000-1.log", Path.GetFileName(file)], kept);
    }

    [Fact]
    public async Task The_last_lines_before_a_crash_and_the_crash_itself_reach_the_file()
    {
        using var dir = new TempFolder();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Without a usable host path in the environment, the command is looked up through PATH.
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(CrashingLogChild).Assembly.Location);
        start.ArgumentList.Add(CrashingLogChild.Role);
        start.ArgumentList.Add(dir.Path);
        using (var child = System.Diagnostics.Process.Start(start)!)
        {
            // Both pipes are drained in the background, because a child that fills one would block
            // and not exit.
            _ = child.StandardOutput.ReadToEndAsync();
            _ = child.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await child.WaitForExitAsync(limit.Token);
            Assert.NotEqual(0, child.ExitCode);
        }
        var text = File.ReadAllText(Directory.GetFiles(dir.Path, "kucheh-*.log").Single());
        Assert.Contains("INFO  the last line before the crash", text, StringComparison.Ordinal);
        Assert.Contains("ERROR crash: System.InvalidOperationException: the game fell over", text, StringComparison.Ordinal);
    }
}
