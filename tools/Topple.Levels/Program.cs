/*
 * Builds the level tool's command line, checks its arguments and hands the work to LevelTool. Run
 * declares the options and the four commands, then parses and invokes, so a command's action runs
 * only once its arguments have passed the validators. Each action reads its values from the parse
 * result, turns the content option into a folder through ContentOf, and creates its own LevelTool
 * with a factory for the worker pool. Range serves twice, first to validate a level range and
 * later to read it.
 */
using System.CommandLine;
using Topple.Game;
using Topple.Solver;

namespace Topple.Levels;

/// <summary>The level tool: <c>verify [--content DIR] [--write]</c>, <c>solve N</c>, <c>share FILE</c> and
/// <c>unshare CODE --output FILE</c>.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Most worker processes: far more than any machine's cores, few enough to start.</summary>
    public const int MaxWorkers = 256;

    /// <summary>Runs the tool's command line, writing to the given outputs; returns the exit code.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var content = new Option<string?>("--content") { Description = "Content folder (default: ./content, else the one beside the tool).", HelpName = "DIR" };
        var write = new Option<bool>("--write") { Description = "Store each proven level's solution in content/solutions." };
        var workers = new Option<int>("--workers") { Description = "Worker processes (default: one per core).", HelpName = "N" };
        // Without the option, GetValue yields 0, so 0 is what WorkerPool receives when no count
        // was given; the validator keeps a typed 0 from meaning the same.
        workers.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > MaxWorkers)
                r.AddError($"--workers must be between 1 and {MaxWorkers}, not {r.GetValueOrDefault<int>()}.");
        });
        var tier = new Option<int>("--tier") { Description = "Bomb tier, 0 to 9 (with verify --generated: the tier of the player the levels are made for).", HelpName = "T" };
        tier.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 0 or > 9)
                r.AddError("--tier must be between 0 and 9.");
        });
        var level = new Argument<int>("N") { Description = "Level number." };
        var generated = new Option<string?>("--generated") { Description = "Generate and prove levels FROM-TO instead of the content's own.", HelpName = "FROM-TO" };
        // Rejecting malformed text here lets the verify action read a null from Range as "option
        // not given".
        generated.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && Range(text) == null)
                r.AddError($"--generated takes a range of level numbers from {LevelGenerator.FirstGeneratedLevel} to {GeneratedLevels.LastNumber}, such as 9-58.");
        });
        var output = new Option<string?>("--output") { Description = "With --generated: keep each proven level and its solution in DIR/levels and DIR/solutions.", HelpName = "DIR" };

        var verify = new Command("verify", "Prove every level of the content folder winnable at tier 0.") { content, write, workers, generated, output, tier };
        verify.Validators.Add(r =>
        {
            // An option left out has either no result or an implicit one, and the pattern treats
            // both as absent.
            if (r.GetResult(output) is { Implicit: false } && r.GetResult(generated) is not { Implicit: false })
                r.AddError("--output goes with --generated.");
        });
        // Returns a factory, not a pool: no WorkerPool is constructed until LevelTool calls it.
        Func<ICandidatePlayer> Pool(ParseResult r) => () => new WorkerPool(r.GetValue(workers));

        var solve = new Command("solve", "Solve level N and print where each bomb goes.") { level, content, tier, workers };
        solve.SetAction(r => new LevelTool(stdout, stderr, Pool(r)).Solve(ContentOf(r.GetValue(content)), r.GetValue(level), r.GetValue(tier)));
        verify.SetAction(r =>
        {
            var tool = new LevelTool(stdout, stderr, Pool(r));
            string dir = ContentOf(r.GetValue(content));
            if (Range(r.GetValue(generated)) is not { } range)
                return tool.Verify(dir, r.GetValue(write));
            // A relative folder is resolved against the current directory. This local hides the
            // into option that Run declares further down for unshare.
            string? into = r.GetValue(output) is { } o ? Path.GetFullPath(o) : null;
            return tool.VerifyGenerated(dir, range.From, range.To, into, r.GetValue(tier));
        });

        var file = new Argument<string>("FILE") { Description = "A level file (.json) or a shared level (.topple)." };
        var title = new Option<string?>("--title") { Description = "The title players see (default: the level's own).", HelpName = "TEXT" };
        var author = new Option<string?>("--author") { Description = "The maker's name.", HelpName = "NAME" };
        // Nullable, unlike the tier of solve and verify, so that Share can tell "not given" (null)
        // from an explicit 0. A null matches neither bound below and passes.
        var shareTier = new Option<int?>("--tier") { Description = "Bomb tier to prove it at, 0 to 9 (default: the file's, else 0).", HelpName = "T" };
        shareTier.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0 or > 9)
                r.AddError("--tier must be between 0 and 9.");
        });
        var share = new Command("share", "Prove a level winnable and print its share code.") { file, content, title, author, shareTier, workers };
        share.SetAction(r => new LevelTool(stdout, stderr, Pool(r)).Share(r.GetValue(file)!, ContentOf(r.GetValue(content)),
            r.GetValue(title), r.GetValue(author), r.GetValue(shareTier)));
        var code = new Argument<string>("CODE") { Description = "A share code." };
        var into = new Option<string>("--output") { Description = "The .topple file to write.", HelpName = "FILE", Required = true };
        into.AcceptLegalFilePathsOnly();
        var unshare = new Command("unshare", "Write the shared level of a code as a .topple file.") { code, into };
        // Unshare needs no solver, so its factory throws if it is ever called.
        unshare.SetAction(r => new LevelTool(stdout, stderr, () => throw new InvalidOperationException("unshare proves nothing"))
            .Unshare(r.GetValue(code)!, r.GetValue(into)!));

        var root = new RootCommand("Topple's level tool: proves levels winnable, stores their solutions and shares them.") { verify, solve, share, unshare };
        // On a parse or validation error, Invoke reports to stderr and returns a non-zero code
        // without running the action.
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>"9-58" as its two numbers; a single number is a range of one; null for anything else.</summary>
    internal static (int From, int To)? Range(string? text)
    {
        if (text == null)
            return null;
        string[] parts = text.Split('-');
        // NumberStyles.None admits digits only, so signs, spaces and empty parts fail, as do
        // numbers too large for an int. "9-", "-9" and "" therefore give null, and the two Parse
        // calls below cannot throw.
        if (parts.Length is < 1 or > 2 || !parts.All(p => int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
            return null;
        int from = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        // With one part, the last is also the first: "12" gives (12, 12).
        int to = int.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture);
        // A reversed range such as "58-9" gives null. As from is at most to, checking one end
        // against each limit covers the whole range.
        return to >= from && from >= LevelGenerator.FirstGeneratedLevel && to <= GeneratedLevels.LastNumber ? (from, to) : null;
    }

    /// <summary>
    /// A given folder is returned as a full path without checking that it exists. Otherwise
    /// ./content counts only if it has a levels subfolder, so an unrelated content folder does not
    /// hide the one beside the tool; that last fallback is not checked either.
    /// </summary>
    private static string ContentOf(string? given)
    {
        if (given != null)
            return Path.GetFullPath(given);
        string here = Path.Combine(Environment.CurrentDirectory, "content");
        return Directory.Exists(Path.Combine(here, "levels")) ? here : Path.Combine(AppContext.BaseDirectory, "content");
    }
}
