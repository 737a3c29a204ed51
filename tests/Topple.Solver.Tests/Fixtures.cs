namespace Topple.Solver.Tests;

/// <summary>Small level files for the solver's tests.</summary>
internal static class Fixtures
{
    /// <summary>Coarse spots: the fixtures are plain walls, and the tests stay quick.</summary>
    public static readonly SolverOptions Coarse = new() { SpacingUnits = 1f };

    /// <summary>
    /// One long low wall of <paramref name="width"/> fragments in a row, all of which must go, and one bomb whose
    /// blast reaches two units: nothing can bring a wide one down, and a narrow one falls to a bomb in its middle.
    /// </summary>
    /// <param name="yaw">Degrees the wall is turned about the vertical: at 90 the camera looks at its end, and only
    /// turning the view shows its long sides.</param>
    public static string Wall(int width, int yaw = 0) => $$"""
        {
          "name": "Long wall",
          "skyColor": "#A0C8F0", "groundColor": "#9CB86A",
          "transitionTime": 2.0, "rotSpeed": 0.3,
          "buildings": [ { "position": [0, 0, 0], "yaw": {{yaw}}, "targetDestroy": 0, "colors": ["#E8C07D"],
            "floors": [ { "size": [{{width}}, 1, 1], "grid": [{{width}}, 1, 1], "target": 0 } ] } ],
          "viewpoints": [ { "name": "Wall", "target": [0, 0.5, 0], "isHeightChange": false, "height": 0,
            "isFieldOfViewChange": false, "fieldOfView": 58, "textMessage": "Bring it all down", "textTime": 3 } ],
          "bombs": [ { "viewpoint": 0, "slot": 1, "suggested": [0, 0.5, -0.5] } ]
        }
        """;
}
