using System.Globalization;
using Kucheh.Platform.Storage;

namespace Kucheh.Platform.Tests.Storage;

/// <summary>
/// Run as a child process: writes keys to a store as fast as it can and prints each key's number once the write
/// has returned. The parent kills it mid-stream and checks that every printed write survived.
/// </summary>
public static class StoreWriterChild
{
    public const string Role = "store-writer";

    public static int Run(string path)
    {
        using var store = SqliteStore.Open(path);
        var output = Console.Out;
        for (var i = 0; i < 1_000_000; i++)
        {
            store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
            store.SetString("s" + i.ToString(CultureInfo.InvariantCulture), "v" + i.ToString(CultureInfo.InvariantCulture));
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }
}

/// <summary>The test assembly's entry point: child-process roles only; the test runner never calls it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == StoreWriterChild.Role) return StoreWriterChild.Run(args[1]);
        return 0;
    }
}
