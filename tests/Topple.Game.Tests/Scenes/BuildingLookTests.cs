using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Scenes;

[Collection("Game state")]
public sealed class BuildingLookTests
{
    [Fact]
    public void Walls_are_painted_as_facades_and_their_fragments_as_rubble_in_a_few_shades()
    {
        var host = new GameHost();
        host.StartLevelFile(LevelFileTests.Minimal);
        BuildingManager building = host.Find<BuildingManager>();

        foreach (SubLevels sub in building.SubLevelsList)
        {
            Material wall = sub.GetComponent<MeshRenderer>()!.SharedMaterial;
            Material[] pieces = [.. sub.SceneObject.Children.Select(f => f.GetComponent<MeshRenderer>()!.SharedMaterial)];

            Assert.Equal(SurfaceDetail.Facade, wall.Detail);
            Assert.All(pieces, m => Assert.Equal(SurfaceDetail.Rubble, m.Detail));
            Assert.True(pieces.Select(m => m.Color).Distinct().Count() > 1, "broken pieces should vary in shade");
        }
    }

    [Fact]
    public void Every_bomb_tier_shows_at_least_three_colours()
    {
        var host = new GameHost();
        host.StartLevelFile(LevelFileTests.Minimal);
        TNT tnt = host.Find<TNT>();

        Assert.All(tnt.BombModel, model =>
            Assert.True(model.Children.Select(p => p.GetComponent<MeshRenderer>()!.SharedMaterial.Color).Distinct().Count() >= 3, model.Name));
    }
}
