namespace Topple.Desktop;

internal static class Program
{
    /// <summary>Starts the game as one of its own level-proving workers (see <see cref="BackgroundProver"/>).</summary>
    public const string SolverWorkerArgument = "--solver-worker";

    private static int Main(string[] args)
    {
        if (args is [SolverWorkerArgument])
            return Topple.Solver.Program.RunWorker();
        CommandLineResult parsed = HostCommandLine.Parse(args);
        if (!parsed.ShouldRun)
        {
            (parsed.IsError ? Console.Error : Console.Out).Write(parsed.Output);
            return parsed.IsError ? 1 : 0;
        }

        return new DesktopHost(parsed.Options!).Run(Console.Error);
    }
}
