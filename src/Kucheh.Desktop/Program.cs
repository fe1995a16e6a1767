/*
 * Tunes the native heap first, then returns Launcher's exit code.
 */
namespace Kucheh.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        MemoryMeter.TuneNativeHeap();
        return Launcher.Run(args, Console.Out, Console.Error);
    }
}
