/*
 * Checks how replays are written, kept, read back and refused. Sample builds a valid replay, which
 * the tests save, vary by building or seed, or spoil through Edited. Files are numbered and pruned
 * by ReplayFile, while ReplayStore keeps the same limit in memory. A refused replay must give no
 * data and an error that says why.
 */
using System.Text.Json.Nodes;
using Topple.Game.Tests.Services;

namespace Topple.Game.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with an empty
    /// folder, and Dispose removes it.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A replay that passes validation, so that an edit of one field is the only reason for a
    /// refusal. The bombs are listed with firing orders 1 and 0, which shows that their order in
    /// the list need not be the firing order. The two runs of frames add up to 203.
    /// </summary>
    private static ReplayData Sample(int level = 3, int building = 1) => new()
    {
        Level = level,
        Building = building,
        Tier = 4,
        Seed = 7,
        Deterministic = true,
        StepPhaseSeconds = 0.0125,
        WatchDelaySeconds = 0.25,
        Placements =
        [
            new ReplayPlacement("Bomb 2", "Floor 0", [1.5f, 2, -3], [0, 0, 0, 1], 1),
            new ReplayPlacement("Bomb 3", "Floor 2", [-1, 4.25f, -2], [0.0784f, 0, 0, 0.99692f], 0),
        ],
        Changed = [new ReplayObject(12, false, true, true, [0, 0.5f, 1], [0, 0, 0, 1], false, [0, -1, 0, 0, 0, 0.5f])],
        Frames = [new ReplayFrames(200, 1.0 / 60, 1f), new ReplayFrames(3, 0.02, 3f)],
        Digest = "0123456789abcdef0123456789abcdef",
    };

    [Fact]
    public void A_saved_replay_reads_back_whole_and_only_the_newest_fifty_are_kept()
    {
        ReplayData sample = Sample();
        string first = ReplayFile.Save(folder.Path, sample);

        Assert.True(ReplayFile.TryLoad(first, out ReplayData? read, out string error), error);
        // Compared as JSON text, because the lists inside two separately built replays are
        // different objects and would not be equal themselves.
        Assert.Equal(ReplayFile.ToJson(sample), ReplayFile.ToJson(read!));
        Assert.Equal(203, read!.FrameCount);

        // With the first file this makes 53 saves for a limit of 50, so numbers 1 to 3 are pruned.
        // The last pass has i = 51 and 51 % 3 = 0, hence number 53 and building 0 in the name
        // expected below.
        for (int i = 0; i < ReplayStore.Keep + 2; i++)
        {
            ReplayFile.Save(folder.Path, Sample(building: i % 3));
            ReplayFile.Prune(folder.Path, ReplayStore.Keep);
        }

        IReadOnlyList<string> kept = ReplayFile.List(folder.Path);
        Assert.Equal(ReplayStore.Keep, kept.Count);
        Assert.DoesNotContain(first, kept);
        // Numbers go on from the highest, so the newest is always last.
        Assert.EndsWith("replay-000053-level3-building0.json", kept[^1], StringComparison.Ordinal);
        // No temporary file may be left behind by the saves.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_long_run_holds_only_the_newest_replays_in_memory()
    {
        // Without a folder the store works in memory only.
        var store = new ReplayStore(null);
        // The seed numbers the firings from 0 to 59, so replays with the same building can still
        // be told apart.
        ReplayData[] firings = [.. Enumerable.Range(0, ReplayStore.Keep + 10).Select(i => Sample(building: i % 3) with { Seed = i })];

        foreach (ReplayData r in firings)
            store.Add(r, new Topple.Engine.Log());

        // The ten oldest are gone and the rest stay in order, oldest first, from seed 10 to seed
        // 59.
        Assert.Equal(firings[^ReplayStore.Keep..], store.Recorded);
        Assert.Same(firings[^1], store.Last);
    }

    /// <summary>
    /// The first value is either a whole text or an edit of the sample in the form name=json, and
    /// the second is a part of the expected error. Where the rest of the message comes from the
    /// JSON reader, only "is damaged:" is expected.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "{ \"format\": \"topple-replay\", ", "is damaged:" },
        { "[1, 2]", "is not a Topple replay." },
        { "{\"format\":\"someone-else\",\"version\":1}", "is not a Topple replay." },
        { "version=2", "was made by another version of the game (replay format 2; this game plays format 1)." },
        { "version=\"one\"", "is damaged: it has no format version." },
        { "level=0", "is damaged: level 0 is not between 1 and 999999." },
        { "level=2147483647", "is damaged: level 2147483647 is not between 1 and 999999." },
        { "tier=10", "is damaged: tier 10 is not between 0 and 9." },
        { "placements=[]", "is damaged: it has no bombs." },
        { "order=1", "is damaged: bomb Bomb 3 has a firing order out of turn." },
        { "position=[1,2]", "is damaged: the position of bomb Bomb 3 needs 3 numbers, found 2." },
        { "position=[1e308,2,3]", "is damaged: the position of bomb Bomb 3 holds a value that is not a finite number." },
        { "position=[1e30,2,3]", "is damaged: the position of bomb Bomb 3 must lie within 150 units of the level's centre." },
        { "building=99", "is damaged: building 99 is not between 0 and 2." },
        { "bomb=\"Bomb 2\"", "is damaged: bomb Bomb 2 is placed twice." },
        { "changed=[{\"index\":3,\"position\":[0,0,0],\"rotation\":[0,0,0,1],\"scale\":[1e30,1,1]}]", "is damaged: the scale of changed object 3 needs three sizes from 0.05 to 100." },
        { "changed=[{\"index\":3,\"position\":[0,-400,0],\"rotation\":[0,0,0,1]}]", "is damaged: the position of changed object 3 must lie within 150 units of the level's centre." },
        { "changed=[{\"index\":3,\"position\":[0,0,0],\"rotation\":[0,0,0,1],\"velocity\":[0,1e39,0,0,0,0]}]", "is damaged: a changed object is out of range." },
        { "frames=[{\"count\":0,\"seconds\":0.016,\"timeScale\":1}]", "is damaged: a run of frames is out of range." },
        { "frames=[{\"count\":5,\"seconds\":-1,\"timeScale\":1}]", "is damaged: a run of frames is out of range." },
        { "digest=\"not a digest\"", "is damaged: its digest is not a digest." },
        { "changed=[{\"index\":-1,\"position\":[0,0,0],\"rotation\":[0,0,0,1]}]", "is damaged: a changed object is out of range." },
        { "stepPhaseSeconds=5", "is damaged: the step phase is out of range." },
        { "level=\"three\"", "is damaged:" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_replay_is_refused_with_a_reason_and_nothing_is_returned(string edit, string expected)
    {
        string text = Edited(edit);

        Assert.False(ReplayFile.TryParse(text, "r.json", out ReplayData? replay, out string error));
        Assert.Null(replay);
        // Only a part is compared, since the full message also carries the file's name, which is
        // checked separately.
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains("r.json", error, StringComparison.Ordinal);
    }

    /// <summary>The sample with one field replaced ("name=json"), or the text itself when it is not an edit.</summary>
    private static string Edited(string edit)
    {
        // Only the first equals sign divides the edit: "position=[1,2]" becomes the name position
        // and the value [1,2]. Text that starts with a brace or has no equals sign is returned
        // untouched, which lets broken JSON through to the parser.
        int eq = edit.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0 || edit.StartsWith('{'))
            return edit;
        JsonObject root = JsonNode.Parse(ReplayFile.ToJson(Sample()))!.AsObject();
        string name = edit[..eq];
        JsonNode? value = JsonNode.Parse(edit[(eq + 1)..]);
        // These three names belong to a bomb and go to the second placement, Bomb 3. So "order=1"
        // repeats the order Bomb 2 already has, and the bomb edit repeats Bomb 2's name.
        if (name is "order" or "position" or "bomb")
            root["placements"]![1]![name] = value;
        else
            root[name] = value;
        return root.ToJsonString();
    }

    [Fact]
    public void A_missing_or_oversized_file_is_refused_without_being_read_whole()
    {
        Assert.False(ReplayFile.TryLoad(folder.File("none.json"), out _, out string missing));
        Assert.Equal($"There is no replay file {folder.File("none.json")}.", missing);

        string big = folder.File("big.json");
        // Spaces take one byte each in UTF-8, so the file is exactly one byte over the limit.
        File.WriteAllText(big, new string(' ', (int)ReplayFile.MaxBytes + 1));
        Assert.False(ReplayFile.TryLoad(big, out ReplayData? replay, out string oversized));
        Assert.Null(replay);
        Assert.StartsWith("The replay big.json cannot be played: it ", oversized, StringComparison.Ordinal);
    }
}
