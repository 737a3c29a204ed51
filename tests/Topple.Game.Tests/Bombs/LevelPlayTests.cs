/*
 * Plays level 1 through GameHost, from dragging each bomb to its hinted point to firing and
 * checking the damage. It asks only that fragments fall, not that the level is won.
 */
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Bombs;

[Collection("Game state")]
public sealed class LevelPlayTests
{
    [Fact]
    public void Bombs_dragged_onto_the_first_levels_house_bring_fragments_down()
    {
        var host = new GameHost();
        // Stored before StartLevel so the value is in place when the level is set up.
        host.Prefs.SetInt("PurchaseIndex", 9);
        host.StartLevel(1);
        host.RunFrames(2);
        BuildingManager house = host.Find<BuildingManager>();
        // Counted before any bomb is placed, as the baseline for the final comparison.
        int standing = house.FragmentCount();
        List<TNT> bombs = [.. host.Engine.FindObjectsWithTag("TNT").Select(o => o.GetComponent<TNT>()!)];

        foreach (TNT bomb in bombs)
        {
            host.DragWorld(bomb.SceneObject.Position, bomb.GetComponent<PlacementHint>()!.Point);
        }

        // Each placed bomb goes to the front of the list, so bombs placed 1, 2, 3 are held as 3,
        // 2, 1.
        Assert.Equal(Enumerable.Reverse(bombs), PlayerController.Instance!.TntsByOrder);
        PlayerController.Instance.Expload();
        host.AdvanceSeconds(3);

        Assert.All(bombs, b => Assert.True(b.IsExplode));
        Assert.True(house.FragmentCount() < standing);
        // Every caller found the level's sound catalogue, whatever the order the level was built in.
        Assert.Equal(["BombClick", "BombPlant", "Demolish", "Fire"], host.Sounds.Played.Distinct().Order(StringComparer.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
