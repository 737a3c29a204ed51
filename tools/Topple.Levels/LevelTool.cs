using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Topple.Game;
using Topple.Solver;

namespace Topple.Levels;

/// <summary>The level tool's commands, writing to the given outputs so that tests can read what they say.</summary>
internal sealed partial class LevelTool(TextWriter output, TextWriter error, Func<ICandidatePlayer> players, SolverOptions? options = null)
{
    /// <summary>Levels are proven at the tier a new player has.</summary>
    public const int VerifyTier = 0;

    private readonly SolverOptions options = options ?? new SolverOptions();

    /// <summary>Proves every level of the content folder winnable; with <paramref name="write"/> stores each solution.
    /// Returns 0 when all are, 1 naming those that are not or that fail to load.</summary>
    public int Verify(string contentDirectory, bool write)
    {
        List<int> levels = LevelNumbers(contentDirectory);
        if (levels.Count == 0)
        {
            error.WriteLine($"No level files (levels/N.json) in {contentDirectory}.");
            return 1;
        }

        if (!TiersUsable(contentDirectory))
            return 1;

        var failing = new List<int>();
        using var lease = new PlayerLease(players());
        InOrder(lease.Player, levels, levels.Count, n => VerifyOne(contentDirectory, n, write, lease.Player), (n, said) =>
        {
            foreach (string line in said.Lines)
                output.WriteLine(line);
            if (!said.Passed)
                failing.Add(n);
        });

        if (failing.Count == 0)
            return 0;
        error.WriteLine($"Not proven winnable: {string.Join(", ", failing.Distinct().Select(n => $"level {n}"))}.");
        return 1;
    }

    /// <summary>Proves designed level <paramref name="n"/>: what to print about it and whether it passed.</summary>
    private (List<string> Lines, bool Passed) VerifyOne(string contentDirectory, int n, bool write, ICandidatePlayer player)
    {
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        LevelFile level;
        try
        {
            level = LevelFileLoader.Load(LevelFileLoader.PathOf(contentDirectory, n));
        }
        catch (LevelFileException e)
        {
            lines.Add($"level {n}: fails to load: {e.Message}");
            return (lines, false);
        }

        LevelSolution solution;
        double[] shares;
        try
        {
            var solver = new LevelSolver(player, options);
            solution = solver.SolveLevel(level, n, VerifyTier, contentDirectory);
            shares = LevelSolver.EachBuilding(player, solution.Buildings.Count, b => solver.WinShare(level, n, b, VerifyTier, contentDirectory));
        }
        catch (InvalidOperationException e)
        {
            // A worker that died or answered nonsense proves nothing about the level; the others go on.
            lines.Add($"level {n}: the solver failed: {e.Message}");
            return (lines, false);
        }

        string seconds = $"{clock.Elapsed.TotalSeconds:0} s";
        string tally = $"{solution.Wins} of {solution.Tried} placements win";
        if (!solution.Solved)
        {
            string which = string.Join(", ", solution.Buildings.Where(b => !b.Solved).Select(b => $"building {b.Building + 1} with {b.Bombs} bombs"));
            lines.Add($"level {n}: NOT winnable at tier {VerifyTier} ({which}), {tally}, {seconds}");
            lines.AddRange(solution.Buildings.Select(b => SearchLine(b, shares[b.Building])));
            return (lines, false);
        }

        lines.Add($"level {n}: winnable at tier {VerifyTier}, par {solution.Par} of {solution.Bombs} bombs, {tally}, {seconds}");
        lines.AddRange(solution.Buildings.Select(b => SearchLine(b, shares[b.Building])));
        SolutionFile file = solution.ToSolutionFile(level);
        for (int b = 0; b < shares.Length; b++)
            file.Buildings[b].WinShare = Math.Round(shares[b], 4);
        return (lines, !write || TryStore(contentDirectory, n, file, lines));
    }

