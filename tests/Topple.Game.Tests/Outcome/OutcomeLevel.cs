using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Outcome;

/// <summary>
/// A small level held in the test: buildings along x, each two floors of 2 x 2 x 2 fragments that never collapse
/// on their own, one viewpoint and two bombs (one per floor) each. The test decides how many fragments are left
/// standing when the evaluation counts, so every outcome can be set up exactly.
/// </summary>
internal sealed class OutcomeLevel
{
    public const int FragmentsPerBuilding = 16;
    public const int TargetDestroy = 10;
    public const double Frame = GameClock.FrameSeconds;

    private readonly List<List<SceneObject>> fragments = [];

    private OutcomeLevel(GameHost host) => Host = host;

    public GameHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public GameManager Game => Own(GameManager.Instance);

    public CamPosManager Tour => Own(CamPosManager.Instance);

    public PlayerController Player => Own(PlayerController.Instance);

    public int Coins => Own(CoinManager.Instance).Coins;

    /// <summary>The manager the game publishes, checked to belong to this level and not to an earlier host.</summary>
    private T Own<T>(T? published) where T : Component =>
        published is { } c && c.Engine == Engine ? c : throw new InvalidOperationException($"No {typeof(T).Name} of this level is published.");

    /// <summary>Game time of the last fire tap.</summary>
    public double FiredAt { get; private set; }

    public bool ErrorLogged => Host.Log.Lines.Exists(l => l.Level == LogLevel.Error);

    public int Lines(string message) => Host.Log.Messages.Count(m => m == message);

    /// <summary>The level text: building i stands at x = <paramref name="buildingX"/>[i]; its viewpoint looks at
    /// (x, 2, 0) and says "Building i" on arrival.</summary>
    public static JsonObject Describe(float transitionTime, params float[] buildingX)
    {
        var buildings = new JsonArray();
        var viewpoints = new JsonArray();
        var bombs = new JsonArray();
        for (int i = 0; i < buildingX.Length; i++)
        {
            string x = Number(buildingX[i]);
            buildings.Add(JsonNode.Parse($$"""
                { "position": [{{x}}, 0, 0], "targetDestroy": {{TargetDestroy}}, "colors": ["#CC5533"],
                  "floors": [ { "size": [4, 2, 3], "grid": [2, 2, 2], "target": 0 },
                              { "size": [4, 2, 3], "grid": [2, 2, 2], "target": 0 } ] }
                """));
            viewpoints.Add(JsonNode.Parse($$"""
                { "target": [{{x}}, 2, 0], "fieldOfView": {{50 + i}}, "textMessage": "Building {{i}}", "textTime": {{(i == 0 ? 0 : 1.5)}} }
                """));
            bombs.Add(JsonNode.Parse($$"""{ "viewpoint": {{i}}, "slot": 1, "suggested": [{{Number(buildingX[i] - 0.5f)}}, 1, -1.5], "uncovers": [0] }"""));
            bombs.Add(JsonNode.Parse($$"""{ "viewpoint": {{i}}, "slot": 2, "suggested": [{{Number(buildingX[i] + 0.5f)}}, 3, -1.5], "uncovers": [1] }"""));
        }

        return new JsonObject
        {
            ["name"] = "Outcome",
            ["skyColor"] = "#88CCFF",
            ["groundColor"] = "#66AA55",
            ["transitionTime"] = transitionTime,
            ["rotSpeed"] = 0.3,
            ["cameraDistance"] = 12,
            ["cameraHeight"] = 3,
            ["buildings"] = buildings,
            ["viewpoints"] = viewpoints,
            ["bombs"] = bombs,
        };
    }

    /// <summary>Builds the level and runs its first frame; <paramref name="prefs"/> fill the store beforehand.</summary>
    public static OutcomeLevel Start(JsonObject level, int seed = 1, params (string Key, int Value)[] prefs)
    {
        var l = new OutcomeLevel(new GameHost(seed));
        foreach ((string key, int value) in prefs)
            l.Host.Prefs.SetInt(key, value);
        l.Host.StartLevelFile(level.ToJsonString());
        l.Host.RunFrame();
        foreach (BuildingManager b in l.Game.Buildings)
            l.fragments.Add([.. b.SubLevelsList.SelectMany(s => s.SceneObject.Children)]);
        return l;
    }

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bombs of viewpoint <paramref name="viewpoint"/> as the level file lists them.</summary>
    public List<SceneObject> BombsOf(int viewpoint) =>
        [Host.AllNamed($"Bomb {2 * viewpoint}").Single(), Host.AllNamed($"Bomb {2 * viewpoint + 1}").Single()];

    /// <summary>Drags a bomb from the tray onto its spot on the building, as the player does.</summary>
    public void Place(SceneObject bomb)
    {
        Host.DragWorld(bomb.Position, bomb.GetComponent<PlacementHint>()!.Point);
        Assert.True(bomb.GetComponent<DragObject>()!.isDropped, $"{bomb.Name} did not land on the building.");
    }

    /// <summary>Places the current viewpoint's first bomb and taps fire.</summary>
    public void Fire()
    {
        Place(BombsOf(Tour.FocusingOn)[0]);
        TapFire();
    }

    public void TapFire()
    {
        FiredAt = Host.Time;
        Player.Expload();
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/> after the last fire tap.</summary>
    public void RunTo(double seconds) => RunUntilTime(FiredAt + seconds);

    public void RunUntilTime(double time)
    {
        while (Host.Time + 1e-6 < time)
            Host.RunFrame();
    }

    /// <summary>Leaves exactly <paramref name="count"/> fragments in the current building: tears out the surplus
    /// or puts thrown ones back on its first floor.</summary>
    public void LeaveStanding(int count)
    {
        BuildingManager building = Game.Buildings[Game.BuidingNum];
        SceneObject first = building.SubLevelsList[0].SceneObject;
        var floors = building.SubLevelsList.Select(s => s.SceneObject).ToHashSet();
        foreach (SceneObject loose in fragments[Game.BuidingNum].Where(f => !f.IsDestroyed && !floors.Contains(f.Parent!)))
        {
            if (building.FragmentCount() >= count)
                break;
            loose.SetParent(first);
        }

        foreach (SceneObject floor in floors)
        {
            while (building.FragmentCount() > count && floor.ChildCount > 0)
                floor.GetChild(floor.ChildCount - 1).SetParent(null);
        }

        Assert.Equal(count, building.FragmentCount());
    }

    /// <summary>Fires at the current building and leaves it down to its target, up to its success.</summary>
    public void Demolish()
    {
        Fire();
        RunTo(EvaluationTimetable.CountSeconds - 0.5);
        LeaveStanding(TargetDestroy);
        RunTo(EvaluationTimetable.GuardSeconds);
    }

    /// <summary>The sprite on a panel's face image (its third child).</summary>
    public static Sprite? FaceOf(SceneObject panel) => panel.GetChild(2).GetComponent<Image>()!.Sprite;

    /// <summary>The direction from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector3 Towards(Vector3 from, Vector3 to) => Vector3.Normalize(to - from);
}
