namespace Topple.Solver;

/// <summary>The worker process: <c>Topple.Solver --worker</c> plays candidates sent on standard input.</summary>
public static class Program
{
    public const string WorkerArgument = "--worker";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args is not [WorkerArgument])
        {
            Console.Error.WriteLine($"Topple.Solver is started by the level tool as a worker ({WorkerArgument}); run tools/Topple.Levels instead.");
            return 1;
        }

        // The answers go to the real standard output; anything else printed goes to standard error.
        using var answers = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        Console.SetOut(Console.Error);
        return Worker.Run(Console.In, answers);
    }
}
