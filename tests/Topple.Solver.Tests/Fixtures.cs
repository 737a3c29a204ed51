using System.Globalization;

namespace Topple.Solver.Tests;

/// <summary>Small level files for the solver's tests: low walls of a few fragments, quick to play.</summary>
internal static class Fixtures
{
    /// <summary>Coarse spots: the fixtures are plain walls, and the tests stay quick.</summary>
    public static readonly SolverOptions Coarse = new() { SpacingUnits = 1f };

    /// <summary>How far apart the buildings of <see cref="Walls"/> stand.</summary>
    public const float Apart = 16;

    /// <summary>
    /// One long low wall of <paramref name="width"/> fragments in a row, all of which must go, and one bomb whose
    /// blast reaches two units: nothing can bring a wide one down, and a narrow one falls to a bomb in its middle.
    /// </summary>
    /// <param name="yaw">Degrees the wall is turned about the vertical: at 90 the camera looks at its end, and only
    /// turning the view shows its long sides.</param>
    public static string Wall(int width, int yaw = 0) => Build(yaw, [(width, 1)]);

    /// <summary>Walls like <see cref="Wall"/> side by side, <see cref="Apart"/> units apart from x = 0 on, each
    /// with its own viewpoint and its number of bombs.</summary>
    public static string Walls(params (int Width, int Bombs)[] walls) => Build(0, walls);

    private static string Build(int yaw, (int Width, int Bombs)[] walls)
    {
        string buildings = string.Join(",\n", walls.Select((w, i) => $$"""
                { "position": [{{X(i)}}, 0, 0], "yaw": {{yaw}}, "targetDestroy": 0, "colors": ["#E8C07D"],
                  "floors": [ { "size": [{{w.Width}}, 1, 1], "grid": [{{w.Width}}, 1, 1], "target": 0 } ] }
            """));
        string viewpoints = string.Join(",\n", walls.Select((_, i) => $$"""
                { "name": "Wall {{i + 1}}", "target": [{{X(i)}}, 0.5, 0], "isHeightChange": false, "height": 0,
                  "isFieldOfViewChange": false, "fieldOfView": 58, "textMessage": "Bring it all down", "textTime": 3 }
            """));
        string bombs = string.Join(",\n", walls.SelectMany((w, i) => Enumerable.Range(1, w.Bombs).Select(slot =>
            $$"""    { "viewpoint": {{i}}, "slot": {{slot}}, "suggested": [{{X(i)}}, 0.5, -0.5] }""")));
        return $$"""
            {
              "name": "Long walls",
              "skyColor": "#A0C8F0", "groundColor": "#9CB86A",
              "transitionTime": 2.0, "rotSpeed": 0.3,
              "buildings": [
            {{buildings}} ],
              "viewpoints": [
            {{viewpoints}} ],
              "bombs": [
            {{bombs}} ]
            }
            """;
    }

    private static string X(int building) => (building * Apart).ToString(CultureInfo.InvariantCulture);
}
