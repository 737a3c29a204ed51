using System.Numerics;
using Topple.Engine;
using Topple.Game.Tests.Services;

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

        level.Host.AdvanceSeconds(started + laterSeconds - level.Host.Time);
        level.Manager.resetBuilding(); // one more rewinder finishing
        Assert.Equal(resets, level.HealingSounds);
    }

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
        foreach (SceneObject f in all)
            f.SetActive(true);
        MeshRenderer lastShell = level.Building.SubLevelsList[^1].SceneObject.GetComponent<MeshRenderer>()!;
        lastShell.Enabled = false;
        int others = level.Engine.Routines.Count;

        level.Manager.resetBuilding();
        level.Host.RunUntil(() => lastShell.Enabled, 120, "the last shell piece");

        // Frame by frame from there until the routine ends (the guard's five seconds run on beyond it).
        var hidden = new List<int>();
        do
        {
            level.Host.RunFrame();
            hidden.Add(all.Count(f => !f.ActiveSelf));
        }
        while (level.Engine.Routines.Count > others + 1 && hidden.Count < 20);

        Assert.Equal(hiddenByFrame, hidden);
    }
}
