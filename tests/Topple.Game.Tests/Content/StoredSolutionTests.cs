using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Content;

/// <summary>
/// The solver's stored placements still win their levels: each building of each shipped level, played whole from
/// the first building to the last with tier-0 bombs dragged onto the stored spots in the stored firing order. A
/// change to physics, bombs or content that breaks a level fails here; run the level tool's verify with --write to
/// find and store new placements.
/// </summary>
[Collection("Game state")]
public sealed class StoredSolutionTests
{
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, GameSetup.LevelCount)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_stored_solution_wins_the_level_with_its_par_of_bombs(int level)
    {
        SolutionFile solution = SolutionFiles.TryLoad(SolutionFiles.PathOf(GameHost.ContentDirectory, level), out string? problem)
            ?? throw new InvalidOperationException($"level {level}: {problem}");
        var host = new GameHost();
        host.StartLevel(level);
        host.RunFrame();
        host.Press(new Vector2(270, 330));
        host.Release();
        GameManager gm = GameManager.Instance!;
        CamDetails[] views = CamPosManager.Instance!.camDetails;
        Assert.Equal(0, solution.Tier);
        Assert.Equal(gm.Buildings.Count, solution.Buildings.Count);

        for (int b = 0; b < gm.Buildings.Count; b++)
        {
            if (b > 0)
                host.RunUntil(() => PlayerController.IsScreenMoving && views[b].Bomb.All(o => o.ActiveSelf), 900, $"level {level}: the bombs of building {b}");
            BuildingSolutionData stored = solution.Buildings[b];
            // The tray's list loses each bomb as it is placed: keep the bombs as the tray held them.
            List<SceneObject> bombs = [.. views[b].Bomb];
            Assert.InRange(stored.Par, 1, bombs.Count);
            for (int i = 0; i < stored.Par; i++)
            {
                SceneObject bomb = bombs[i];
                Vector3 spot = SolutionFiles.Spot(solution, b, i)!.Value;
                host.TurnToward(bomb, spot);
                host.DragWorld(bomb.Position, spot);
                Assert.True(bomb.GetComponent<DragObject>()!.isDropped, $"level {level}, building {b}: bomb {i} did not stick at {spot}");
            }

            Assert.Equal(stored.Par, PlayerController.Instance!.TntsByOrder.Count);
            host.ClickUi("FireButton");
            host.AdvanceSeconds(EvaluationTimetable.GuardSeconds);
            Assert.True(gm.Buildings[b].IsBuildingDestroy,
                $"level {level}, building {b}: {gm.child} fragments left, target {gm.TargetDestroy[b]}; the stored placement no longer wins");
        }

        Assert.True(GameManager.IsGameWin);
        Assert.Equal(solution.Par, solution.Buildings.Sum(b => b.Bombs.Count));
    }
}
