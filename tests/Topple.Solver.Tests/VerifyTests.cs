/*
 * Runs the level tool's Verify on scratch content folders and checks four results: the exit code,
 * the report on output, the summary on error and the solution files stored. Levels are proven in
 * this process with coarse solver options, and BreaksOnce replaces the player where a solver
 * failure is needed. Verify reports levels in number order whatever order they finish in, so the
 * tests can pick report lines by index. The bad command lines go through Program.Run instead, to
 * show that they are refused before any proof starts.
 */
using System.Text.RegularExpressions;
using Topple.Game;
using Topple.Levels;

namespace Topple.Solver.Tests;

/// <summary>The level tool's verify on a scratch content folder: a winnable level, an unwinnable one, a broken one.</summary>
public sealed class VerifyTests
{
    [Fact]
    public void Verify_proves_the_winnable_level_and_fails_naming_the_unwinnable_and_the_broken_ones()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, Fixtures.Wall(2));
        content.WriteLevel(2, Fixtures.Wall(16));
        content.WriteLevel(3, "{ \"name\": ");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = new LevelTool(output, error, () => new InProcessPlayer(), Fixtures.Coarse).Verify(content.Root, write: true);

        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        // A level that was searched prints a head line and one line for each building, here one; a
        // level that fails to load prints a single line. That makes 2 + 2 + 1.
        Assert.Equal(5, lines.Length);
        // The counts and the time depend on the run, so only their form is checked; the leading
        // [1-9] rules out zero wins.
        Assert.Matches(new Regex(@"^level 1: winnable at tier 0, par 1 of 1 bombs, [1-9]\d* of [1-9]\d* placements win, \d+ s$"), lines[0]);
        // The share is printed as a percentage with one decimal, so 0.125 reads 12.5%. The pattern
        // needs at least 1.0%.
        Assert.Matches(new Regex(@"^  building 1: par 1; win share [1-9]\d*\.\d% with 1 bomb$"), lines[1]);
        Assert.StartsWith("level 2: NOT winnable at tier 0 (building 1 with 1 bombs), 0 of ", lines[2], StringComparison.Ordinal);
        // With no par found, the line gives the number of placements tried up to the full bomb
        // count, and the share must be exactly 0.0%.
        Assert.Matches(new Regex(@"^  building 1: no win with up to 1 bomb in [1-9]\d* placements; win share 0\.0% with 1 bomb$"), lines[3]);
        Assert.StartsWith("level 3: fails to load: ", lines[4], StringComparison.Ordinal);
        Assert.Equal("Not proven winnable: level 2, level 3." + Environment.NewLine, error.ToString());

        // Only the proven level's solution is stored, and it is one the game reads.
        SolutionFile? stored = SolutionFiles.TryLoad(SolutionFiles.PathOf(content.Root, 1), out string? problem);
        Assert.True(stored != null, problem);
        Assert.Equal(1, stored.Par);
        // The file keeps the share as a fraction rounded to four places, not as a percentage:
        // 12.5% is stored as 0.125.
        Assert.InRange(stored.Buildings[0].WinShare, 0.01, 1);
        // VerifyOne returns before it stores anything when a level is not solved or does not load.
        Assert.False(File.Exists(SolutionFiles.PathOf(content.Root, 2)));
        Assert.False(File.Exists(SolutionFiles.PathOf(content.Root, 3)));
    }

    [Fact]
    public void Verify_without_write_stores_nothing_and_passes_when_every_level_is_winnable()
    {
        using var content = new ContentCopy();
        // Level numbers come from the file names present, so a folder holding only level 4 is
        // complete.
        content.WriteLevel(4, Fixtures.Wall(2));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = new LevelTool(output, error, () => new InProcessPlayer(), Fixtures.Coarse).Verify(content.Root, write: false);

        Assert.Equal(0, code);
        Assert.StartsWith("level 4: winnable at tier 0, par 1 of 1 bombs", output.ToString(), StringComparison.Ordinal);
        Assert.Equal("", error.ToString());
        // Saving is skipped altogether without write, so not even the folder is made.
        Assert.False(Directory.Exists(Path.Combine(content.Root, "solutions")));
    }

    [Fact]
    public void A_solution_that_cannot_be_stored_fails_the_level_and_says_where()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, Fixtures.Wall(2));
        // A file where the solutions folder should be.
        File.WriteAllText(Path.Combine(content.Root, "solutions"), "");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = new LevelTool(output, error, () => new InProcessPlayer(), Fixtures.Coarse).Verify(content.Root, write: true);

        // The level was won, but with write on a level passes only if its solution is also saved.
        Assert.Equal(1, code);
        // The storage message is added after the lines that call the level winnable, hence a
        // search in the whole output.
        Assert.Contains("level 1: its solution could not be stored in " + SolutionFiles.PathOf(content.Root, 1), output.ToString(), StringComparison.Ordinal);
        Assert.Equal("Not proven winnable: level 1." + Environment.NewLine, error.ToString());
    }

    /// <summary>
    /// VerifyOne catches the InvalidOperationException for its own level and returns it as a failed
    /// result, so the loop over the levels goes on.
    /// </summary>
    [Fact]
    public void A_solver_that_breaks_down_fails_its_level_with_the_reason_and_the_next_level_is_still_tried()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, Fixtures.Wall(2));
        content.WriteLevel(2, Fixtures.Wall(3));
        var output = new StringWriter();
        var error = new StringWriter();
        // Verify asks the factory for a player once and uses it for both levels, so the failure
        // spent on level 1 is not repeated on level 2.
        var player = new BreaksOnce();

        int code = new LevelTool(output, error, () => player, Fixtures.Coarse).Verify(content.Root, write: false);

        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        // A solver failure prints no building lines, so the next line already belongs to level 2.
        Assert.Equal("level 1: the solver failed: A solver worker stopped without answering.", lines[0]);
        Assert.StartsWith("level 2: winnable at tier 0", lines[1], StringComparison.Ordinal);
        Assert.Equal("Not proven winnable: level 1." + Environment.NewLine, error.ToString());
    }

    /// <summary>Fails its first request as a crashed worker would, then plays in this process.</summary>
    private sealed class BreaksOnce : ICandidatePlayer
    {
        private readonly InProcessPlayer inner = new();
        private bool broken;

        public List<System.Numerics.Vector3> FindSpots(BuildingJob job)
        {
            if (!broken)
            {
                // Set before the throw; otherwise every later request would fail too.
                broken = true;
                throw new InvalidOperationException("A solver worker stopped without answering.");
            }

            return inner.FindSpots(job);
        }

        public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<System.Numerics.Vector3[]> candidates) => inner.PlayAll(job, candidates);
    }

    /// <summary>
    /// The scratch folder starts without level files, and Verify returns on an empty list before it
    /// checks the tiers or asks for a player.
    /// </summary>
    [Fact]
    public void Verify_of_a_folder_without_levels_fails_and_says_so()
    {
        using var content = new ContentCopy();
        var error = new StringWriter();

        int code = new LevelTool(new StringWriter(), error, () => new InProcessPlayer(), Fixtures.Coarse).Verify(content.Root, write: false);

        Assert.Equal(1, code);
        Assert.Contains("No level files", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a command line and a part of the message it must give. {file} and {tiers} become
    /// paths in the scratch folder when the test runs. A last word of no-tiers or broken-tiers is
    /// no argument: it tells the test what to do to tiers.json. The range 5-9 fails at its start,
    /// since generated levels begin at 9.
    /// </summary>
    public static TheoryData<string, string> BadRuns => new()
    {
        { "verify --generated 2147483647-2147483647", "--generated takes a range of level numbers from 9 to 999999, such as 9-58." },
        { "verify --generated 5-9", "--generated takes a range of level numbers from 9 to 999999" },
        { "verify --workers 0", "--workers must be between 1 and 256, not 0." },
        { "verify --workers -1", "--workers must be between 1 and 256, not -1." },
        { "verify --output {file}", "--output goes with --generated." },
        { "verify --generated 9-9 --output {file}", "--output {file} is a file; it needs a folder to keep the levels in." },
        { "verify no-tiers", "The bomb tiers cannot be used, so no level can be proven: {tiers}: (file): cannot be read: it does not exist" },
        { "verify --generated 9-9 no-tiers", "The bomb tiers cannot be used, so no level can be proven: {tiers}: (file): cannot be read: it does not exist" },
        { "solve 1 broken-tiers", "The bomb tiers cannot be used, so no level can be proven: {tiers}: (document): is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_bad_run_of_the_tool_fails_with_a_clear_message_before_any_work(string line, string expected)
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, Fixtures.Wall(2));
        string file = Path.Combine(content.Root, "a-file");
        File.WriteAllText(file, "");
        string tiers = Path.Combine(content.Root, "tiers.json");
        if (line.EndsWith("tiers", StringComparison.Ordinal))
        {
            // Both markers end in "tiers", so the file goes in either case; broken-tiers then puts
            // back text cut off in mid-array.
            File.Delete(tiers);
            if (line.EndsWith("broken-tiers", StringComparison.Ordinal))
                File.WriteAllText(tiers, "{ \"tiers\": [");
            // Drops the marker, so "verify --generated 9-9 no-tiers" runs as "verify --generated
            // 9-9".
            line = line[..line.LastIndexOf(' ')];
        }

        // Every row gets the scratch folder as its content, so "verify --workers 0" becomes five
        // arguments.
        string[] args = [.. line.Replace("{file}", file, StringComparison.Ordinal).Split(' '), "--content", content.Root];
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Topple.Levels.Program.Run(args, output, error);

        Assert.Equal(1, code);
        Assert.Contains(expected.Replace("{file}", file, StringComparison.Ordinal).Replace("{tiers}", tiers, StringComparison.Ordinal), error.ToString(), StringComparison.Ordinal);
        // Nothing was proven or made: a refused command line prints at most its help.
        Assert.DoesNotContain("level 1", output.ToString(), StringComparison.Ordinal);
        // A solutions folder or any other new folder here would mean that work had begun before
        // the refusal.
        Assert.Equal(["levels"], Directory.GetDirectories(content.Root).Select(Path.GetFileName));
    }
}
