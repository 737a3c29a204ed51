/*
 * Drives bombs with a simulated pointer and checks placing, lifting, returning and firing. Each
 * test builds a level with BombWorld, moves the pointer with Place, PointAt or Frame, and then
 * reads three places that must agree: the drag component, the player's TntsByOrder list and the
 * game's BombList. The static flags on PlayerController and GameManager are shared between tests,
 * which is why the class belongs to the game state collection.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Bombs;

[Collection("Game state")]
public sealed class DragTests
{
    /// <summary>
    /// Both points lie on the front faces at z = -1, well inside a piece, so a bomb dropped there
    /// touches only that one.
    /// </summary>
    private static readonly Vector3 OnLeftPiece = new(-1.5f, 1, -1);
    private static readonly Vector3 OnRightPiece = new(1.5f, 1, -1);

    [Fact]
    public void Bombs_placed_by_drag_fire_in_placement_order_on_the_firing_timetable()
    {
        var w = BombWorld.Create();
        TNT a = w.Bombs[0], b = w.Bombs[1], c = w.Bombs[2];

        w.Place(a, OnLeftPiece);
        w.Place(b, OnRightPiece);
        w.Place(c, OnLeftPiece with { Y = 0.5f });

        // Placing puts the newest bomb first, and Expload turns the list round, so the bombs fire
        // in the order they were placed.
        Assert.Equal([c, b, a], w.Player.TntsByOrder);
        Assert.Equal(3, w.Sounds("BombPlant"));
        Assert.All(w.Bombs, x => Assert.True(x.GetComponent<DragObject>()!.isDropped));
        Assert.Equal(OnLeftPiece.X, a.SceneObject.Position.X, 2);

        w.Player.Expload();
        double fired = w.Engine.Clock.Time;
        Assert.Equal([a, b, c], w.Player.TntsByOrder);
        Assert.True(PlayerController.IsExplode);

        Dictionary<TNT, double> when = w.RecordExplosions(3);

        // Times are counted from the Expload call. The bombs follow at steps of 0.4 s, Demolish
        // sounds 0.1 s after the last one, and the smoke at 2.8 s still falls within the 3 s
        // recorded.
        double Since(double t) => Math.Round(t - fired, 3);
        Assert.Equal([0.4, 0.8, 1.2], new[] { a, b, c }.Select(x => Since(when[x])));
        Assert.Equal([1.3], w.Audio.Played.Where(p => p.Name == "Demolish").Select(p => Since(p.Time)));
        Assert.Equal(1, w.Smoke.PlayCount);
        Assert.Equal(2.8, Since(w.Smoke.LastPlayTime));
        Assert.Equal([40, 40, 40], ((RecordingHaptics)w.Engine.Haptics).Pulses);
    }

    /// <summary>
    /// The pieces touch at x = 0, so a bomb released there meets both. The plant sound plays for
    /// each, but the firing list must hold the bomb once.
    /// </summary>
    [Fact]
    public void A_release_between_two_pieces_plants_twice_but_places_once()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];

        w.Place(bomb, new Vector3(0, 1, -1));

        Assert.Equal(2, w.Sounds("BombPlant"));
        Assert.Equal([bomb], w.Player.TntsByOrder);
    }

    [Fact]
    public void A_bomb_carried_off_the_building_and_let_go_beside_it_glides_home_unplaced()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];
        SceneObject o = bomb.SceneObject;
        DragObject drag = bomb.GetComponent<DragObject>()!;
        Vector3 home = drag.ResetRef!.Position;
        // The left piece ends at x = -2, so this point is 0.6 beyond its side. The bomb is moved
        // there before the press, so the press depth is that of this point too.
        var beside = new Vector3(-2.6f, 1, 0);
        o.Position = beside;

        w.PointAt(beside, held: true);
        w.PointAt(OnLeftPiece, held: true);
        Assert.Null(o.Parent);
        Assert.Equal(new Vector3(7), o.LocalScale);
        Assert.True(drag.Outline!.ActiveSelf);
        Assert.True(drag.IsOnBuilding);
        Assert.False(PlayerController.IsScreenMoving);

        // Off the building again: back under the finger at the press depth, in its own size and parent.
        w.PointAt(beside, held: true);
        Assert.Same(w.Tray, o.Parent);
        Assert.Equal(new Vector3(0.5f), o.LocalScale);
        Assert.True(Vector3.Distance(beside, o.Position) < 0.01f);
        Assert.True(drag.Outline.ActiveSelf);

        // Let go within reach of the building but off it: nothing is planted, and the bomb goes home.
        w.PointAt(beside, held: false);
        Assert.False(drag.Outline.ActiveSelf);
        Assert.True(PlayerController.IsScreenMoving);
        Assert.False(drag.isDropped);
        Assert.Equal(0, w.Sounds("BombPlant"));
        Assert.Empty(w.Player.TntsByOrder);
        // The extra 0.05 s lets the glide finish before the position is compared.
        w.Run(DragObject.GlideHomeSeconds + 0.05);
        Assert.True(Vector3.Distance(home, o.Position) < 1e-3f, $"the bomb is at {o.Position}, not home at {home}");
    }

    /// <summary>
    /// The first click sound comes from the placement and the second from the tap. One second is
    /// longer than the 0.4 s after which a listed bomb would fire, so an unexploded bomb proves it
    /// was not listed.
    /// </summary>
    [Fact]
    public void A_bomb_put_back_home_and_only_tapped_stays_out_of_the_firing_list()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];
        w.Place(bomb, OnLeftPiece);
        // What the building reset does with the bombs.
        w.Player.TntsByOrder.Clear();
        bomb.ResetBomb();

        // A tap without a drag: press and release on the bomb at home.
        w.PointAt(bomb.SceneObject.Position, held: true);
        w.PointAt(bomb.SceneObject.Position, held: false);

        Assert.Equal(2, w.Sounds("BombClick"));
        Assert.Empty(w.Player.TntsByOrder);
        w.Player.Expload();
        w.Run(1);
        Assert.False(bomb.IsExplode);
    }

    [Fact]
    public void A_placed_bomb_dragged_away_leaves_the_firing_list_and_is_to_place_again()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];
        w.Place(bomb, OnLeftPiece);
        Assert.DoesNotContain(bomb.SceneObject, w.Game.BombList);

        w.PointAt(bomb.SceneObject.Position, held: true);
        // This point is on the ground to the left and behind the building. The camera's line of
        // sight to it passes x = -4.3 at the depth of the front faces, clear of the pieces, so the
        // drag meets the ground.
        w.PointAt(new Vector3(-8, 0, 10), held: true);
        w.PointAt(new Vector3(-8, 0, 10), held: false);

        Assert.Equal(2, w.Sounds("BombClick"));
        Assert.Empty(w.Player.TntsByOrder);
        Assert.False(bomb.GetComponent<DragObject>()!.isDropped);
        Assert.Contains(bomb.SceneObject, w.Game.BombList);
    }

    [Fact]
    public void A_drag_whose_ray_hits_nothing_leaves_the_bomb_and_the_view_alone()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];
        DragObject drag = bomb.GetComponent<DragObject>()!;
        Vector3 home = bomb.SceneObject.Position;
        // Without the backdrop, the ray through the pixel used below has nothing left to hit.
        w.Engine.Find("Backdrop")!.GetComponent<BoxCollider>()!.Enabled = false;

        w.PointAt(home, held: true);
        w.Frame(new Vector2(270, 5), held: true);

        Assert.Equal(home, bomb.SceneObject.Position);
        Assert.Equal(Vector3.Zero, drag.Depth);
        Assert.False(drag.IsOnBuilding);
        Assert.True(PlayerController.IsScreenMoving);
    }

    [Fact]
    public void After_the_level_is_lost_a_drag_moves_nothing_but_still_holds_the_view()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];
        Vector3 home = bomb.SceneObject.Position;
        // The flag is set after Create, so the level starts normally and only the drag meets the
        // lost state.
        GameManager.IsGameOver = true;

        w.PointAt(home, held: true);
        w.PointAt(OnLeftPiece, held: true);

        Assert.Equal(home, bomb.SceneObject.Position);
        Assert.False(PlayerController.IsScreenMoving);
    }
}
