using System.CommandLine;
using Topple.Solver;

namespace Topple.Levels;

/// <summary>The level tool: <c>verify [--content DIR] [--write]</c> and <c>solve N</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var content = new Option<string?>("--content") { Description = "Content folder (default: ./content, else the one beside the tool).", HelpName = "DIR" };
        var write = new Option<bool>("--write") { Description = "Store each proven level's solution in content/solutions." };
        var workers = new Option<int>("--workers") { Description = "Worker processes (default: one per core).", HelpName = "N" };
        var tier = new Option<int>("--tier") { Description = "Bomb tier, 0 to 9.", HelpName = "T" };
        tier.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 0 or > 9)
                r.AddError("--tier must be between 0 and 9.");
        });
        var level = new Argument<int>("N") { Description = "Level number." };

        var verify = new Command("verify", "Prove every level of the content folder winnable at tier 0.") { content, write, workers };
        Func<ICandidatePlayer> Pool(ParseResult r) => () => new WorkerPool(r.GetValue(workers));

        var solve = new Command("solve", "Solve level N and print where each bomb goes.") { level, content, tier, workers };
        solve.SetAction(r => new LevelTool(Console.Out, Console.Error, Pool(r)).Solve(ContentOf(r.GetValue(content)), r.GetValue(level), r.GetValue(tier)));
        verify.SetAction(r => new LevelTool(Console.Out, Console.Error, Pool(r)).Verify(ContentOf(r.GetValue(content)), r.GetValue(write)));

        var root = new RootCommand("Topple's level tool: proves levels winnable and stores their solutions.") { verify, solve };
        return root.Parse(args).Invoke();
    }

    private static string ContentOf(string? given)
    {
        if (given != null)
            return Path.GetFullPath(given);
        string here = Path.Combine(Environment.CurrentDirectory, "content");
        return Directory.Exists(Path.Combine(here, "levels")) ? here : Path.Combine(AppContext.BaseDirectory, "content");
    }
}
