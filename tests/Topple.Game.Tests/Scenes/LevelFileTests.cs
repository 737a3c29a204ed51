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
    public void A_broken_level_file_names_the_file_the_field_and_the_problem(string path, string? value, string field, string problem)
    {
        string json = Mutate(Minimal, path, value);

        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse(json, "3.json"));

        Assert.Equal("3.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.StartsWith($"3.json: {field}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_that_is_not_json_is_reported_for_the_whole_file()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse("{ \"name\": ", "5.json"));
        Assert.Equal("5.json", e.File);
        Assert.Contains("not valid JSON", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Viewpoints_close_together_in_x_are_accepted_since_the_flight_ends_when_the_pivot_arrives()
    {
        JsonNode root = JsonNode.Parse(Minimal)!;
        JsonArray buildings = root["buildings"]!.AsArray();
        buildings.Add(buildings[0]!.DeepClone());
        buildings[1]!["position"] = new JsonArray(2.5, 0, 0);
        root["viewpoints"]!.AsArray().Add(JsonNode.Parse("""{ "target": [2.5, 2, 0], "fieldOfView": 60 }"""));
        root["bombs"]!.AsArray().Add(JsonNode.Parse("""{ "viewpoint": 1, "slot": 0, "suggested": [2.5, 1, -2] }"""));

        LevelFile file = LevelFileLoader.Parse(root.ToJsonString(), "t.json");

        Assert.Equal(2, file.Viewpoints!.Count);
    }

    [Fact]
    public void A_broken_level_builds_nothing_of_the_level_and_the_game_goes_on_with_a_message()
    {
        string content = Path.Combine(Path.GetTempPath(), "topple-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        try
        {
            File.WriteAllText(Path.Combine(content, "levels", "1.json"), Mutate(Minimal, "$.buildings[0].floors[1].target", "99"));
            var host = new GameHost();

            host.StartGame(new GameOptions { ContentDirectory = content, StartLevel = 1 });
            host.RunFrames(2);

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
    public void A_missing_level_file_is_reported_by_name()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-level-42.json")));
        Assert.Equal("no-such-level-42.json", e.File);
        Assert.Equal("$", e.Field);
    }

    internal static string Mutate(string json, string path, string? value)
    {
        JsonNode root = JsonNode.Parse(json)!;
        string[] steps = path[2..].Replace("]", "", StringComparison.Ordinal).Split('.', '[');
        JsonNode node = root;
        for (int i = 0; i < steps.Length - 1; i++)
            node = int.TryParse(steps[i], out int index) ? node[index]! : node[steps[i]]!;
        string last = steps[^1];
        if (value == null)
            node.AsObject().Remove(last);
        else if (int.TryParse(last, out int at))
            node[at] = JsonNode.Parse(value);
        else
            node[last] = JsonNode.Parse(value);
        return root.ToJsonString();
    }
}
