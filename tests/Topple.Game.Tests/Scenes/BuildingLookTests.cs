/*
 * Builds the small LevelFileTests.Minimal level on a headless host and inspects the objects
 * straight after loading, without running a frame. The tests read materials, colours, variants and
 * scales from the renderers, so they check what the level builder assigned and not rendered
 * pixels.
 */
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
            // Unlike the shared material, the variant belongs to the single renderer, so pieces of
            // one colour can still look different.
            int[] variants = [.. sub.SceneObject.Children.Select(f => f.GetComponent<MeshRenderer>()!.Variant)];
            // More than half must be distinct: at least 5 of the 8 pieces on the first floor and 3
            // of the 4 on the second.
            Assert.True(variants.Distinct().Count() > variants.Length / 2, "pieces sharing a shade should still differ in detail");
        }
    }

    [Fact]
    public void A_soft_shadow_lies_on_the_plaza_around_the_building_and_nothing_can_hit_it()
    {
        var host = new GameHost();
        host.StartLevelFile(LevelFileTests.Minimal);
        BuildingManager building = host.Find<BuildingManager>();

        SceneObject shadow = host.FindObject($"Building {building.ThisBuildingNumber} Shadow");

        Assert.Null(shadow.Parent);
        // Without a collider, neither a drag ray nor a falling fragment can meet the shadow.
        Assert.Null(shadow.GetComponent<Collider>());
        Assert.True(shadow.GetComponent<MeshRenderer>()!.SharedMaterial.Transparent);
        // The shadow has to lie slightly above the ground plane and still look flat.
        Assert.InRange(shadow.Position.Y, 0.07f, 0.2f);
        Assert.True(shadow.LossyScale.X > 4f && shadow.LossyScale.Z > 4f, "the shadow reaches past the 4 x 4 floors");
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
