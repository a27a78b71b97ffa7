namespace Dozewell.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Dozewell");
        return 0;
    }
}
