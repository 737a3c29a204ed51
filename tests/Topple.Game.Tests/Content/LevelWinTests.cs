using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Content;

/// <summary>
/// The shipped levels as a new player meets them, with tier-0 bombs: every building falls to its own bombs on
/// their suggested spots (the spots the attract mode uses), with room to spare, and after the first level no bomb
/// does it alone.
/// </summary>
[Collection("Game state")]
public sealed class LevelWinTests
{
    /// <summary>Fragments a building may still hold below its target: a player a little off the spots still wins.</summary>
    private const int Margin = 3;

    /// <summary>Five seconds of clearing at one fragment a frame.</summary>
    private const int MaxClearedFragments = 300;

    private const double CountSeconds = EvaluationTimetable.CountSeconds;
    private const double SuccessSeconds = EvaluationTimetable.GuardSeconds;

    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>Every bomb of every level, by its index in the level file, and whether it brings its building
    /// down alone: only on the first level, whose lesson is that a bomb on the ground floor does more than one
    /// higher up.</summary>
    public static TheoryData<int, int, bool> SingleBombs()
    {
        var cases = new TheoryData<int, int, bool>();
        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            List<BombData> bombs = Load(level).Bombs!;
            for (int bomb = 0; bomb < bombs.Count; bomb++)
                cases.Add(level, bomb, level == 1 && bomb == 0);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_building_falls_to_its_bombs_on_their_spots_and_the_last_one_wins_the_level(int level)
    {
        var host = new GameHost();
        host.StartLevel(level);
        host.RunFrame();
        TapToStart(host);
        GameManager gm = GameManager.Instance!;
        CamDetails[] views = CamPosManager.Instance!.camDetails;

        for (int b = 0; b < gm.Buildings.Count; b++)
        {
            if (b > 0)
                host.RunUntil(() => PlayerController.IsScreenMoving && views[b].Bomb.All(o => o.ActiveSelf), 900, $"level {level}: the bombs of building {b}");
            Assert.Equal(b, gm.BuidingNum);
            List<SceneObject> bombs = [.. views[b].Bomb];
            Assert.NotEmpty(bombs);
            Assert.Equal(bombs.Select(o => o.GetComponent<TNT>()), PlayerController.Instance!.Tnts);

            PlaceOnSpots(host, bombs);
            Assert.Empty(gm.BombList);
            BuildingManager building = gm.Buildings[b];
            int left = FireAndCount(host, building);

            int target = gm.TargetDestroy[b];
            Assert.True(left <= target - Margin,
                $"level {level}, building {b}: {left} fragments left at {CountSeconds} s, target {target} (wanted at most {target - Margin}); floors {Floors(building)}");
            host.AdvanceSeconds(SuccessSeconds - CountSeconds);
            Assert.True(building.IsBuildingDestroy, $"level {level}, building {b} passed its count but not its evaluation");
            Assert.Equal(b == gm.Buildings.Count - 1, GameManager.IsGameWin);
        }

        Assert.True(GameManager.IsGameWin);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [MemberData(nameof(SingleBombs))]
    public void One_bomb_alone_on_its_spot_leaves_its_building_standing_except_on_the_ground_floor_of_the_first_level(int level, int bomb, bool falls)
    {
        LevelFile file = Load(level);
        BombData only = file.Bombs![bomb];
        int b = only.Viewpoint!.Value;
        var host = new GameHost();
        host.StartLevelFile(OneBuilding(file, b, only), level);
        host.RunFrame();
        TapToStart(host);
        GameManager gm = GameManager.Instance!;

        PlaceOnSpots(host, [.. CamPosManager.Instance!.camDetails[0].Bomb]);
        int left = FireAndCount(host, gm.Buildings[0]);

        int target = gm.TargetDestroy[0];
        Assert.True(falls ? left <= target - Margin : left > target,
            $"level {level}: bomb {bomb} alone leaves {left} fragments of building {b}, target {target}; floors {Floors(gm.Buildings[0])}");
        host.AdvanceSeconds(SuccessSeconds - CountSeconds);
        Assert.Equal(falls, gm.Buildings[0].IsBuildingDestroy);
        Assert.Equal(!falls, gm.ResetButtonRef!.Interactable);
    }

    [Fact]
    public void Three_levels_have_three_buildings_far_enough_apart_to_fly_between_and_light_enough_to_clear()
    {
        List<LevelFile> files = [.. Enumerable.Range(1, GameSetup.LevelCount).Select(Load)];

        Assert.True(files.Count(f => f.Buildings!.Count == 3) >= 3, "fewer than three levels of three buildings");
        foreach (LevelFile f in files.Where(f => f.Buildings!.Count > 1))
        {
            for (int i = 1; i < f.Viewpoints!.Count; i++)
            {
                // Three whole units or more in x make the move a flight with its turn, not a drift.
                float apart = MathF.Abs(f.Viewpoints[i].Target![0] - f.Viewpoints[i - 1].Target![0]);
                Assert.True(apart >= 3, $"{f.Name}: viewpoints {i - 1} and {i} are {apart} apart in x");
            }

            // A destroyed building's debris is cleared one fragment a frame before the next one counts.
            Assert.All(f.Buildings!, b => Assert.InRange(b.Floors!.Sum(LevelFileLoader.FragmentCount), 1, MaxClearedFragments));
            Assert.All(f.Viewpoints, v => Assert.False(string.IsNullOrWhiteSpace(v.TextMessage), $"{f.Name}: viewpoint {v.Name} says nothing on arrival"));
        }
    }

    private static LevelFile Load(int level) => LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, level));

    private static void TapToStart(GameHost host)
    {
        host.Press(new Vector2(270, 330));
        host.Release();
        Assert.True(GameManager.IsGameStart);
    }

    /// <summary>Drags each bomb from the tray to its suggested spot, as a finger would.</summary>
    private static void PlaceOnSpots(GameHost host, List<SceneObject> bombs)
    {
        foreach (SceneObject bomb in bombs)
        {
            Vector3 spot = bomb.GetComponent<PlacementHint>()!.Point;
            host.DragWorld(bomb.Position, spot);
            Assert.True(bomb.GetComponent<DragObject>()!.isDropped, $"{bomb.Name} did not stick to the building at {spot}");
            Assert.True(Vector3.Distance(spot, bomb.Position) < 0.3f, $"{bomb.Name} landed at {bomb.Position}, not on its spot {spot}");
        }
    }

    /// <summary>Taps fire and returns the building's fragment count when the evaluation counts it.</summary>
    private static int FireAndCount(GameHost host, BuildingManager building)
    {
        host.ClickUi("FireButton");
        Assert.True(PlayerController.IsExplode);
        host.AdvanceSeconds(CountSeconds);
        return building.FragmentCount();
    }

    private static string Floors(BuildingManager building) =>
        string.Join(", ", building.SubLevelsList.Select(s => $"{s.SceneObject.ChildCount}/{s.Target}"));

    /// <summary>The level cut down to building <paramref name="b"/> with only the given bombs, where it stands.</summary>
    private static string OneBuilding(LevelFile file, int b, params BombData[] bombs)
    {
        LevelFile cut = LevelFileLoader.Copy(file);
        cut.Buildings = [cut.Buildings![b]];
        cut.Viewpoints = [cut.Viewpoints![b]];
        cut.Bombs = [.. bombs.Select(x => new BombData { Viewpoint = 0, Slot = x.Slot, Suggested = x.Suggested, Uncovers = x.Uncovers })];
        cut.DummyBuildings = null;
        return LevelFileLoader.ToJson(cut);
    }
}
