/*
 * Pins down which fragments a reset moves, where they return to and what a repeated request does.
 * The first three tests throw fragments out of a SmallLevel floor, reset through the GameManager
 * and run frames until its static IsRevinding flag falls; the last drives the QuickRewind of one
 * dummy piece directly. Starting poses are recorded before anything moves, and AssertHome compares
 * against them afterwards.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Rewind;

[Collection("Game state")]
public sealed class RewinderTests
{
    /// <summary>
    /// Call this before the fragments are thrown: it copies the poses as they are now, keyed by
    /// object, so the lookup still works after a fragment changes parent.
    /// </summary>
    private static Dictionary<SceneObject, (Vector3 Position, Quaternion Rotation)> PosesOf(IEnumerable<SceneObject> fragments) =>
        fragments.ToDictionary(f => f, f => (f.Position, f.Rotation));

    /// <summary>
    /// Home means the same parent, within 0.001 units and within 0.1 degrees; a fragment in the
    /// right place but still detached fails.
    /// </summary>
    private static void AssertHome(SceneObject shell, Dictionary<SceneObject, (Vector3 Position, Quaternion Rotation)> start)
    {
        foreach ((SceneObject f, (Vector3 position, Quaternion rotation)) in start)
        {
            Assert.Same(shell, f.Parent);
            RewindWorld.AssertNear(position, f.Position, f.Name);
            Assert.True(MathUtil.Angle(rotation, f.Rotation) < 0.1f);
        }
    }

    [Fact]
    public void A_fragment_a_collapse_tore_out_before_it_was_ever_shown_goes_back_to_its_floor()
    {
        var level = new SmallLevel();
        SceneObject shell = level.Floor(0).SceneObject;
        var start = PosesOf(shell.Children);

        level.Building.DestroyObjects(level.Floor(0)); // detached first, shown after: no parent to remember
        foreach (SceneObject f in start.Keys)
            f.Position += new Vector3(0, 0, -3);
        level.Manager.ResetCurrentBuilding();
        level.Host.RunUntil(() => !GameManager.IsRevinding, 120, "the rewind");

        AssertHome(shell, start);
        // Floor 0 has a 2 x 2 x 2 grid, so 8 means the floor counts its full set again.
        Assert.Equal(8, level.Floor(0).FragmentCount);
    }

    [Fact]
    public void Only_shown_fragments_with_a_live_rewinder_move_on_reset()
    {
        var level = new SmallLevel();
        List<SceneObject> thrown = level.Blast(0);
        SceneObject asleep = thrown[0];
        asleep.SetActive(false); // hidden, rewinder enabled
        SceneObject upper = level.Floor(1).SceneObject;
        SceneObject revealed = upper.GetChild(0);
        revealed.SetActive(true); // shown in place, rewinder never enabled
        revealed.Position += new Vector3(0, 0, -1);
        // Recorded after both were displaced, so exact equality below means the rewind did not
        // touch them, not that they came home.
        Vector3 asleepAt = asleep.Position, revealedAt = revealed.Position;

        level.Manager.ResetCurrentBuilding();
        level.Host.RunUntil(() => !GameManager.IsRevinding, 120, "the rewind");

        Assert.Equal(asleepAt, asleep.Position);
        Assert.Null(asleep.Parent);
        Assert.Equal(revealedAt, revealed.Position);
        Assert.Same(upper, revealed.Parent);
        Assert.All(thrown.Skip(1), f => Assert.Same(level.Floor(0).SceneObject, f.Parent));
        // Hiding comes after the rewind flag has fallen, so the level needs more time before this
        // check.
        level.Host.AdvanceSeconds(1);
        Assert.False(revealed.ActiveSelf); // the building reset hides it all the same
    }

    [Fact]
    public void Reset_pressed_again_before_the_fragments_are_hidden_rewinds_them_again_and_leaves_nothing_stuck()
    {
        var level = new SmallLevel();
        SceneObject shell = level.Floor(0).SceneObject;
        var start = PosesOf(shell.Children);
        List<SceneObject> thrown = level.Blast(0);
        level.Manager.ResetCurrentBuilding();
        level.Host.RunUntil(() => !GameManager.IsRevinding, 120, "the first rewind");
        level.Host.RunFrame();

        // The fragments are home but still shown here, which is the short window this test is
        // about.
        level.Manager.ResetCurrentBuilding();
        level.Host.RunFrame();
        Assert.All(thrown, f => Assert.True(f.GetComponent<Revinding>()!.IsUsed));
        // The building reset hides the fragments while their second, zero-length rewind is still under way.
        level.Host.RunUntil(() => thrown.All(f => !f.ActiveSelf), 120, "the fragments hidden");
        level.Host.RunFrames(2);

        Assert.False(GameManager.IsRevinding);
        Assert.All(thrown, f => Assert.False(f.GetComponent<Revinding>()!.IsUsed));
        AssertHome(shell, start);
        // A tween left over from the cut-off rewind would go on acting on hidden fragments.
        Assert.Equal(0, level.Engine.Tweens.Count);

        // And the next attempt rewinds them as usual.
        level.Host.AdvanceSeconds(5);
        level.Blast(0);
        level.Manager.ResetCurrentBuilding();
        level.Host.RunUntil(() => !GameManager.IsRevinding, 120, "the next rewind");
        AssertHome(shell, start);
    }

    [Fact]
    public void The_direct_rewind_ignores_a_second_call_while_it_runs_and_takes_its_own_duration()
    {
        var level = new SmallLevel();
        DummeyBuildingManager dummy = DummyBuildingBuilder.Build(level.Host.Scene, new DummyBuildingDescription { Position = new Vector3(8, 0, 0) }, 0);
        level.Host.RunFrame();
        QuickRewind piece = dummy.SceneObject.GetChild(0).GetComponent<QuickRewind>()!;
        // With two seconds to run, the second call at one second falls midway.
        piece.RewindDuration = 2f;
        piece.GetComponent<Rigidbody>()!.IsKinematic = false;
        piece.SceneObject.Position = piece.StartPos + new Vector3(0, 0, -4);

        piece.Rewind();
        level.Host.AdvanceSeconds(1);
        int tweens = level.Engine.Tweens.Count;
        piece.Rewind();

        // An unchanged count shows that the second call started no tween of its own.
        Assert.Equal(tweens, level.Engine.Tweens.Count);
        Assert.True(piece.IsRewinding);
        Assert.True(Vector3.Distance(piece.StartPos, piece.SceneObject.Position) > 0.1f);
        Assert.True(piece.GetComponent<Rigidbody>()!.IsKinematic);
        // This brings the total to 2.02 s, just past the duration. Had the second call started the
        // rewind afresh at 1 s, it would run until 3 s and still be busy here.
        level.Host.AdvanceSeconds(1.02);
        Assert.False(piece.IsRewinding);
        RewindWorld.AssertNear(piece.StartPos, piece.SceneObject.Position, "after two seconds");

        // Only a running rewind blocks a call; once finished, the piece accepts another, even
        // though it is already home.
        piece.Rewind();
        Assert.True(piece.IsRewinding);
    }
}
