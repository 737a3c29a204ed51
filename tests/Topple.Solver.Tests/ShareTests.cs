/*
 * Runs the level tool's Share and Unshare on a scratch content folder and checks the exit code,
 * the printed text and the files left behind. The commands go through Run, which builds a new
 * LevelTool with its own writers each time, so only the code string and the files on disk pass
 * from one command to the next. A round trip depends on order: a code is unshared to a first file,
 * that file gives a code again, and that code is unshared to a second file for comparison.
 */
using Topple.Game;
using Topple.Levels;

namespace Topple.Solver.Tests;

/// <summary>The level tool's share and unshare: a winnable level gets a code that unshares to a file which shares to
/// the same code; an unwinnable or broken one gets no code and the reason.</summary>
public sealed class ShareTests
{
    [Fact]
    public void A_winnable_level_shares_and_unshares_to_the_same_code_and_the_same_bytes()
    {
        using var content = new ContentCopy();
        content.WriteLevel(1, Fixtures.Wall(2));
        string level = Path.Combine(content.Root, "levels", "1.json");
        string first = Path.Combine(content.Root, "first.topple"), second = Path.Combine(content.Root, "second.topple");

        (int shared, string code, string shareError) = Run(t => t.Share(level, content.Root, "A wall", "Ada", null));
        (int unshared, _, _) = Run(t => t.Unshare(code, first));
        (int again, string code2, _) = Run(t => t.Share(first, content.Root, null, null, null));
        // The exit code is dropped here; a refused code would leave no second file, and reading
        // its bytes below would throw.
        Run(t => t.Unshare(code2, second));

        Assert.Equal((0, ""), (shared, shareError));
        Assert.Equal((0, 0), (unshared, again));
        // The second Share was given no title, author or tier, so equal codes mean these came back
        // out of the file itself.
        Assert.Equal(code, code2);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        SharedLevel back = LevelSharing.LoadFile(first);
        Assert.Equal(("A wall", "Ada", 1, 0), (back.Title, back.Author, back.Par, back.Tier));
    }

    [Theory]
    [InlineData(16, "cannot be shared: it is not winnable at tier 0 (building 1 with 1 bombs)")]
    [InlineData(-1, "cannot be shared: 1.json: name: is not valid JSON")]
    public void A_level_that_cannot_be_won_or_read_gets_no_code(int width, string reason)
    {
        using var content = new ContentCopy();
        // The width doubles as a switch: 16 builds a wall that loads but has no win, while -1
        // writes text cut off in mid-object, which Share refuses before it asks for a player.
        content.WriteLevel(1, width > 0 ? Fixtures.Wall(width) : "{ \"name\": ");

        (int exit, string code, string error) = Run(t => t.Share(Path.Combine(content.Root, "levels", "1.json"), content.Root, null, null, null));

        // Share writes to output only after a win is found, so a refusal leaves it empty and puts
        // the reason on error.
        Assert.Equal((1, ""), (exit, code));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    public static TheoryData<int> Designed => [.. Enumerable.Range(1, GameSetup.LevelCount)];

    /// <summary>The designed levels, with the par their stored solutions prove: proving them again here would take
    /// minutes, and the proof is the share's own test above.</summary>
    [Theory]
    [MemberData(nameof(Designed))]
    public void Every_designed_level_unshares_to_a_file_that_shares_to_its_code_byte_for_byte(int n)
    {
        using var content = new ContentCopy();
        LevelFile level = LevelFileLoader.Load(LevelFileLoader.PathOf(ContentCopy.Shipped, n));
        SolutionFile solution = SolutionFiles.TryLoad(SolutionFiles.PathOf(ContentCopy.Shipped, n), out _)!;
        string code = LevelSharing.ToCode(new SharedLevel(level.Name!, "", solution.Par, solution.Tier, level));
        string first = Path.Combine(content.Root, "a.topple"), second = Path.Combine(content.Root, "b.topple");

        Run(t => t.Unshare(code, first));
        // ToCode is called directly instead of Share, which would run the solver on the level
        // again.
        string again = LevelSharing.ToCode(LevelSharing.LoadFile(first));
        (int exit, _, _) = Run(t => t.Unshare(again, second));

        Assert.Equal(0, exit);
        Assert.Equal(code, again);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        // Equal codes and bytes only show that the two trips agree with each other; this compares
        // the result with the level that went in.
        Assert.Equal(LevelGenerator.ToJson(level), LevelSharing.LoadFile(second).LevelText);
    }

    [Fact]
    public void A_code_that_is_refused_writes_nothing_and_says_why()
    {
        using var content = new ContentCopy();
        string into = Path.Combine(content.Root, "x.topple");

        (int exit, _, string error) = Run(t => t.Unshare("T9.AAAA", into));

        // Unshare decodes the whole code before it opens the output file, so a refusal returns 1
        // with nothing created.
        Assert.Equal(1, exit);
        Assert.Contains("newer version", error, StringComparison.Ordinal);
        Assert.False(File.Exists(into));
    }

    /// <summary>
    /// Output is trimmed because Share ends the code with a line break, which would otherwise be
    /// passed on to Unshare; error is kept exactly as written.
    /// </summary>
    private static (int Exit, string Output, string Error) Run(Func<LevelTool, int> command)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = command(new LevelTool(output, error, () => new InProcessPlayer(), Fixtures.Coarse));
        return (exit, output.ToString().Trim(), error.ToString());
    }
}
