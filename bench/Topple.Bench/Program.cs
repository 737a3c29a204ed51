namespace Topple.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("No benchmarks yet.");
        return args.Length >= 0 ? 0 : 1;
    }
}
