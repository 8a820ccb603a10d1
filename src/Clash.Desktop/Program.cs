namespace Clash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Arena Clash");
        return 0;
    }
}
