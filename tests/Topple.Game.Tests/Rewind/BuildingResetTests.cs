/*
 * Puts a simulated level through a normal reset (ResetCurrentBuilding) or a fast one (ResetDirect)
 * and checks what remains once the rewinds have ended. The usual path is to damage the level,
 * start the reset, run frames until a condition holds, then inspect scene, log and clock.
 * Rewinders that finish call resetBuilding, and HealingSounds tells how many building resets
 * really began. GameManager's flags are static, so the class belongs to a shared collection, whose
 * tests xUnit runs one after another.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Rewind;

[Collection("Game state")]
public sealed class BuildingResetTests
{
    [Fact]
    public void Reset_is_refused_without_a_word_while_a_firing_is_being_evaluated()
    {
        var w = new RewindWorld();
        w.Fire();
        w.Host.AdvanceSeconds(1);
        // Opened by hand so the refusal has something to leave untouched: the panel staying open
        // and the missing log line are the evidence that the call did nothing.
        w.Manager.Gameresetpanel!.SetActive(true);

        w.Manager.ResetCurrentBuilding();

        Assert.True(GameManager.IsExplodingRightNow);
        Assert.False(GameManager.IsRevinding);
        Assert.True(w.Manager.Gameresetpanel.ActiveSelf);
        Assert.DoesNotContain("Reset Building Calling Right Now", w.Host.Log.Messages);
    }

    [Theory]
    [InlineData(4.9, 1)]
    [InlineData(5.1, 2)]
    public void Rewinders_finishing_together_start_one_building_reset_and_the_guard_holds_for_five_seconds(double laterSeconds, int resets)
    {
        var level = new SmallLevel();
        level.Blast(0);
        level.Blast(1);
        level.Manager.ResetCurrentBuilding();

        level.Host.RunUntil(() => level.HealingSounds > 0, 120, "the building reset");
        double started = level.Host.Time;
        level.Host.AdvanceSeconds(1);
        Assert.Equal(1, level.HealingSounds); // twelve rewinders reported, one reset
        Assert.Equal(2, level.Host.Log.Messages.Count(m => m == "phase 11"));

        // Subtracting the time already spent places the next call at a fixed distance from the
        // first reset. With 4.9, one second has gone and about 3.9 remain, so the call falls
        // inside the guard and the count stays 1; with 5.1 it falls outside and a second reset
        // starts.
        level.Host.AdvanceSeconds(started + laterSeconds - level.Host.Time);
        level.Manager.resetBuilding(); // one more rewinder finishing
        Assert.Equal(resets, level.HealingSounds);
    }

    /// <summary>
    /// Each array holds the number of hidden fragments after each observed frame. For 151 the count
    /// goes 0, 0, 0, then 1, 1 + 75 = 76 and 76 + 75 = 151, and the repeated 151 is the closing
    /// frame that switches the shells on again. With no fragments only the waits and that closing
    /// frame are left.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0, 0 })]
    [InlineData(1, new[] { 0, 0, 0, 1, 1 })]
    [InlineData(151, new[] { 0, 0, 0, 1, 76, 151, 151 })]
    public void After_five_frame_waits_fragments_are_hidden_one_then_seventy_five_a_frame(int fragments, int[] hiddenByFrame)
    {
        // 151 = a 5 x 5 x 6 floor and a 1 x 1 x 1 floor; none is the 1-fragment level with its list emptied.
        string floors = fragments == 151
            ? """[ { "size": [5, 5, 6], "grid": [5, 5, 6], "target": 0 }, { "size": [1, 1, 1], "grid": [1, 1, 1], "target": 0 } ]"""
            : """[ { "size": [1, 1, 1], "grid": [1, 1, 1], "target": 0 } ]""";
        var level = new SmallLevel(SmallLevel.Json(floors));
        List<SceneObject> all = level.Manager.AllChild;
        if (fragments == 0)
            all.Clear();
        Assert.Equal(fragments, all.Count);
        // Fragments must start visible, or those already inactive would be counted as hidden from
        // the first frame.
        foreach (SceneObject f in all)
            f.SetActive(true);
        // Switched off so that its return gives a fixed frame to start counting from. In the
        // one-floor levels this is the same renderer as firstShell below.
        MeshRenderer lastShell = level.Building.SubLevelsList[^1].SceneObject.GetComponent<MeshRenderer>()!;
        lastShell.Enabled = false;

        level.Manager.resetBuilding();
        level.Host.RunUntil(() => lastShell.Enabled, 120, "the last shell piece");

        // Frame by frame from there until the routine ends, which it marks by switching every shell piece on
        // once more.
        MeshRenderer firstShell = level.Building.SubLevelsList[0].SceneObject.GetComponent<MeshRenderer>()!;
        // Only safe to switch off after the wait above: with one floor it is the renderer that
        // wait was watching. From here its return can only mean the closing pass.
        firstShell.Enabled = false;
        var hidden = new List<int>();
        // The frame that ends the routine is recorded too, because the shell is checked after the
        // count is added. The limit of 20 frames turns a routine that never ends into a failed
        // comparison instead of an endless loop.
        do
        {
            level.Host.RunFrame();
            hidden.Add(all.Count(f => !f.ActiveSelf));
        }
        while (!firstShell.Enabled && hidden.Count < 20);

        Assert.Equal(hiddenByFrame, hidden);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_building_reset_asks_for_an_interstitial_only_once_a_level_has_been_won(int actualLevel, int requests)
    {
        // The preference has to be written before the level starts, which is why it goes through
        // beforeStart and not through a later call.
        var level = new SmallLevel(beforeStart: h => h.Prefs.SetInt("ActualLevel", actualLevel));
        level.Host.RunFrames(2);

        level.Manager.resetBuilding();
        level.Host.AdvanceSeconds(1);

        Assert.Equal(requests, level.Host.Adverts.Count(c => c == "interstitial show"));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 3f)]
    public void Both_resets_clear_the_damage_the_firing_list_and_the_attempts_bombs_and_the_fast_one_runs_at_triple_speed(bool fast, float speedWhileRewinding)
    {
        var level = new SmallLevel();
        DummeyBuildingManager dummy = DummyBuildingBuilder.Build(level.Host.Scene, new DummyBuildingDescription { Position = new Vector3(8, 0, 0) }, 0);
        level.Manager.dummeyBuilding[0] = dummy;
        level.Host.RunFrame();
        // Five hits stay below the default limit of seven, so there is damage to clear without the
        // alarm going off.
        for (int i = 0; i < 5; i++)
            dummy.OnBuildingDamage();
        TNT bomb = level.Host.Engine.FindObjectsWithTag("TNT")[0].GetComponent<TNT>()!;
        bomb.BombModel[0].SetActive(false); // spent: its model hidden by the explosion
        // The attempt being reset: its bomb on the firing list and counted against the stars.
        PlayerController player = PlayerController.Instance!;
        StarRating stars = level.Manager.GetComponent<StarRating>()!;
        player.TntsByOrder.Add(bomb);
        stars.OnBombWentOff(level.Manager.BuidingNum);
        Assert.Equal(1, stars.BombsUsed);

        // Both clocks are noted because triple speed separates them. Two seconds of game time take
        // about 120 frames at normal speed, allowing 119 to 123, and about 40 at triple speed,
        // allowing 39 to 43.
        double pressed = level.Host.Time;
        long pressedFrame = level.Host.Frame;
        if (fast)
            level.Manager.ResetDirect();
        else
            level.Manager.ResetCurrentBuilding();
        level.Host.RunFrames(2);

        Assert.Equal(speedWhileRewinding, level.Engine.Clock.TimeScale);
        Assert.Equal(0, dummy.DamageCount);
        Assert.True(bomb.BombModel[0].ActiveSelf);
        Assert.Empty(player.TntsByOrder);
        Assert.Equal(0, stars.BombsUsed);
        level.Host.RunUntil(() => level.HealingSounds > 0, 300, "the building reset");
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
        // Dummy pieces wait a second after their tween: about two seconds of game time either way.
        Assert.InRange(level.Host.Time - pressed, 1.95, 2.15);
        // In frames of real time: a third as many at triple speed.
        Assert.InRange(level.Host.Frame - pressedFrame, (120 / speedWhileRewinding) - 1, (120 / speedWhileRewinding) + 3);
    }

    /// <summary>
    /// Normal speed must come back when the rewinds end, not as a side effect of a building reset,
    /// since the guard suppresses that reset here.
    /// </summary>
    [Fact]
    public void A_fast_reset_whose_rewinds_end_inside_the_guard_still_returns_to_normal_speed()
    {
        var level = new SmallLevel();
        level.Blast(0);
        level.Manager.ResetCurrentBuilding();
        level.Host.RunUntil(() => level.HealingSounds > 0, 120, "the building reset");
        level.Host.AdvanceSeconds(1);

        level.Blast(1);
        level.Manager.ResetDirect();
        level.Host.RunUntil(() => !GameManager.IsRevinding, 120, "the fast rewind");
        level.Host.RunFrame();

        Assert.Equal(1, level.HealingSounds); // still inside the five seconds: no second building reset
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
    }

    [Fact]
    public void A_reset_that_no_rewinder_takes_up_still_rebuilds_the_building()
    {
        var level = new SmallLevel();
        // Nothing has been blasted, so no fragment has a rewind to finish and report. The hidden
        // shell is the only thing for the reset to repair.
        level.Floor(0).SceneObject.GetComponent<MeshRenderer>()!.Enabled = false;

        level.Manager.ResetCurrentBuilding();
        level.Host.RunFrames(3);

        Assert.False(GameManager.IsRevinding);
        Assert.Equal(1, level.HealingSounds);
        level.Host.AdvanceSeconds(0.5);
        Assert.True(level.Floor(0).SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Fragments_a_late_collapse_tears_out_again_after_their_rewind_still_end_the_reset_at_home()
    {
        var level = new SmallLevel();
        SceneObject shell = level.Floor(0).SceneObject;
        // Taken before the blast, while the fragments are still children of the shell. Afterwards
        // they may be elsewhere, so both the list and the home positions must be kept here.
        var start = shell.Children.ToDictionary(f => f, f => f.Position);
        level.Blast(0);
        level.Manager.ResetCurrentBuilding();
        level.Host.RunUntil(() => !GameManager.IsRevinding, 120, "the rewind");
        level.Host.RunFrame();

        level.Building.DestroyObjects(level.Floor(0)); // the watch's collapse pass, still under way
        level.Host.AdvanceSeconds(1);

        // A fragment is home only if parent, visibility, physics state and position all agree; a
        // correct position alone could still leave a loose, visible piece beside the restored
        // shell.
        Assert.All(start, kv =>
        {
            Assert.Same(shell, kv.Key.Parent);
            Assert.False(kv.Key.ActiveSelf);
            Assert.True(kv.Key.GetComponent<Rigidbody>()!.IsKinematic);
            RewindWorld.AssertNear(kv.Value, kv.Key.Position, "fragment");
        });
        Assert.True(shell.GetComponent<MeshRenderer>()!.Enabled);
    }
}
