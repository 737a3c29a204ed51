/*
 * Checks the scene objects that DummyBuildingBuilder makes from a description, whether it is
 * called directly, through level JSON or while a scene is being built. Piece counts and edges are
 * worked out from the description's grid and size, then compared with the children of the returned
 * manager. The sample and the view blocker are looked up separately because they are not among
 * those children. Invalid descriptions must throw before any object is added.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Rewind;

[Collection("Game state")]
public sealed class DummyBuildingBuilderTests
{
    [Fact]
    public void A_dummy_building_is_loose_kinematic_pieces_a_hidden_sample_and_a_hidden_view_blocker()
    {
        var level = new SmallLevel();
        var description = new DummyBuildingDescription
        {
            Position = new Vector3(9, 0, 2), Width = 3, Depth = 2, Floors = 2, FloorHeight = 2.5f,
            GridX = 3, GridYPerFloor = 2, GridZ = 2, MaxDamageCount = 4,
            Colors = [new Color(0.2f, 0.4f, 0.6f), new Color(0.6f, 0.4f, 0.2f)],
        };
        DummeyBuildingManager dummy = DummyBuildingBuilder.Build(level.Host.Scene, description, 3);
        level.Host.RunFrame();

        IReadOnlyList<SceneObject> pieces = dummy.SceneObject.Children;
        // Three columns by four layers by two rows gives 24; the four layers are two floors with
        // two layers each.
        Assert.Equal(3 * 4 * 2, pieces.Count);
        Assert.Equal(4, dummy.MaxDamageCount);
        Assert.Equal(pieces, dummy.DummyFragments.Select(f => f.SceneObject));
        foreach (SceneObject p in pieces)
        {
            // Hits from the building layer are what loosen dummy pieces, so pieces on that layer
            // could damage one another.
            Assert.NotEqual(BuildingManager.BuildingLayer, p.Layer);
            Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(p.GetComponent<BoxCollider>());
            Assert.NotNull(p.GetComponent<QuickRewind>());
            DummyFragment fragment = p.GetComponent<DummyFragment>()!;
            Assert.Same(p.GetComponent<MeshRenderer>(), fragment.Ren);
            Assert.True(fragment.Transparent is { Transparent: true, Color.A: DummyBuildingBuilder.SeeThroughAlpha });
            // A piece's centre decides its floor. The layers are 1.25 high, so centres lie near
            // 0.6 and 1.9 for the first colour and near 3.1 and 4.4 for the second, well away from
            // the boundary at 2.5.
            Assert.Equal(p.Position.Y < description.FloorHeight ? description.Colors[0] : description.Colors[1], fragment.Original_Mat[0].Color);
        }

        // The pieces fill the footprint from the ground up.
        Assert.InRange(pieces.Min(p => p.Position.X - p.LossyScale.X / 2), 7.5f, 7.6f);
        Assert.InRange(pieces.Max(p => p.Position.Y + p.LossyScale.Y / 2), 4.9f, 5f);

        SceneObject sample = dummy.DummyBuildingSample!;
        // The sample has no parent, which keeps it out of the children counted as pieces above.
        Assert.Null(sample.Parent);
        Assert.False(sample.GetComponent<MeshRenderer>()!.Enabled);

        DummyBuildingOverLapping blocker = Assert.Single(level.Engine.FindObjectsOfType<DummyBuildingOverLapping>());
        Assert.Same(dummy, blocker.Dbm);
        Assert.True(level.Manager.onlyDummyBuildingMask.Contains(blocker.SceneObject.Layer));
        Assert.False(blocker.Renderer!.Enabled);
        Assert.DoesNotContain(blocker.SceneObject, pieces);
        List<BoxCollider> slabs = blocker.SceneObject.GetComponents<BoxCollider>();
        Assert.Equal(2, slabs.Count);
        // Inside the building, yet clear of every piece, so a loosened piece never starts inside it.
        foreach (BoxCollider slab in slabs)
        {
            // Adding the offset directly works because this building is not turned; with a yaw,
            // the offset and the box test below would both need rotating.
            Vector3 centre = blocker.SceneObject.Position + slab.Center;
            Assert.InRange(centre.X, 7.5f, 10.5f);
            Assert.All(pieces, p => Assert.True(Apart(p.Position, p.LossyScale, centre, slab.Size), $"a slab touches a piece at {p.Position}"));
        }
    }

    [Fact]
    public void A_neighbour_on_both_sides_is_one_watch_over_two_blocks_mirrored_across_the_building()
    {
        string json = SmallLevel.Json().Replace("\"bombs\": [", """
            "dummyBuildings": [ { "guards": 0, "position": [8, 0, 0.5], "size": [3, 4, 2], "grid": [3, 2, 2], "maxDamageCount": 3, "bothSides": true } ],
            "bombs": [
            """, StringComparison.Ordinal);
        // Replace returns its input unchanged when the search text is missing, so this catches a
        // change in the JSON layout before it shows up as a puzzling count further down.
        Assert.Contains("bothSides", json, StringComparison.Ordinal);
        var level = new SmallLevel(json);

        DummeyBuildingManager dummy = Assert.Single(level.Manager.dummeyBuilding)!;
        List<SceneObject> pieces = [.. dummy.SceneObject.Children];
        // One block is 3 x 2 x 2 = 12 pieces, and the twin's 12 are children of the same object,
        // which is how a single manager covers both.
        Assert.Equal(2 * 3 * 2 * 2, pieces.Count);
        Assert.Equal(pieces, dummy.DummyFragments.Select(f => f.SceneObject));
        // Half the pieces stand at x = 8, the twin's mirrored at x = -8, both at the same depth.
        Assert.Equal(12, pieces.Count(p => p.Position.X is > 6.4f and < 9.6f));
        Assert.Equal(12, pieces.Count(p => p.Position.X is > -9.6f and < -6.4f));
        Assert.All(pieces, p => Assert.InRange(p.Position.Z, -0.6f, 1.6f));
        // Each block has its own view blocker and sample, watched by the one manager.
        List<DummyBuildingOverLapping> blockers = [.. level.Engine.FindObjectsOfType<DummyBuildingOverLapping>()];
        Assert.Equal(2, blockers.Count);
        Assert.All(blockers, b => Assert.Same(dummy, b.Dbm));
        // Sorted because the order in which the engine finds the blockers is not part of the rule,
        // and rounded to ignore small float differences.
        Assert.Equal([-8f, 8f], blockers.Select(b => MathF.Round(b.SceneObject.Position.X)).Order());
        Assert.Equal(-8f, dummy.TwinSample!.Position.X, 3);

        // A hit on either block counts toward the one limit.
        for (int i = 0; i < 4; i++)
            dummy.OnBuildingDamage();
        Assert.True(dummy.IsDamage());
    }

    /// <summary>
    /// Tells whether two axis-aligned boxes, given by centre and full size, are separated. A gap
    /// along one axis is enough. Centres 3 apart with sizes 2 and 3 leave 3 - 2.5 = 0.5, so they
    /// are apart; sizes 2 and 4 leave 0, which counts as touching.
    /// </summary>
    private static bool Apart(Vector3 a, Vector3 sizeA, Vector3 b, Vector3 sizeB)
    {
        Vector3 gap = Vector3.Abs(a - b) - (sizeA + sizeB) / 2;
        return gap.X > 0 || gap.Y > 0 || gap.Z > 0;
    }

    [Theory]
    [InlineData("GridX", "GridX must be at least 2")]
    [InlineData("Floors", "Floors must be at least 1")]
    [InlineData("Width", "Width must be a positive number")]
    [InlineData("ViewLayer", "ViewLayer 8 must be a layer of its own")]
    public void A_description_that_cannot_be_built_is_refused_by_name_and_builds_nothing(string field, string message)
    {
        var level = new SmallLevel();
        var good = new DummyBuildingDescription();
        // Each case spoils one value of a valid description, so the message can only be about that
        // value. NaN is the telling width, because a plain "zero or less" comparison is false for
        // it. A field name not listed falls through to the layer case.
        DummyBuildingDescription bad = field switch
        {
            "GridX" => good with { GridX = 1 },
            "Floors" => good with { Floors = 0 },
            "Width" => good with { Width = float.NaN },
            _ => good with { ViewLayer = BuildingManager.BuildingLayer },
        };
        // Counted after the level exists, so an equal count later proves that the checks ran
        // before the first object was created.
        int objects = level.Host.Scene.Objects.Count;

        var e = Assert.Throws<ArgumentException>(() => DummyBuildingBuilder.Build(level.Host.Scene, bad, 2));

        // Only the start is compared, since ArgumentException can append the parameter name to its
        // message. The 2 is the index passed to Build.
        Assert.StartsWith("Dummy building 2: " + message, e.Message, StringComparison.Ordinal);
        Assert.Equal(objects, level.Host.Scene.Objects.Count);
    }

    /// <summary>
    /// A piece flies back to its recorded start, so a pose recorded before the piece was placed and
    /// turned would send it to the wrong spot. Building inside BuildScene tests that order.
    /// </summary>
    [Fact]
    public void Built_with_its_scene_a_turned_dummy_building_remembers_its_pieces_where_they_stand()
    {
        var host = new Topple.Testing.GameHost();
        DummeyBuildingManager? dummy = null;
        // Piece centres are 6 / 3 = 2 apart across the width and 2 / 2 = 1 apart in depth. The
        // spread between outermost centres is therefore 4 and 1, and the quarter turn swaps the
        // axes they lie on.
        var description = new DummyBuildingDescription { Position = new Vector3(5, 0, 5), YawDegrees = 90, Width = 6, Depth = 2, GridX = 3, GridZ = 2 };
        host.BuildScene("dummy", scene => dummy = DummyBuildingBuilder.Build(scene, description, 0));
        host.RunFrame();

        List<SceneObject> pieces = [.. dummy!.SceneObject.Children];
        Assert.All(pieces, p =>
        {
            QuickRewind rewind = p.GetComponent<QuickRewind>()!;
            RewindWorld.AssertNear(p.Position, rewind.StartPos, "start");
            Assert.True(MathUtil.Angle(p.Rotation, rewind.StartRot) < 0.01f);
        });
        // Turned a quarter: the six-unit width now runs along z.
        Assert.InRange(pieces.Max(p => p.Position.Z) - pieces.Min(p => p.Position.Z), 3.9f, 4.1f);
        Assert.InRange(pieces.Max(p => p.Position.X) - pieces.Min(p => p.Position.X), 0.9f, 1.1f);
    }
}
