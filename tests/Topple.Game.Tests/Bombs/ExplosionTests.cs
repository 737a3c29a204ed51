/*
 * Checks what a blast does to the building and when its after-effects end. Most tests place a bomb
 * by setting its position, add it to TntsByOrder by hand if the list matters, and call Expload
 * directly, which bypasses dragging and the firing timetable. The blast first releases fragments
 * within its radius, then a timed reveal uncovers the remaining shell from the hit piece onwards,
 * and two seconds later the bomb leaves the list. Frames are stepped through BombWorld.Run to look
 * at each stage.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Bombs;

[Collection("Game state")]
public sealed class ExplosionTests
{
    /// <summary>
    /// With the bomb at x = 0 and z = -0.6, the fragments at x = 0.5, 1.5 and 2.5 are about 0.8,
    /// 1.6 and 2.6 away and inside the radius of 3. The next is about 3.5 away, and even its
    /// nearest face is beyond 3. A released fragment loses its parent, stops being kinematic and
    /// has Revinding enabled.
    /// </summary>
    [Fact]
    public void A_blast_releases_and_throws_only_the_fragments_within_its_radius()
    {
        Vector3[] row = [.. Enumerable.Range(0, 6).Select(i => new Vector3(0.5f + i, 0.5f, 0))];
        var w = BombWorld.Create(bombs: 1, blastRadius: 3, building: (w, scene, b) =>
            w.AddPiece(scene, b, new Vector3(3, 0.5f, 0), new Vector3(6, 1, 1), row));
        SceneObject piece = w.Pieces[0];
        List<SceneObject> fragments = [.. piece.Children];
        TNT bomb = w.Bombs[0];
        var centre = new Vector3(0, 0.5f, -0.6f);
        bomb.SceneObject.Position = centre;

        bomb.Expload();

        Assert.False(BombWorld.IsShown(piece));
        Assert.All(fragments, f => Assert.True(f.ActiveSelf));
        bool[] released = [.. fragments.Select(f => f.Parent == null)];
        Assert.Equal([true, true, true, false, false, false], released);
        Assert.All(fragments, f => Assert.Equal(f.Parent == null, f.GetComponent<Revinding>()!.Enabled));
        Assert.All(fragments, f => Assert.Equal(f.Parent != null, f.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.Contains("Index 0", w.Host.Log.Messages);
        Assert.Equal(1, w.Sounds("Fire"));
        Assert.False(bomb.BombModel[0].ActiveSelf);
        Assert.Equal(1, bomb.ExplosionEffect!.PlayCount);
        Assert.Null(bomb.Dust!.SceneObject.Parent);
        Assert.Equal(1, bomb.Dust.PlayCount);
        Assert.Equal(1, w.Engine.Shaker.ActiveCount);

        // The force throws the released fragments away from the bomb.
        float before = Flat(fragments[0].Position - centre).Length();
        w.Run(0.3);
        Assert.True(Flat(fragments[0].Position - centre).Length() > before + 0.2f);
        Assert.Equal(new Vector3(3.5f, 0.5f, 0), fragments[3].Position);

        // One shake, a second fading in and a second fading out.
        w.Run(1.6);
        Assert.Equal(1, w.Engine.Shaker.ActiveCount);
        // The runs add up to 1.9 s at the previous check and 2.1 s at the next, on either side of
        // the two-second shake.
        w.Run(0.2);
        Assert.Equal(0, w.Engine.Shaker.ActiveCount);
    }

    [Fact]
    public void A_bomb_on_an_uncovered_fragment_breaks_no_fragment_open_and_throws_it()
    {
        // Two pieces side by side; the first bomb uncovers both (its reveal), the second sits on a fragment.
        var w = BombWorld.Create(bombs: 2, blastRadius: 1, building: (w, scene, b) =>
        {
            w.AddPiece(scene, b, new Vector3(0, 0.5f, 0), Vector3.One, new Vector3(0, 0.5f, 0));
            w.AddPiece(scene, b, new Vector3(4, 0.5f, 0), Vector3.One, new Vector3(4, 0.5f, 0));
        });
        SceneObject target = w.Pieces[1].GetChild(0);
        TNT first = w.Bombs[0], second = w.Bombs[1];
        // The second piece is 3.5 units away from this bomb and outside the radius of 1, so only
        // the reveal can uncover it. That is why its fragment is active but still attached.
        first.SceneObject.Position = new Vector3(0, 0.5f, -0.7f);
        first.Expload();
        w.Run(0.3);
        Assert.True(target.ActiveSelf);
        Assert.Same(w.Pieces[1], target.Parent);

        second.SceneObject.Position = new Vector3(4, 0.5f, -0.4f);
        second.Expload();

        Assert.True(target.GetComponent<Collider>()!.Enabled);
        Assert.Null(target.Parent);
        Assert.False(target.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// Pieces stand 2 apart, so x = 18 is the piece with index 9. Its neighbours' nearest faces are
    /// 1.5 away, outside the radius of 1, so the blast itself hits only that piece.
    /// </summary>
    [Fact]
    public void The_reveal_uncovers_the_shell_from_the_hit_piece_on_then_the_bomb_leaves_the_firing_list()
    {
        var w = BombWorld.Create(bombs: 1, blastRadius: 1, building: (w, scene, b) =>
        {
            for (int i = 0; i < 12; i++)
                w.AddPiece(scene, b, new Vector3(2 * i, 0.5f, 0), Vector3.One, new Vector3(2 * i, 0.5f, 0));
        });
        TNT bomb = w.Bombs[0];
        bomb.SceneObject.Position = new Vector3(18, 0.5f, -0.7f);
        w.Player.TntsByOrder.Add(bomb);
        SceneObject Fragment(int piece) => w.Pieces[piece].GetChild(0);

        bomb.Expload();
        Assert.Contains("Index 9", w.Host.Log.Messages);
        Assert.False(Fragment(10).ActiveSelf);

        // Caught midway, piece 10 has its fragments active while its shell is still shown. The
        // fragments therefore appear before the shell is hidden, and no gap shows in between.
        w.Run(0.15);
        Assert.False(BombWorld.IsShown(w.Pieces[9]));
        Assert.True(BombWorld.IsShown(w.Pieces[10]));
        Assert.True(Fragment(10).ActiveSelf);
        Assert.True(Fragment(10).GetComponent<Rigidbody>()!.IsKinematic);

        w.Run(0.3);
        Assert.All(w.Pieces.Skip(9), p => Assert.False(BombWorld.IsShown(p)));
        Assert.All(w.Pieces.Take(9), p => Assert.True(BombWorld.IsShown(p)));
        Assert.All(w.Pieces.Take(9), p => Assert.False(p.GetChild(0).ActiveSelf));

        // One frame short of two seconds the bomb is still listed, and the next step removes it,
        // which pins the removal to a single frame.
        w.Run(2 - GameClock.FrameSeconds);
        Assert.Equal([bomb], w.Player.TntsByOrder);
        w.Step();
        Assert.Empty(w.Player.TntsByOrder);
    }

    [Fact]
    public void A_bomb_reset_in_the_middle_of_its_reveal_leaves_the_healed_shell_and_its_new_placement_alone()
    {
        var w = BombWorld.Create(bombs: 1, blastRadius: 1, building: (w, scene, b) =>
        {
            for (int i = 0; i < 12; i++)
                w.AddPiece(scene, b, new Vector3(2 * i, 0.5f, 0), Vector3.One, new Vector3(2 * i, 0.5f, 0));
        });
        TNT bomb = w.Bombs[0];
        bomb.SceneObject.Position = new Vector3(0, 0.5f, -0.7f);
        w.Player.TntsByOrder.Add(bomb);
        bomb.Expload();
        w.Run(0.3);
        Assert.False(BombWorld.IsShown(w.Pieces[1]));

        // The reset empties the firing order and sends the bomb home; the player puts it on again at once.
        w.Player.TntsByOrder.Clear();
        bomb.ResetBomb();
        w.Player.TntsByOrder.Add(bomb);
        // Three seconds is longer than the rest of the reveal and the two-second wait together.
        // Had the old sequence gone on, it would have hidden more pieces or removed the newly
        // listed bomb.
        w.Run(3);

        // The first three pieces are left out because the reveal may have reached them before the
        // reset.
        Assert.All(w.Pieces.Skip(3), p => Assert.True(BombWorld.IsShown(p)));
        Assert.Equal([bomb], w.Player.TntsByOrder);
        Assert.True(w.Building.CoinCollector!.ActiveSelf);
    }

    /// <summary>
    /// The bomb stands at z = -6, five units in front of the pieces and beyond the radius of 2.
    /// Buildings has one entry, so number 1 is past its end: the collector stays shown, and no
    /// error may be logged.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)] // the level has run past its last building: no collector is current
    public void A_blast_that_finds_nothing_still_hides_the_collector_and_leaves_the_list(int buildingNumber, bool collectorShown)
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];
        bomb.SceneObject.Position = new Vector3(0, 1, -6);
        w.Player.TntsByOrder.Add(bomb);
        w.Game.BuidingNum = buildingNumber;

        bomb.Expload();

        Assert.DoesNotContain(w.Host.Log.Messages, m => m.StartsWith("Index", StringComparison.Ordinal));
        Assert.All(w.Pieces, p => Assert.True(BombWorld.IsShown(p)));
        Assert.Equal(collectorShown, w.Building.CoinCollector!.ActiveSelf);
        w.Run(2);
        Assert.Empty(w.Player.TntsByOrder);
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The second call must do nothing, and the flag stays set even after the first blast has run
    /// its course. Only ResetBomb arms the bomb again, which brings both counts to two.
    /// </summary>
    [Fact]
    public void A_bomb_goes_off_once_until_it_is_reset()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];

        bomb.Expload();
        bomb.Expload();
        w.Run(2.5);
        Assert.Equal(1, bomb.ExplosionEffect!.PlayCount);

        bomb.ResetBomb();
        bomb.Expload();
        Assert.Equal(2, bomb.ExplosionEffect.PlayCount);
        Assert.Equal(2, w.Sounds("Fire"));
    }

    [Fact]
    public void A_shop_without_tier_tables_gives_a_clear_message_and_the_bomb_still_finishes()
    {
        var w = BombWorld.Create(bombs: 1, building: (w, scene, b) =>
            w.AddPiece(scene, b, new Vector3(0, 0.5f, 0), Vector3.One, new Vector3(0, 0.5f, 0)));
        TNT bomb = w.Bombs[0];
        bomb.SceneObject.Position = new Vector3(0, 0.5f, -0.7f);
        w.Player.TntsByOrder.Add(bomb);
        // An empty table has no entry for any tier, so the radius lookup fails. The error must
        // name the table, the fragment must stay attached, and the bomb must still play its effect
        // and leave the list.
        w.Shop.BuildingDamage = [];

        bomb.Expload();
        w.Run(2);

        Assert.Contains(w.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("BuildingDamage", StringComparison.Ordinal));
        Assert.Same(w.Pieces[0], w.Pieces[0].GetChild(0).Parent);
        Assert.Equal(1, bomb.ExplosionEffect!.PlayCount);
        Assert.Empty(w.Player.TntsByOrder);
    }

    /// <summary>
    /// Height is dropped so that falling under gravity does not count as being thrown.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