    /// <summary>
    /// <paramref name="work"/> for every level of <paramref name="numbers"/>, and <paramref name="done"/> with each
    /// result in the levels' order. Over a player that takes concurrent calls, up to <paramref name="atOnce"/> levels
    /// are worked on at once, each ranked by its number (<see cref="ProofOrder"/>), so the workers are kept busy
    /// between one level's rounds and the first levels still come first; the answers are the same either way.
    /// </summary>
    private static void InOrder<T>(ICandidatePlayer player, IReadOnlyList<int> numbers, int atOnce, Func<int, T> work, Action<int, T> done)
    {
        if (!player.PlaysConcurrently || atOnce <= 1)
        {
            foreach (int n in numbers)
                done(n, work(n));
            return;
        }

        using var slots = new SemaphoreSlim(atOnce);
        var running = new Queue<(int Number, Task<T> Work)>();
        void Tell(bool all)
        {
            // What is finished at the front is told at once, the rest in turn at the end.
            while (running.Count > 0 && (all || running.Peek().Work.IsCompleted))
            {
                (int number, Task<T> task) = running.Dequeue();
                done(number, task.GetAwaiter().GetResult());
            }
        }

        foreach (int n in numbers)
        {
            slots.Wait();
            Tell(all: false);
            running.Enqueue((n, Task.Factory.StartNew(() =>
            {
                try
                {
                    using (ProofOrder.Rank(n))
                        return work(n);
                }
                finally
                {
                    slots.Release();
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
        }

        Tell(all: true);
    }

    /// <summary>How one building's par was searched and how hard it is.</summary>
    internal static string SearchLine(BuildingSolution b, double share) =>
        SearchLine(b.Building, null, b.Par, b.Bombs, b.Tried, b.TriedBelowPar, share);

    /// <summary>The same for a building of a stored solution, named by its shape when it has one.</summary>
    private static string SearchLine(int building, string? shape, int? par, int bombs, int tried, int triedBelowPar, double share)
    {
        string searched = par is not { } p ? $"no win with up to {Bombs(bombs)} in {tried} placements"
            : p == 1 ? "par 1" : $"par {p}, {triedBelowPar} placements of {Bombs(p - 1)} tried, none won";
        string name = shape == null ? "" : $" ({shape})";
        return string.Create(CultureInfo.InvariantCulture, $"  building {building + 1}{name}: {searched}; win share {share:0.0%} with {Bombs(bombs)}");
    }

    private static string Bombs(int n) => n == 1 ? "1 bomb" : $"{n} bombs";

    private static bool TryStore(string contentDirectory, int n, SolutionFile file, List<string> lines)
    {
        string path = SolutionFiles.PathOf(contentDirectory, n);
        try
        {
            SolutionFiles.Save(path, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"level {n}: its solution could not be stored in {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Solves one level and prints where each bomb goes.</summary>
    public int Solve(string contentDirectory, int n, int tier)
    {
        if (!TiersUsable(contentDirectory))
            return 1;
        LevelFile level;
        try
        {
            level = LevelFileLoader.Load(LevelFileLoader.PathOf(contentDirectory, n));
        }
        catch (LevelFileException e)
        {
            error.WriteLine($"level {n}: fails to load: {e.Message}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        using var lease = new PlayerLease(players());
        LevelSolution solution;
        try
        {
            solution = new LevelSolver(lease.Player, options).SolveLevel(level, n, tier, contentDirectory);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"level {n}: the solver failed: {e.Message}");
            return 1;
        }

        foreach (BuildingSolution b in solution.Buildings)
        {
            string head = $"building {b.Building + 1}: ";
            if (!b.Solved)
            {
                output.WriteLine(head + $"no placement of up to {b.Bombs} bombs wins ({b.Tried} tried on {b.Spots} spots)");
                continue;
            }

            output.WriteLine(head + $"par {b.Par} of {b.Bombs} bombs, {b.Wins} of {b.Tried} placements win, {b.Left} fragments left");
            for (int i = 0; i < b.Placements.Count; i++)
                output.WriteLine($"  bomb {i + 1}: {Format(b.Placements[i])}");
        }

        output.WriteLine($"level {n}: {(solution.Solved ? $"par {solution.Par} of {solution.Bombs} bombs" : "not winnable")} at tier {tier}, {clock.Elapsed.TotalSeconds:0} s");
        return solution.Solved ? 0 : 1;
    }

    /// <summary>
    /// Generates and proves levels <paramref name="from"/> to <paramref name="to"/> for a player of tier
    /// <paramref name="tier"/>, each exactly the file the game makes for that number and tier; with
    /// <paramref name="outputDirectory"/> keeps each proven one there as the game keeps them. Returns 0 when every
    /// number got a proven level.
    /// </summary>
    public int VerifyGenerated(string contentDirectory, int from, int to, string? outputDirectory, int tier = VerifyTier)
    {
        if (from < LevelGenerator.FirstGeneratedLevel || to < from || to > GeneratedLevels.LastNumber)
        {
            error.WriteLine($"Generated levels run from {LevelGenerator.FirstGeneratedLevel} to {GeneratedLevels.LastNumber}; {from}-{to} is not such a range.");
            return 1;
        }

        if (!TiersUsable(contentDirectory) || (outputDirectory != null && !FolderUsable(outputDirectory)))
            return 1;

        var failing = new List<int>();
        var all = Stopwatch.StartNew();
        using var lease = new PlayerLease(players());
        var prover = new SolverProver(lease.Player, options);
        InOrder(lease.Player, [.. Enumerable.Range(from, to - from + 1)], SolverProver.LevelsAtOnce, n => MakeOne(contentDirectory, n, tier, prover), (n, made) =>
        {
            foreach (string line in made.Lines)
                output.WriteLine(line);
            if (made.Level == null)
                failing.Add(n);
            else if (outputDirectory != null)
                GeneratedLevels.Save(outputDirectory, made.Level);
        });

        output.WriteLine($"{to - from + 1 - failing.Count} of {to - from + 1} generated levels proven in {all.Elapsed.TotalSeconds:0} s");
        if (failing.Count == 0)
            return 0;
        error.WriteLine($"Not proven winnable: {string.Join(", ", failing.Select(n => $"level {n}"))}.");
        return 1;
    }

    /// <summary>Makes and proves generated level <paramref name="n"/>: what to print about it, and the level when it
    /// was proven.</summary>
    private static (List<string> Lines, GeneratedLevel? Level) MakeOne(string contentDirectory, int n, int tier, SolverProver prover)
    {
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        int scene = GeneratedLevels.SceneOf(n);
        GeneratedLevel? level;
        try
        {
            level = GeneratedLevels.Make(n, tier, contentDirectory, prover, line => { lock (lines) lines.Add(line); });
        }
        catch (LevelFileException e)
        {
            lines.Add($"level {n}: its scene {scene} fails to load: {e.Message}");
            return (lines, null);
        }

        string seconds = $"{clock.Elapsed.TotalSeconds:0} s";
        if (level == null)
        {
            lines.Add($"level {n}: NOT proven at tier {tier}: no winnable attempt of {GeneratedLevels.MaxAttempts} in the style of scene {scene}, {seconds}");
            return (lines, null);
        }

        SolutionFile s = level.Solution;
        int bombs = level.Level.Bombs!.Count;
        string shapes = string.Join(", ", level.Level.Buildings!.Select(b => b.Shape));
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"level {n}: proven at tier {s.Tier} in the style of scene {scene}, attempt {level.Attempt}, {shapes}, par {s.Par} of {bombs} bombs, win share {s.Buildings.Min(b => b.WinShare):0.0%} (plan {DifficultyPlan.For(n).WinShare:0.0%}), {seconds}"));
        for (int b = 0; b < s.Buildings.Count; b++)
        {
            BuildingSolutionData d = s.Buildings[b];
            lines.Add(SearchLine(b, level.Level.Buildings![b].Shape, d.Par, LevelCut.BombCount(level.Level, b), d.Tried, d.TriedBelowPar, d.WinShare));
        }

        return (lines, level);
    }

    /// <summary>
    /// Proves the level in <paramref name="file"/> (a level file or a <c>.topple</c> file) and prints its share code,
    /// with the par the solver found whatever the file claims. Returns 1 with the reason when the level is not valid
    /// or cannot be won.
    /// </summary>
    public int Share(string file, string contentDirectory, string? title, string? author, int? tier)
    {
        if (!TiersUsable(contentDirectory))
            return 1;
        SharedLevel given;
        try
        {
            given = file.EndsWith(LevelSharing.FileExtension, StringComparison.OrdinalIgnoreCase)
                ? LevelSharing.LoadFile(file)
                : AsShared(LevelFileLoader.Load(file), file);
        }
        catch (Exception e) when (e is SharedLevelException or LevelFileException)
        {
            error.WriteLine($"{Path.GetFileName(file)} cannot be shared: {e.Message}");
            return 1;
        }

        SharedLevel level = given with { Title = title ?? given.Title, Author = author ?? given.Author, Tier = tier ?? given.Tier };
        if (level.Title.Length is 0 or > LevelSharing.MaxTitleChars || level.Author.Length > LevelSharing.MaxAuthorChars)
        {
            error.WriteLine($"A title takes 1 to {LevelSharing.MaxTitleChars} characters and an author's name at most {LevelSharing.MaxAuthorChars}.");
            return 1;
        }

        using var lease = new PlayerLease(players());
        LevelSolution solution;
        try
        {
            solution = new LevelSolver(lease.Player, options).SolveLevel(level.Level, SharedLevelNumber, level.Tier, contentDirectory);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"{Path.GetFileName(file)}: the solver failed: {e.Message}");
            return 1;
        }

        if (!solution.Solved)
        {
            string which = string.Join(", ", solution.Buildings.Where(b => !b.Solved).Select(b => $"building {b.Building + 1} with {b.Bombs} bombs"));
            error.WriteLine($"{Path.GetFileName(file)} cannot be shared: it is not winnable at tier {level.Tier} ({which})");
            return 1;
        }

        output.WriteLine(LevelSharing.ToCode(level with { Par = solution.Par!.Value }));
        return 0;
    }

    /// <summary>Writes the <c>.topple</c> file of a share code; 1 with the reason when the code is refused.</summary>
    public int Unshare(string code, string outputFile)
    {
        SharedLevel level;
        try
        {
            level = LevelSharing.FromCode(code);
        }
        catch (SharedLevelException e)
        {
            error.WriteLine($"The code cannot be read: {e.Message}");
            return 1;
        }

        try
        {
            LevelSharing.SaveFile(outputFile, level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{outputFile} could not be written: {e.Message}");
            return 1;
        }

        output.WriteLine($"{outputFile}: \"{level.Title}\" by {(level.Author.Length > 0 ? level.Author : "someone")}, par {level.Par} at tier {level.Tier}");
        return 0;
    }

    /// <summary>The number a shared level is played under: it stands outside the build list.</summary>
    public const int SharedLevelNumber = 1;

    private static SharedLevel AsShared(LevelFile level, string file) =>
        new(level.Name is { Length: > 0 } name ? name : Path.GetFileNameWithoutExtension(file), "", 1, VerifyTier, level);

    /// <summary>Whether the content's bomb tiers can be read; if not, says which file and why. Every proof needs
    /// them: without them every level would only read as not winnable.</summary>
    private bool TiersUsable(string contentDirectory)
    {
        string path = Path.Combine(contentDirectory, LevelSceneBuilder.TierFileName);
        try
        {
            TierTable.Load(path);
            return true;
        }
        catch (TierFileException e)
        {
            error.WriteLine($"The bomb tiers cannot be used, so no level can be proven: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the generated levels can be kept in <paramref name="folder"/> (made if need be); if not, says why.</summary>
    private bool FolderUsable(string folder)
    {
        if (File.Exists(folder))
        {
            error.WriteLine($"--output {folder} is a file; it needs a folder to keep the levels in.");
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "levels"));
            Directory.CreateDirectory(Path.Combine(folder, "solutions"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--output {folder} cannot hold the levels: {e.Message}");
            return false;
        }
    }

    /// <summary>The numbers of the level files in a content folder, in order.</summary>
    public static List<int> LevelNumbers(string contentDirectory)
    {
        string dir = Path.Combine(contentDirectory, "levels");
        if (!Directory.Exists(dir))
            return [];
        return [.. Directory.EnumerateFiles(dir, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(name => name != null && LevelName().IsMatch(name))
            .Select(name => int.Parse(name!, CultureInfo.InvariantCulture))
            .Order()];
    }

    private static string Format(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###}, {p.Y:0.###}, {p.Z:0.###})");

    [GeneratedRegex("^[1-9][0-9]{0,3}$")]
    private static partial Regex LevelName();

    /// <summary>Disposes a player that owns processes once the command is done with it.</summary>
    private sealed class PlayerLease(ICandidatePlayer player) : IDisposable
    {
        public ICandidatePlayer Player { get; } = player;

        public void Dispose() => (Player as IDisposable)?.Dispose();
    }
}
