/*
 * Checks the ring of city blocks around the play area in two stages: CityBackdrop.Layout, which
 * yields plain block data for a level, centre and clear radius, and CityBackdrop.Build, which
 * turns the same data into scene objects. The layout has to be repeatable, because the last test
 * calls it again and compares the result with the built children by index.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Scenes;

public sealed class CityBackdropTests
{
    /// <summary>
    /// Lies away from the origin, so offsets from the centre differ from world positions.
    /// </summary>
    private static readonly Vector3 Centre = new(5f, 0f, -3f);

    [Theory]
    [InlineData(1, 6f)]
    [InlineData(4, 20f)]
    [InlineData(8, 35f)]
    public void The_skyline_rings_the_play_area_faces_it_and_leaves_it_clear(int level, float clearRadius)
    {
        IReadOnlyList<CityBlock> blocks = CityBackdrop.Layout(level, Centre, clearRadius);

        Assert.Equal(CityBackdrop.NearCount + CityBackdrop.FarCount, blocks.Count);
        foreach (CityBlock b in blocks)
        {
            Vector3 away = b.Position - Centre;
            // Half the diagonal of the footprint reaches the farthest corner whatever the yaw. A 6
            // x 8 block has 5, so with a clear radius of 6 its middle must be more than 6 + 20 + 5
            // = 31 units away.
            float halfDiagonal = 0.5f * new Vector2(b.Size.X, b.Size.Z).Length();
            Assert.True(away.Length() - halfDiagonal > clearRadius + 20f, $"a block at {b.Position} crowds the play area");
            Assert.Equal(0f, b.Position.Y);
            // The block's front (its local +Z turned by its yaw) points away from the centre along the ring.
            Vector3 front = Vector3.Transform(Vector3.UnitZ, MathUtil.AngleAxis(b.YawDegrees, Vector3.UnitY));
            // A dot product of 0.97 allows the front to turn about 14 degrees from the outward
            // direction.
            Assert.True(Vector3.Dot(Vector3.Normalize(away), front) > 0.97f, "a block turns its side to the play area");
        }

        // Visible from every side of the orbit: each quarter of the circle holds blocks.
        Assert.All(Enumerable.Range(0, 4), q => Assert.Contains(blocks, b =>
            (int)((MathF.Atan2(b.Position.X - Centre.X, b.Position.Z - Centre.Z) + MathF.PI) / (MathF.PI / 2f)) % 4 == q));
    }

    [Fact]
    public void Each_level_has_its_own_skyline_and_keeps_it()
    {
        IReadOnlyList<CityBlock> first = CityBackdrop.Layout(3, Centre, 10f);
        IReadOnlyList<CityBlock> again = CityBackdrop.Layout(3, Centre, 10f);
        IReadOnlyList<CityBlock> other = CityBackdrop.Layout(4, Centre, 10f);

        Assert.Equal(first, again);
        // Compares the heights in block order, so a single differing height is enough.
        Assert.NotEqual(first.Select(b => b.Size.Y), other.Select(b => b.Size.Y));
        // Compared as sets, so the same colours dealt out in another order would not count as a
        // different skyline.
        Assert.NotEqual(first.Select(b => b.Color).ToHashSet(), other.Select(b => b.Color).ToHashSet());
        float[] heights = [.. first.Select(b => b.Size.Y)];
        Assert.True(heights.Max() > 2f * heights.Min(), "the heights hardly vary");
        Assert.True(first.Select(b => b.Color).Distinct().Count() > 10, "the colours hardly vary");
    }

    [Fact]
    public void The_city_is_windowed_cubes_without_colliders_so_it_costs_one_batch()
    {
        var engine = new GameEngine();
        SceneObject city = null!;
        // The callback hands the city out through the captured variable, which stays null until
        // SwitchNow has run it.
        engine.Scenes.SwitchNow("city", scene => city = CityBackdrop.Build(scene, 2, Centre, 10f));

        SceneObject[] blocks = [.. city.Children];
        IReadOnlyList<CityBlock> layout = CityBackdrop.Layout(2, Centre, 10f);

        // Equal lengths are checked first, because the loop at the end pairs block i with layout
        // entry i.
        Assert.Equal(layout.Count, blocks.Length);
        Assert.All(blocks, o =>
        {
            MeshRenderer r = o.GetComponent<MeshRenderer>()!;
            // Same instance, not just the same shape: blocks can share a batch only if they share
            // the mesh.
            Assert.Same(Mesh.Cube, r.Mesh);
            Assert.Equal(SurfaceDetail.Facade, r.SharedMaterial.Detail);
            Assert.False(r.SharedMaterial.Transparent);
            Assert.Null(o.GetComponent<Collider>());
        });
        // Blocks stand on the ground: their centre is half their height up.
        for (int i = 0; i < blocks.Length; i++)
            Assert.Equal(layout[i].Size.Y / 2f, blocks[i].Position.Y, 3);
    }
}
