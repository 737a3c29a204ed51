namespace Topple.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The game runs its own background solver's workers; a worker opens no window.
        if (args is [BackgroundProver.WorkerArgument])
            return Topple.Solver.Program.Main([Topple.Solver.Program.WorkerArgument]);

        WindowsConsole.JoinParent();
        CommandLineResult parsed = HostCommandLine.Parse(args);
        if (!parsed.ShouldRun)
        {
            (parsed.IsError ? Console.Error : Console.Out).Write(parsed.Output);
            return parsed.IsError ? 1 : 0;
        }

        // What stops the game before its log opens goes to the error output, and where there is none to a message box.
        using var early = new StringWriter();
        int exit = new DesktopHost(parsed.Options!).Run(early);
        Console.Error.Write(early.ToString());
        WindowsConsole.ShowIfUnseen(early.ToString().Trim());
        return exit;
    }
}
