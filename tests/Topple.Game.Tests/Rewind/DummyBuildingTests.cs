/*
 * Covers how a dummy building takes damage, raises its alarm, turns see-through and flies back
 * together. Damage arrives either from boxes dropped through the physics or from direct
 * OnBuildingDamage calls, and both end in the manager's DamageCount, which is compared with its
 * limit. The alarm then shows in the log and the UI, and a later firing can be denied its success.
 * The view and key tests work on the pieces' materials, visibility and positions instead.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Rewind;

[Collection("Game state")]
public sealed class DummyBuildingTests
{
    /// <summary>4 x 4, three storeys of 2, broken 3 x 2 x 3 a storey: the top layer is nine fragments.</summary>
    private static readonly DummyBuildingDescription Beside = new() { Position = new Vector3(8, 0, 0) };

    /// <summary>
    /// Puts the dummy in the level manager's first slot, so the level knows about it, and runs one
    /// frame so its components have started before a test touches them.
    /// </summary>
    private static (SmallLevel Level, DummeyBuildingManager Dummy) Build(DummyBuildingDescription? description = null)
    {
        var level = new SmallLevel();
        DummeyBuildingManager dummy = DummyBuildingBuilder.Build(level.Host.Scene, description ?? Beside, 0);
        level.Manager.dummeyBuilding[0] = dummy;
        level.Host.RunFrame();
        return (level, dummy);
    }

    private static List<SceneObject> TopLayer(DummeyBuildingManager dummy)
    {
        // Heights are floats, so pieces within 0.01 of the highest count as the same layer.
        float top = dummy.SceneObject.Children.Max(p => p.Position.Y);
        return [.. dummy.SceneObject.Children.Where(p => p.Position.Y > top - 0.01f)];
    }

    private static SceneObject DropBoxOn(SmallLevel level, SceneObject piece, int layer)
    {
        SceneObject box = level.Host.Scene.CreateObject("Falling Box");
        box.Layer = layer;
        // A default piece is about 1 high and the box 0.5, so the box starts roughly 1.2 - 0.75 =
        // 0.45 above the surface: clear of it at first, and falling onto it within the second the
        // tests allow.
        box.Position = piece.Position + new Vector3(0, 1.2f, 0);
        box.LocalScale = new Vector3(0.5f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        return box;
    }

    [Theory]
    [InlineData(BuildingManager.BuildingLayer, false, 1)]
    [InlineData(BuildingManager.BuildingLayer, true, 0)]   // a fragment dropped during a rewind is not the player's doing
    [InlineData(Layers.Default, false, 0)]
    [InlineData(LevelSceneBuilder.BombLayer, false, 0)]
    public void Only_a_hit_from_the_building_layer_loosens_a_fragment_and_each_fragment_counts_once(int layer, bool rewinding, int damage)
    {
        (SmallLevel level, DummeyBuildingManager dummy) = Build();
        // Set by hand, without a real rewind, so the flag is the only difference between the first
        // two cases. It must be set before the box lands.
        GameManager.IsRevinding = rewinding;
        SceneObject piece = TopLayer(dummy)[4];
        SceneObject box = DropBoxOn(level, piece, layer);
        level.Host.AdvanceSeconds(1);

        Assert.Equal(damage, dummy.DamageCount);
        Assert.Equal(damage == 1, piece.GetComponent<DummyFragment>()!.IsDamaged);
        Assert.Equal(damage == 0, piece.GetComponent<Rigidbody>()!.IsKinematic);

        // Measured from where the piece is now, as a loosened one may have moved. A second hit
        // must leave the count alone, whether the first one counted or not.
        box.Position = piece.Position + new Vector3(0, 1.2f, 0); // and once more
        level.Host.AdvanceSeconds(1);
        Assert.Equal(damage, dummy.DamageCount);
    }

    /// <summary>
    /// The limit is compared with the count before the new hit is added. The eighth hit finds 7,
    /// which is not above 7; the ninth finds 8 and raises the alarm, so the log says 8 although the
    /// count ends at 9.
    /// </summary>
    [Fact]
    public void The_ninth_damaged_fragment_raises_the_alarm_with_the_counts_before_it()
    {
        (SmallLevel level, DummeyBuildingManager dummy) = Build();
        foreach (SceneObject piece in TopLayer(dummy))
            DropBoxOn(level, piece, BuildingManager.BuildingLayer);
        level.Host.AdvanceSeconds(1);

        Assert.Equal(9, dummy.DamageCount);
        Assert.Equal(["Max 7 damage8"], level.Host.Log.Messages.Where(m => m.StartsWith("Max ", StringComparison.Ordinal)));
        Assert.Equal("Don't Destroy other buildings", UIManager.Instance!.AlertText!.Value);
        Assert.True(UIManager.Instance.ArrowPointing!.ActiveSelf);
    }

    /// <summary>
    /// IsDamage looks at the count as it stands, so it is already true at 8, while the alarm needs
    /// one more hit to notice. The two answers differ for exactly this one step.
    /// </summary>
    [Fact]
    public void Eight_damages_against_a_limit_of_seven_raise_no_alarm_yet_but_count_as_over_damaged()
    {
        (SmallLevel level, DummeyBuildingManager dummy) = Build();
        for (int i = 0; i < 8; i++)
            dummy.OnBuildingDamage();

        Assert.True(dummy.IsDamage());
        Assert.DoesNotContain(level.Host.Log.Messages, m => m.StartsWith("Max ", StringComparison.Ordinal));
        Assert.False(UIManager.Instance!.ArrowPointing!.ActiveSelf);

        dummy.OnBuildingDamage();
        Assert.Contains("Max 7 damage8", level.Host.Log.Messages);
        Assert.Equal(9, dummy.DamageCount);
    }

    /// <summary>
    /// The limit itself is still allowed: 7 is not above 7, so the success stands, while 8
    /// withholds it.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void A_dummy_building_damaged_past_its_limit_withholds_the_success(int damage, bool success)
    {
        // The dummy stands far off at (30, 30), so the firing does not add to the damage set here,
        // and failEveryFiring is off so that only that damage can cost the success.
        var w = new RewindWorld(addDummy: h => DummyBuildingBuilder.Build(h.Scene, new DummyBuildingDescription { Position = new Vector3(30, 0, 30) }, 0), failEveryFiring: false);
        for (int i = 0; i < damage; i++)
            w.Dummy!.OnBuildingDamage();

        w.Fire();
        w.Host.AdvanceSeconds(10);

        Assert.Equal(success, w.Building.IsBuildingDestroy);
        Assert.Equal(!success, GameManager.DoubleReset);
        Assert.Equal(!success, UIManager.Instance!.ArrowPointing!.ActiveSelf);
        // After a success the firing flag is still up at this point; the withheld case has already
        // dropped it.
        Assert.Equal(success, GameManager.IsExplodingRightNow);
    }

    [Fact]
    public void The_view_ray_turns_a_blocking_dummy_building_see_through_and_back()
    {
        var w = new RewindWorld(addDummy: h => DummyBuildingBuilder.Build(h.Scene, Beside with { Position = new Vector3(0, 0, -12) }, 0));
        DummeyBuildingManager dummy = w.Dummy!;
        SceneObject eye = w.Manager.DepthCam!.SceneObject;
        SceneObject main = w.Engine.MainCamera!.SceneObject;
        List<MeshRenderer> looks = [.. dummy.DummyFragments.Select(f => f.Ren!)];
        // The level's own per-frame view ray may already have switched the look while the world was built.
        List<Material[]> original = [.. dummy.DummyFragments.Select(f => f.Original_Mat.ToArray())];
        // Moves only the depth camera, placing it at the main camera's position, so the ray can be
        // aimed without turning the player's view.
        void Look(Vector3 direction) => eye.SetPositionAndRotation(main.Position, MathUtil.LookRotation(direction, Vector3.UnitY));
        PlayerController.IsScreenMoving = true;

        Look(w.Manager.Buildings[0].SceneObject.Position + new Vector3(0, 2.5f, 0) - main.Position);
        // Repeated casts at the same blocker must switch the look once, which the single log line
        // below confirms.
        for (int i = 0; i < 3; i++)
            w.Manager.ShootRayCast();
        Assert.All(looks, r => Assert.All(r.Materials, m => Assert.True(m.Transparent)));
        Assert.Single(w.Host.Log.Messages, m => m == "Change to transparent Call");
        Assert.True(w.Engine.FindObjectOfType<DummyBuildingOverLapping>()!.IsTransparent);

        Look(Vector3.UnitY); // clear sky, but the camera is busy: nothing changes
        PlayerController.IsScreenMoving = false;
        w.Manager.ShootRayCast();
        Assert.All(looks, r => Assert.True(r.Materials[0].Transparent));

        // With the flag up again, the same clear view now restores the look. The second cast shows
        // that the restored look is stable, and the log count that no further switch to
        // transparent took place.
        PlayerController.IsScreenMoving = true;
        w.Manager.ShootRayCast();
        w.Manager.ShootRayCast();
        Assert.Equal(original, looks.Select(r => r.Materials));
        Assert.Single(w.Host.Log.Messages, m => m == "Change to transparent Call");
    }

    [Fact]
    public void Without_the_developer_keys_A_leaves_the_dummy_building_as_it_is()
    {
        (SmallLevel level, DummeyBuildingManager dummy) = Build();
        List<SceneObject> pieces = [.. dummy.SceneObject.Children];

        level.Host.PressKey(Key.A);
        level.Host.RunFrame();
        // Longer than the 1.02 seconds in which the pieces get home when the keys are on, so a
        // rewind started by mistake would have shown by now.
        level.Host.AdvanceSeconds(1.5);

        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
        Assert.All(pieces, p => Assert.True(p.GetComponent<BoxCollider>()!.Enabled));
        Assert.False(dummy.DummyBuildingSample!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void With_the_developer_keys_A_flies_every_piece_home_then_shows_the_building_in_one_piece()
    {
        (SmallLevel level, DummeyBuildingManager dummy) = Build();
        level.Host.Engine.DebugKeys = true;
        List<SceneObject> pieces = [.. dummy.SceneObject.Children];
        // Only four pieces are displaced, yet all must end hidden: the undisturbed ones go through
        // the same rewind.
        foreach (SceneObject p in pieces.Take(4))
        {
            p.GetComponent<Rigidbody>()!.IsKinematic = false;
            p.Position += new Vector3(2, -1, 1);
        }

        level.Host.PressKey(Key.A);
        level.Host.RunFrame();
        // Pieces stay visible during the flight; hiding them at the key press would make the
        // return invisible.
        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
        // Just over a second, enough for the flight to finish and for the swap from pieces to
        // sample that follows it.
        level.Host.AdvanceSeconds(1.02);

        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
        Assert.All(pieces, p => RewindWorld.AssertNear(p.GetComponent<QuickRewind>()!.StartPos, p.Position, "piece"));
        Assert.True(dummy.DummyBuildingSample!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(pieces, p => Assert.False(p.GetComponent<QuickRewind>()!.IsRewinding));
    }
}
