using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Rewind;

/// <summary>A level file with one small building of two floors (8 and 4 fragments) and one bomb, started on
/// the headless host, with the ways fragments leave their floor.</summary>
internal sealed class SmallLevel
{
    /// <summary>Two floors of a 4 x 4 house: 2 x 2 x 2 and 2 x 1 x 2 fragments, neither ever collapsing.</summary>
    public const string TwoFloors = """
        [ { "size": [4, 2, 4], "grid": [2, 2, 2], "target": 0 }, { "size": [4, 2, 4], "grid": [2, 1, 2], "target": 0 } ]
        """;

    public static string Json(string floors = TwoFloors, int targetDestroy = 0) => $$"""
        {
          "name": "Rewind", "skyColor": "#88CCFF", "groundColor": "#66AA55", "transitionTime": 2, "rotSpeed": 0.3,
          "buildings": [ { "position": [0, 0, 0], "targetDestroy": {{targetDestroy}}, "colors": ["#CC5533"], "floors": {{floors}} } ],
          "viewpoints": [ { "target": [0, 2, 0], "fieldOfView": 60 } ],
          "bombs": [ { "viewpoint": 0, "slot": 0, "suggested": [0, 1, -2] } ]
        }
        """;

    public SmallLevel(string? json = null, Action<GameHost>? beforeStart = null)
    {
        Host = new GameHost();
        beforeStart?.Invoke(Host);
        Host.StartLevelFile(json ?? Json());
        Host.RunFrame();
        Manager = Host.Find<GameManager>();
    }

    public GameHost Host { get; }

    public GameManager Manager { get; }

    public GameEngine Engine => Host.Engine;

    public BuildingManager Building => Manager.Buildings[0];

    public SubLevels Floor(int i) => Building.SubLevelsList[i];

    public int HealingSounds => Host.Sounds.Played.Count(s => s == "Healing");

    /// <summary>What an explosion does to the fragments of a floor: shown in place first (so their rewinders take
    /// the floor as their home), then torn out, dynamic and rewindable, and knocked a little way off.</summary>
    public List<SceneObject> Blast(int floor)
    {
        SceneObject shell = Floor(floor).SceneObject;
        List<SceneObject> fragments = [.. shell.Children];
        foreach (SceneObject f in fragments)
            f.SetActive(true);
        Building.DestroyObjects(Floor(floor));
        foreach (SceneObject f in fragments)
            f.Position += new Vector3(3, 0.5f, -2);
        shell.GetComponent<MeshRenderer>()!.Enabled = false;
        shell.GetComponent<Collider>()!.Enabled = false;
        return fragments;
    }
}
