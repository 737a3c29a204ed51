namespace Topple.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // With no arguments every benchmark runs; otherwise only the named ones.
        if (args.Length == 0 || args.Contains("sounds"))
            SoundSynthBench.Run();
        if (args.Length == 0 || args.Contains("scenes"))
            SceneBuildBench.Run();
        if (args.Length == 0 || args.Contains("render"))
            RenderBatchBench.Run();
        return 0;
    }
}
