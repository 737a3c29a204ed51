/*
 * Exercises SolutionFiles on disk and against a level: Save followed by TryLoad must give the same
 * data, Mismatch must name the first thing that keeps a solution from fitting its level, and
 * TryLoad must turn a bad file into null plus a reason. The round trip and the damaged files use a
 * temporary folder, while the fitting test changes a shipped solution in memory only.
 */
namespace Topple.Game.Tests.Content;

/// <summary>Stored solutions: written whole, read back, and a damaged one refused with its reason, never half-used.</summary>
public sealed class SolutionFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own and no file is left over from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "topple-solutions-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The cases that write nothing never create the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_saved_solution_reads_back_with_its_spots_and_pars()
    {
        var file = new SolutionFile
        {
            Tier = 0,
            Buildings =
            [
                new BuildingSolutionData { Par = 1, Bombs = [[1.5f, 0.25f, -2f]], Fragments = 50, Tried = 30, Wins = 4 },
                new BuildingSolutionData { Par = 2, Bombs = [[-1f, 2f, -1.8f], [1f, 2f, -1.8f]], Tried = 200, Wins = 9 },
            ],
        };
        string path = SolutionFiles.PathOf(dir, 3);

        SolutionFiles.Save(path, file);
        SolutionFile? back = SolutionFiles.TryLoad(path, out string? problem);

        Assert.Null(problem);
        Assert.NotNull(back);
        // The file's par is the sum over its buildings: 1 + 2 = 3.
        Assert.Equal(3, back.Par);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, -1.8f), SolutionFiles.Spot(back, 1, 1));
        // Building 1 has bombs 0 and 1 only, and the file has buildings 0 and 1 only; an index
        // past either end gives null, not an exception.
        Assert.Null(SolutionFiles.Spot(back, 1, 2));
        Assert.Null(SolutionFiles.Spot(back, 2, 0));
        Assert.Equal([200, 9, 50], [back.Buildings[1].Tried, back.Buildings[1].Wins, back.Buildings[0].Fragments]);
        // No temporary file may stay beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(0, 0, 0, null)]
    [InlineData(1, 0, 0, "it is for 2 buildings, the level has 3")]
    [InlineData(0, 5, 0, "building 1 has 62 fragments, the solution was found for 67")]
    [InlineData(0, 0, 2, "building 2 needs 3 bombs, the level gives it 2")]
    public void A_solution_fits_only_the_level_it_was_found_for(int buildingsFewer, int fragmentsMore, int parMore, string? mismatch)
    {
        LevelFile level = LevelFileLoader.Load(LevelFileLoader.PathOf(Topple.Testing.GameHost.ContentDirectory, 3));
        SolutionFile file = SolutionFiles.TryLoad(SolutionFiles.PathOf(Topple.Testing.GameHost.ContentDirectory, 3), out _)!;
        file.Buildings[1].Fragments += fragmentsMore;
        file.Buildings[2].Par += parMore;
        // Buildings are removed last, because the two edits above need indexes 1 and 2 of the full
        // list of three. Removing one leaves 2 against the level's 3.
        file.Buildings.RemoveRange(0, buildingsFewer);

        Assert.Equal(mismatch, SolutionFiles.Mismatch(file, level));
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"tier\": 0, \"buildings\": [", "cannot be read")]
    [InlineData("{ \"tier\": 0, \"buildings\": [] }", "no buildings")]
    [InlineData("{ \"tier\": 0, \"buildings\": [ { \"par\": 2, \"bombs\": [[0, 1, 2]] } ] }", "building 0 needs a par")]
    [InlineData("{ \"tier\": 0, \"buildings\": [ { \"par\": 0, \"bombs\": [] } ] }", "building 0 needs a par")]
    [InlineData("{ \"tier\": 0, \"buildings\": [ { \"par\": 1, \"bombs\": [[0, 1]] } ] }", "not three numbers")]
    [InlineData("{ \"tier\": 0, \"buildings\": [ null ] }", "building 0 needs a par")]
    public void A_damaged_solution_is_refused_with_the_reason(string? text, string reason)
    {
        string path = SolutionFiles.PathOf(dir, 5);
        // A null text stands for the missing file: nothing is written, not even the folder.
        if (text != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        SolutionFile? read = SolutionFiles.TryLoad(path, out string? problem);

        Assert.Null(read);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // The reason must also name the file, so that whoever reads it knows which level's
        // solution to replace.
        Assert.Contains("5.json", problem, StringComparison.Ordinal);
    }
}
