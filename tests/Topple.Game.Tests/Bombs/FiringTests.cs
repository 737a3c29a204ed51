/*
 * Exercises firing, swiping and bomb tinting against a small world from BombWorld.Create. The
 * firing tests fill TntsByOrder by hand instead of dragging bombs, call Expload, then advance the
 * clock with Run or RecordExplosions, because the bombs go off over later frames. The swipe tests
 * feed finger positions through Frame and read the pivot's rotation.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Bombs;

[Collection("Game state")]
public sealed class FiringTests
{
    [Fact]
    public void Fire_with_nothing_placed_does_nothing()
    {
        var w = BombWorld.Create();

        w.Player.Expload();
        // Three seconds outlast a walk of three bombs, so one started by mistake would show up
        // below.
        w.Run(3);

        Assert.False(PlayerController.IsExplode);
        Assert.All(w.Bombs, b => Assert.False(b.IsExplode));
        Assert.Empty(((RecordingHaptics)w.Engine.Haptics).Pulses);
        Assert.Equal(0, w.Sounds("Demolish"));
        Assert.Equal(0, w.Smoke.PlayCount);
    }

    [Fact]
    public void Every_bomb_of_the_walk_goes_off_in_its_turn_even_if_the_list_changes_meanwhile()
    {
        var w = BombWorld.Create();
        TNT a = w.Bombs[0], b = w.Bombs[1], c = w.Bombs[2];
        // The walk starts at the end of the list: with c, b, a stored, a fires first and c last.
        w.Player.TntsByOrder.AddRange([c, b, a]);

        w.Player.Expload();
        double fired = w.Engine.Clock.Time;
        Dictionary<TNT, double> when = w.RecordExplosions(0.5);
        // By now a has gone off and b is still waiting; b must fire at its second turn although it
        // has left the list.
        w.Player.TntsByOrder.Remove(b);
        foreach ((TNT bomb, double t) in w.RecordExplosions(1.5))
            when.TryAdd(bomb, t);

        double interval = EvaluationTimetable.BombIntervalSeconds;
        // Rounding to whole intervals absorbs the frame step: a bomb passes if it fires within
        // half an interval of its turn.
        Assert.Equal([1, 2, 3], new[] { a, b, c }.Select(x => (int)Math.Round((when[x] - fired) / interval)));
        Assert.Equal([40, 40, 40], ((RecordingHaptics)w.Engine.Haptics).Pulses);
    }

    [Fact]
    public void Bombs_reset_while_the_walk_is_under_way_stay_home()
    {
        var w = BombWorld.Create();
        TNT a = w.Bombs[0], b = w.Bombs[1], c = w.Bombs[2];
        w.Player.TntsByOrder.AddRange([c, b, a]);

        w.Player.Expload();
        w.Run(0.5);
        // Proves the reset lands in the middle of the walk, after a and before b.
        Assert.True(a.IsExplode);
        // The reset: firing order emptied, every bomb home.
        w.Player.TntsByOrder.Clear();
        foreach (TNT bomb in w.Bombs)
            bomb.ResetBomb();
        w.Run(1.5);

        Assert.All(w.Bombs, x => Assert.False(x.IsExplode));
        // The single sound and pulse belong to a; b and c must add none after the reset.
        Assert.Equal(1, w.Sounds("Fire"));
        Assert.Equal([40], ((RecordingHaptics)w.Engine.Haptics).Pulses);
    }

    [Theory]
    [InlineData(40f, 0f, true, -20f)]
    [InlineData(-10f, 0f, true, 5f)]
    [InlineData(0f, 40f, true, 0f)] // vertical movement is ignored
    [InlineData(40f, 0f, false, 0f)] // a bomb in hand or a camera flight holds the view
    public void A_swipe_turns_the_pivot_about_its_vertical_axis(float dx, float dy, bool screenMoving, float degrees)
    {
        var w = BombWorld.Create(bombs: 0);
        // A pivot tipped forward: the turn is about its own vertical axis, not the world's.
        Quaternion tilt = MathUtil.AngleAxis(30f, Vector3.UnitX);
        w.Player.SceneObject.Rotation = tilt;
        var sky = new Vector2(270, 100);
        // The first held frame only sets the point that the next frame's movement is measured
        // from.
        w.Frame(sky, held: true);
        PlayerController.IsScreenMoving = screenMoving;

        w.Frame(sky + new Vector2(dx, dy), held: true);

        // Multiplying on the right turns about the pivot's own axis. The rate is minus half a
        // degree per unit of dx, so 40 gives -20.
        Quaternion expected = tilt * MathUtil.AngleAxis(degrees, Vector3.UnitY);
        Assert.True(MathUtil.Angle(expected, w.Player.SceneObject.Rotation) < 0.01f,
            $"Turned by {MathUtil.Angle(tilt, w.Player.SceneObject.Rotation)} degrees.");
    }

    [Fact]
    public void A_press_or_a_held_finger_turns_nothing()
    {
        var w = BombWorld.Create(bombs: 0);
        w.Frame(new Vector2(200, 100), held: true);
        w.Frame(new Vector2(200, 100), held: true);
        w.Frame(new Vector2(200, 100), held: false);

        Assert.Equal(Quaternion.Identity, w.Player.SceneObject.Rotation);
    }

    [Fact]
    public void Bomb_colour_goes_to_each_renderer_of_the_current_tier_model_only()
    {
        var w = BombWorld.Create(bombs: 2, tier: 2);
        Color tierColour = w.Shop.BombColor[2];

        IEnumerable<MeshRenderer> Parts(TNT bomb, int tier) =>
            bomb.BombModel[tier].Children.Select(p => p.GetComponent<MeshRenderer>()!);

        Assert.All(w.Bombs.SelectMany(b => Parts(b, 2)), r => Assert.Equal(tierColour, r.SharedMaterial.Color));
        Assert.All(w.Bombs.SelectMany(b => Parts(b, 0)), r => Assert.Equal(Color.White, r.SharedMaterial.Color));
        // The shared default must stay white, or one tint would colour other renderers using it.
        Assert.Equal(Color.White, MeshRenderer.DefaultMaterial.Color);
    }
}
