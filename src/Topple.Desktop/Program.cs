namespace Topple.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The game runs its own background solver's workers; a worker opens no window.
        if (args is [BackgroundProver.WorkerArgument])
            return Topple.Solver.Program.Main([Topple.Solver.Program.WorkerArgument]);

        CommandLineResult parsed = HostCommandLine.Parse(args);
        if (!parsed.ShouldRun)
        {
            (parsed.IsError ? Console.Error : Console.Out).Write(parsed.Output);
            return parsed.IsError ? 1 : 0;
        }

        return new DesktopHost(parsed.Options!).Run(Console.Error);
    }
}
