namespace Kucheh.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kucheh");
        return 0;
    }
}
