namespace Topple.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Topple");
        return args.Length >= 0 ? 0 : 1;
    }
}
