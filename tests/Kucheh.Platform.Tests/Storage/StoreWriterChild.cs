using System.Globalization;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Services;

namespace Kucheh.Platform.Tests.Storage;

/// <summary>
/// Run as a child process: plays frames as fast as it can, each one spending coins, recording the item bought
/// and a few more keys, and after every eighth frame flushes and prints that frame's number. The parent kills
/// it mid-stream and checks that every flushed frame survived and no frame survived in half.
/// </summary>
public static class StoreWriterChild
{
    public const string Role = "store-writer";
    public const int StartCoins = 1_000_000, Price = 3;

    public static int Run(string path)
    {
        using var store = SqliteStore.Open(path);
        var output = Console.Out;
        var coins = StartCoins;
        for (var i = 0; i < 300_000; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            coins -= Price;
            store.SetInt("-Coin", coins);
            store.SetString("s" + n, "v" + n);
            store.SetInt("-Bought" + n, 1);
            store.SetInt("Frame", i);
            store.EndFrame();
            if (i % 8 != 7) continue;
            store.Flush();
            output.WriteLine(n);
            output.Flush();
        }
        return 0;
    }
}

/// <summary>Run as a child process: logs a burst of lines and crashes at once with an unhandled exception.</summary>
public static class CrashingLogChild
{
    public const string Role = "log-crasher";

    public static int Run(string folder)
    {
        var log = new Kucheh.Platform.Logging.FileLog(folder);
        for (var i = 0; i < 2000; i++) log.Info("line " + i.ToString(CultureInfo.InvariantCulture));
        log.Info("the last line before the crash");
        throw new InvalidOperationException("the game fell over");
    }
}

/// <summary>The test assembly's entry point: child-process roles only; the test runner never calls it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == StoreWriterChild.Role) return StoreWriterChild.Run(args[1]);
        if (args.Length == 2 && args[0] == CrashingLogChild.Role) return CrashingLogChild.Run(args[1]);
        return 0;
    }
}
