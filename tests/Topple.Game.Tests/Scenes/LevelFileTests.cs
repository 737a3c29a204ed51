/*
 * Checks what the level loader accepts, what it refuses and how it words a refusal. Most tests
 * start from the Minimal level, change one value with Mutate or build a larger level with
 * Generated, then pass the text to LevelFileLoader.Parse and inspect the LevelFileException. The
 * remaining ones write real files to the temp folder, to cover size limits, devices, missing files
 * and a whole game started on a broken level. Since each case differs from a valid level in one
 * respect, the reported field shows which rule fired.
 */
using System.Text.Json.Nodes;
using Topple.Game;
using Topple.Testing;

namespace Topple.Game.Tests.Scenes;

public sealed class LevelFileTests
{
    /// <summary>A small valid level: one building of two floors, one bomb.</summary>
    internal const string Minimal = """
        {
          "name": "Test", "skyColor": "#88CCFF", "groundColor": "#66AA55", "transitionTime": 2, "rotSpeed": 0.3,
          "buildings": [ { "position": [0, 0, 0], "targetDestroy": 4, "colors": ["#CC5533"],
            "floors": [ { "size": [4, 2, 4], "grid": [2, 2, 2], "target": 5 },
                        { "size": [4, 2, 4], "grid": [2, 1, 2], "target": 2 } ] } ],
          "viewpoints": [ { "target": [0, 2, 0], "fieldOfView": 60 } ],
          "bombs": [ { "viewpoint": 0, "slot": 0, "suggested": [0, 1, -2] } ]
        }
        """;

    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4f, true)]
    [InlineData(-6f, true)]
    public void A_floor_beside_the_one_before_it_stands_on_its_base_only_when_clear_of_it(float offset, bool valid)
    {
        // Both floors are 4 units wide, so their centres must be at least 4 apart: 3.9 overlaps by
        // 0.1, 4 just touches and -6 leaves a gap of 2 on the other side. The invariant culture
        // keeps 3.9 from being written as "3,9", which JSON would read as two numbers.
        string json = Mutate(Mutate(Minimal, "$.buildings[0].floors[1].beside", "true"),
            "$.buildings[0].floors[1].offset", $"[{offset.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 0]");

        if (!valid)
        {
            Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse(json, "3.json"));
            return;
        }

        BuildingData building = LevelFileLoader.Parse(json, "3.json").Buildings![0];
        // Both floors stand at 0 and the building is as tall as one of them; stacked, the two
        // 2-unit floors would reach 4.
        Assert.Equal([0f, 0f], BuildingBuilder.BasesOf(building));
        Assert.Equal(2f, BuildingBuilder.HeightOf(building));
    }

    /// <summary>
    /// Several limits follow from Minimal itself. Floor 1 has 2 x 1 x 2 = 4 fragments, so its
    /// target stops at 4; the building has 8 + 4 = 12, and its targetDestroy stops at 11. A grid of
    /// 100 across 4 units gives slices of 0.04, under the 0.05 minimum. The grid of three
    /// 2147483647s has a product far beyond 64 bits, and the message must still give it exactly.
    /// </summary>
    [Theory]
    [InlineData("$.buildings[0].floors[1].target", "99", "buildings[0].floors[1].target", "between 0 and 4")]
    [InlineData("$.buildings[0].floors[0].grid", "[2, 0, 2]", "buildings[0].floors[0].grid", "at least one fragment")]
    [InlineData("$.buildings[0].floors[0].size", "[4, 2]", "buildings[0].floors[0].size", "needs 3 numbers")]
    [InlineData("$.buildings[0].targetDestroy", "12", "buildings[0].targetDestroy", "between 0 and 11")]
    [InlineData("$.buildings[0].colors[0]", "\"red\"", "buildings[0].colors[0]", "not a colour")]
    [InlineData("$.buildings", "[]", "buildings", "at least one building")]
    [InlineData("$.viewpoints", "[]", "viewpoints", "one viewpoint per building")]
    [InlineData("$.viewpoints[0].fieldOfView", "0", "viewpoints[0].fieldOfView", "between 5 and 150")]
    [InlineData("$.bombs[0].viewpoint", "1", "bombs[0].viewpoint", "one of the 1 viewpoints")]
    [InlineData("$.bombs[0].slot", "7", "bombs[0].slot", "between 0 and 4")]
    [InlineData("$.bombs[0].uncovers", "[0, 2]", "bombs[0].uncovers[1]", "must name a floor")]
    [InlineData("$.transitionTime", "-1", "transitionTime", "above 0")]
    [InlineData("$.skyColor", null, "skyColor", "is missing")]
    [InlineData("$.buildings[0].floors[0].tagret", "5", "buildings[0].floors[0].tagret", "not a known field")]
    [InlineData("$.buildings[0].floors[0].target", "\"five\"", "buildings[0].floors[0].target", "wrong type")]
    [InlineData("$.buildings[0].floors[0].size", "[1e38, 2, 4]", "buildings[0].floors[0].size", "sizes from 0.05 to 100")]
    [InlineData("$.buildings[0].floors[0].size", "[1e-30, 2, 4]", "buildings[0].floors[0].size", "sizes from 0.05 to 100")]
    [InlineData("$.buildings[0].floors[0].grid", "[100, 1, 1]", "buildings[0].floors[0].grid", "thinner than 0.05 units")]
    [InlineData("$.buildings[0].floors[0].grid", "[2147483647, 2147483647, 2147483647]", "buildings[0].floors[0].grid", "makes 9903520300447984150353281023 fragments")]
    [InlineData("$.buildings[0].position", "[1e6, 0, 0]", "buildings[0].position", "within 150 units")]
    [InlineData("$.buildings[0].floors[0].offset", "[0, -151]", "buildings[0].floors[0].offset", "within 150 units")]
    [InlineData("$.viewpoints[0].target", "[0, 1e6, 0]", "viewpoints[0].target", "within 150 units")]
    [InlineData("$.viewpoints[0].height", "-1e9", "viewpoints[0].height", "within 150 units")]
    [InlineData("$.bombs[0].suggested", "[0, 0, -1e6]", "bombs[0].suggested", "within 150 units")]
    [InlineData("$.cameraDistance", "1e38", "cameraDistance", "between 2 and 100")]
    [InlineData("$.cameraHeight", "3e5", "cameraHeight", "within 150 units")]
    [InlineData("$.buildings[0].floors[0].beside", "true", "buildings[0].floors[0].beside", "ground floor")]
    [InlineData("$.buildings[0].floors[1].beside", "true", "buildings[0].floors[1].beside", "inside the one before it")]
    [InlineData("$.buildings[0].material", "\"wood\"", "buildings[0].material", "one of \"brick\", \"concrete\", \"glass\", \"timber\"")]
    [InlineData("$.buildings[0].floors[1].material", "\"Timber\"", "buildings[0].floors[1].material", "one of")]
    public void A_broken_level_file_names_the_file_the_field_and_the_problem(string path, string? value, string field, string problem)
    {
        // A null value removes the field, which is how the missing skyColor row is made; naming a
        // field that does not exist adds it, as with the misspelt "tagret".
        string json = Mutate(Minimal, path, value);

        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse(json, "3.json"));

        Assert.Equal("3.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message puts file and field ahead of the problem, so a reader of the log can find
        // the spot without the exception object.
        Assert.StartsWith($"3.json: {field}: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each refused row passes the other limits, so only one rule can answer. Three towers of 10 x
    /// 1000 make 30000 fragments; 80 floors of 2 units stand 160 tall with only 80 fragments; one
    /// such tower of 10000 plus a 16 x 16 x 16 dummy of 4096 makes 14096. Two dummies beside a
    /// tower of 8 make only 8200, under the cap, so there the duplicate guard is what gets
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 1000, 0, 0, null, null)]
    [InlineData(3, 10, 1000, 0, 0, "buildings", "make 30000 fragments with the dummy buildings; a level holds at most 12000")]
    [InlineData(1, 80, 1, 0, 0, "buildings[0].floors", "stand 160 units tall; a building stands at most 150")]
    [InlineData(1, 1, 8, 101, 0, "props", "holds 101 pieces; a level holds at most 100")]
    [InlineData(1, 1, 8, 0, 2, "dummyBuildings[1].guards", "building 0 already has a dummy building")]
    [InlineData(1, 10, 1000, 0, 1, "buildings", "make 14096 fragments with the dummy buildings; a level holds at most 12000")]
    public void Counts_are_capped_for_the_whole_level_and_the_largest_benchmark_tower_fits(
        int buildings, int floors, int fragmentsPerFloor, int props, int dummies, string? field, string? problem)
    {
        string json = Generated(buildings, floors, fragmentsPerFloor, props, dummies);

        // A row without a field is the one that must load: 10000 fragments, 20 units tall.
        if (field == null)
        {
            Assert.Equal(buildings, LevelFileLoader.Parse(json, "big.json").Buildings!.Count);
            return;
        }

        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse(json, "big.json"));
        // Compared whole, unlike the rows above that look for a part of the text, because the
        // computed totals are what matters here.
        Assert.Equal((field, problem), (e.Field, e.Problem));
    }

    /// <summary>A level of <paramref name="buildings"/> towers of 2-unit floors, 10 fragments across (or 8 in a
    /// 2 x 2 x 2 grid), with props and 16 x 16 x 16 dummy buildings all beside the first tower.</summary>
    private static string Generated(int buildings, int floors, int fragmentsPerFloor, int props, int dummies)
    {
        // The layer count comes from integer division by the 10 x 10 base: 1000 gives 10 layers.
        // Apart from 1 and 8, pass multiples of 100 only; 250 would quietly give 200 fragments,
        // and anything under 100 a grid with zero layers.
        int[] grid = fragmentsPerFloor == 8 ? [2, 2, 2] : fragmentsPerFloor == 1 ? [1, 1, 1] : [10, fragmentsPerFloor / 100, 10];
        var root = new JsonObject
        {
            ["skyColor"] = "#88CCFF", ["groundColor"] = "#66AA55", ["transitionTime"] = 2, ["rotSpeed"] = 0.3,
            ["buildings"] = new JsonArray([.. Enumerable.Range(0, buildings).Select(b => JsonNode.Parse($$"""
                { "position": [{{b * 30}}, 0, 0], "targetDestroy": 0, "colors": ["#CC5533"],
                  "floors": [{{string.Join(",", Enumerable.Repeat($$"""{ "size": [10, 2, 10], "grid": [{{string.Join(",", grid)}}], "target": 0 }""", floors))}}] }
                """))]),
            ["viewpoints"] = new JsonArray([.. Enumerable.Range(0, buildings).Select(b => JsonNode.Parse($$"""{ "target": [{{b * 30}}, 2, 0], "fieldOfView": 60 }"""))]),
            ["bombs"] = new JsonArray([.. Enumerable.Range(0, buildings).Select(b => JsonNode.Parse($$"""{ "viewpoint": {{b}}, "slot": 0, "suggested": [{{b * 30}}, 1, -6] }"""))]),
            ["props"] = new JsonArray([.. Enumerable.Range(0, props).Select(_ => JsonNode.Parse("""{ "kind": "tree", "position": [-20, 0, 5], "size": [1, 3, 1] }"""))]),
            ["dummyBuildings"] = new JsonArray([.. Enumerable.Range(0, dummies).Select(_ => JsonNode.Parse("""{ "guards": 0, "position": [12, 0, 0], "size": [16, 16, 16], "grid": [16, 16, 16] }"""))]),
        };
        // Towers stand 30 units apart, so three of them reach x = 60, well inside the 150-unit
        // position limit; many more would trip that rule instead of the one under test.
        return root.ToJsonString();
    }

    [Fact]
    public void Text_that_is_not_json_is_reported_for_the_whole_file()
    {
        // The text breaks off where a value should follow, so there is no field to blame and the
        // parser's failure must come back as a LevelFileException.
        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse("{ \"name\": ", "5.json"));
        Assert.Equal("5.json", e.File);
        Assert.Contains("not valid JSON", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Viewpoints_close_together_in_x_are_accepted_since_the_flight_ends_when_the_pivot_arrives()
    {
        JsonNode root = JsonNode.Parse(Minimal)!;
        JsonArray buildings = root["buildings"]!.AsArray();
        // The clone is needed because a JsonNode can have only one parent; adding the same node
        // twice throws.
        buildings.Add(buildings[0]!.DeepClone());
        buildings[1]!["position"] = new JsonArray(2.5, 0, 0);
        // The loader wants a viewpoint per building, so the second building needs its own, here
        // only 2.5 units from the first.
        root["viewpoints"]!.AsArray().Add(JsonNode.Parse("""{ "target": [2.5, 2, 0], "fieldOfView": 60 }"""));
        root["bombs"]!.AsArray().Add(JsonNode.Parse("""{ "viewpoint": 1, "slot": 0, "suggested": [2.5, 1, -2] }"""));

        LevelFile file = LevelFileLoader.Parse(root.ToJsonString(), "t.json");

        Assert.Equal(2, file.Viewpoints!.Count);
    }

    [Fact]
    public void A_broken_level_builds_nothing_of_the_level_and_the_game_goes_on_with_a_message()
    {
        // The random name gives each run its own content folder, so parallel or aborted runs
        // cannot disturb it.
        string content = Path.Combine(Path.GetTempPath(), "topple-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        try
        {
            // The name has to match StartLevel = 1 below. Target 99 exceeds the 4 fragments of
            // floor 1, while the rest of the level stays valid.
            File.WriteAllText(Path.Combine(content, "levels", "1.json"), Mutate(Minimal, "$.buildings[0].floors[1].target", "99"));
            var host = new GameHost();

            host.StartGame(new GameOptions { ContentDirectory = content, StartLevel = 1 });
            host.RunFrames(2);

            // Looks for leftovers of a half-built level: the file must be refused before any
            // building or bomb is placed in the scene.
            Assert.DoesNotContain(host.Scene.Objects, o => o.GetComponent<BuildingManager>() != null || o.Tag == "TNT");
            Assert.Null(host.Engine.FindObjectOfType<GameManager>());
            Assert.Contains(host.Log.Messages, m => m.Contains("1.json: buildings[0].floors[1].target: ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_level_file_that_is_a_device_or_too_large_is_reported_without_reading_it_all()
    {
        string folder = Directory.CreateTempSubdirectory("topple-levels-").FullName;
        try
        {
            string big = Path.Combine(folder, "2.json");
            // Trailing spaces are legal JSON, so the level itself is still valid and only its size
            // can be refused. It exceeds the limit by the length of Minimal.
            File.WriteAllText(big, Minimal + new string(' ', (int)Topple.Engine.SafeFile.DefaultMaxBytes));
            var tooLarge = Assert.Throws<LevelFileException>(() => LevelFileLoader.Load(big));
            // "$" stands for the file as a whole, used when no single field is at fault.
            Assert.Equal(("2.json", "$"), (tooLarge.File, tooLarge.Field));
            Assert.Contains("more than the 4 MB", tooLarge.Problem, StringComparison.Ordinal);

            // The rest needs a Unix device file. The finally block still removes the folder on
            // this early return.
            if (OperatingSystem.IsWindows())
                return;
            string device = Path.Combine(folder, "3.json");
            // /dev/zero never ends, so a loader that read to the end would hang here or run out of
            // memory instead of throwing.
            File.CreateSymbolicLink(device, "/dev/zero");
            var empty = Assert.Throws<LevelFileException>(() => LevelFileLoader.Load(device));
            Assert.Equal(("3.json", "$"), (empty.File, empty.Field));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_level_file_is_reported_by_name()
    {
        // The full path goes in, but only the file name is expected back.
        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-level-42.json")));
        Assert.Equal("no-such-level-42.json", e.File);
        Assert.Equal("$", e.Field);
    }

    /// <summary>
    /// Returns the JSON with one value replaced, added or removed. The path must begin with "$.",
    /// and the value is JSON text, so a string needs its own quotes, as in "\"red\"".
    /// </summary>
    internal static string Mutate(string json, string path, string? value)
    {
        JsonNode root = JsonNode.Parse(json)!;
        // Cuts the path into plain steps: "$.buildings[0].floors[1].target" becomes buildings, 0,
        // floors, 1, target.
        string[] steps = path[2..].Replace("]", "", StringComparison.Ordinal).Split('.', '[');
        JsonNode node = root;
        // Stops one step short, at the container that holds the value. Numeric steps index an
        // array and others name a member; the steps on the way must exist, or the next lookup
        // fails on null.
        for (int i = 0; i < steps.Length - 1; i++)
            node = int.TryParse(steps[i], out int index) ? node[index]! : node[steps[i]]!;
        string last = steps[^1];
        // Removal works on object members only; AsObject throws if the container is an array.
        if (value == null)
            node.AsObject().Remove(last);
        else if (int.TryParse(last, out int at))
            node[at] = JsonNode.Parse(value);
        else
            node[last] = JsonNode.Parse(value);
        return root.ToJsonString();
    }
}
