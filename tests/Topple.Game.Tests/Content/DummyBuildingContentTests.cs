using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Content;

/// <summary>
/// The shipped levels with a neighbouring building: a careful demolition (tier-0 bombs on their spots) leaves it
/// within its limit and wins, a careless one (the strongest bombs on the same spots) throws too much at it, so the
/// firing cannot count until the player resets.
/// </summary>
[Collection("Game state")]
public sealed class DummyBuildingContentTests
{
    public static TheoryData<int> LevelsWithNeighbours()
    {
        var levels = new TheoryData<int>();
        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            if (LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, level)).DummyBuildings is { Count: > 0 })
                levels.Add(level);
        }

        return levels;
    }

    [Fact]
    public void At_least_two_levels_have_a_neighbouring_building() => Assert.True(LevelsWithNeighbours().Count >= 2);

    [Theory]
    [MemberData(nameof(LevelsWithNeighbours))]
    public void A_careful_demolition_spares_the_neighbour_and_a_careless_one_does_not(int level)
    {
        (DummeyBuildingManager careful, BuildingManager carefulTarget) = Demolish(level, tier: 0);
        Assert.True(careful.DamageCount <= careful.MaxDamageCount, $"level {level}: careful play damaged the neighbour {careful.DamageCount} times");
        Assert.True(carefulTarget.IsBuildingDestroy);

        (DummeyBuildingManager careless, BuildingManager carelessTarget) = Demolish(level, tier: 9);
        Assert.True(careless.DamageCount > careless.MaxDamageCount, $"level {level}: the strongest bombs damaged the neighbour only {careless.DamageCount} times");
        Assert.False(carelessTarget.IsBuildingDestroy);
        Assert.True(GameManager.DoubleReset);
        Assert.True(UIManager.Instance!.ArrowPointing!.ActiveSelf);
    }

    /// <summary>Plays the level's first building with its bombs on their spots at <paramref name="tier"/> and waits
    /// out the whole evaluation.</summary>
    private static (DummeyBuildingManager Neighbour, BuildingManager Target) Demolish(int level, int tier)
    {
        var host = new GameHost();
        host.Prefs.SetInt(SaveKeys.PurchaseIndex, tier);
        host.StartLevel(level);
        host.RunFrame();
        host.Press(new Vector2(270, 330));
        host.Release();
        GameManager gm = GameManager.Instance!;
        foreach (SceneObject bomb in CamPosManager.Instance!.camDetails[0].Bomb.ToList())
        {
            host.DragWorld(bomb.Position, bomb.GetComponent<PlacementHint>()!.Point);
        }

        host.ClickUi("FireButton");
        host.AdvanceSeconds(EvaluationTimetable.DecidedSeconds + 0.1);
        return (gm.dummeyBuilding[0]!, gm.Buildings[0]);
    }
}
