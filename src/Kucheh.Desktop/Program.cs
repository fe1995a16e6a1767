namespace Kucheh.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        MemoryMeter.LimitNativeArenas();
        return Launcher.Run(args, Console.Out, Console.Error);
    }
}
