/*
 * Puts a building of stacked sub-levels through collapse, progress and release. BuildingsFixture
 * builds it from fragment counts, a target per sub-level and a destroy target for the whole
 * building. A test tears fragments out by hand, sets the static PlayerController.IsExplode that
 * lets the collapse watch act, runs frames or seconds, then reads log line counts, visibility and
 * bar fill. Because that flag and the GameManager ones are static, the class belongs to the "Game
 * state" collection, whose tests xUnit does not run in parallel with each other.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Level;

[Collection("Game state")]
public sealed class BuildingsTests
{
    [Fact]
    public void A_falling_sub_level_brings_down_every_later_one_one_per_frame()
    {
        // Sub-level 1 holds 3 fragments against a target of 3, so one torn out leaves 2 and it
        // falls, taking 2 and 3 with it. Sub-level 0 lies below the fall and stays.
        var f = BuildingsFixture.Create([3, 3, 3, 3], [0, 3, 0, 0], targetDestroy: 0);
        // The spread copies the list now, so the fragments can still be reached after the collapse
        // has released them from their sub-level.
        List<SceneObject> lastFragments = [.. f.Levels[3].SceneObject.Children];
        f.TearOut(1, 1);
        PlayerController.IsExplode = true;

        // "check 4" is logged once for each falling sub-level, so stopping at the first line
        // catches the fall with only sub-level 1 gone.
        f.RunUntil(() => f.Lines("check 4") > 0);
        Assert.False(BuildingsFixture.IsShown(f.Levels[1]));
        Assert.Equal(3, f.Levels[3].SceneObject.ChildCount); // the last one still waits its turn

        f.RunUntil(() => f.Building.IsDestroy, maxFrames: 5);
        Assert.Equal(3, f.Lines("check 4"));
        Assert.Equal(3, f.Lines("Phase 6"));
        Assert.True(BuildingsFixture.IsShown(f.Levels[0]));
        Assert.Equal(3, f.Levels[0].SceneObject.ChildCount);
        Assert.All(f.Levels.Skip(1), l => Assert.False(BuildingsFixture.IsShown(l)));
        Assert.All(lastFragments, o => Assert.True(BuildingsFixture.IsReleased(o)));

        // Still below its target, the second sub-level falls again on the next pass.
        f.RunSeconds(0.45);
        // Three more lines, for sub-levels 1 to 3 again, take the count from 3 to 6.
        Assert.Equal(6, f.Lines("check 4"));
    }

    [Theory]
    [InlineData(3, 0, 3, false)] // a target of 0 can never be undercut
    [InlineData(3, 3, 0, false)] // exactly at its target it stands
    [InlineData(3, 3, 1, true)]
    public void A_sub_level_collapses_only_below_its_target(int fragments, int target, int torn, bool collapses)
    {
        // With one sub-level the building's fate is the sub-level's own. In the last row 3 - 1 = 2
        // is below 3, so it falls.
        var f = BuildingsFixture.Create([fragments], [target], targetDestroy: 0);
        f.TearOut(0, torn);
        PlayerController.IsExplode = true;

        // A second is longer than one pass of the watch, so a sub-level still shown has been
        // checked and left standing.
        f.RunSeconds(1);

        Assert.Equal(collapses, f.Lines("check 4") > 0);
        Assert.Equal(collapses, f.Building.IsDestroy);
        Assert.Equal(!collapses, BuildingsFixture.IsShown(f.Levels[0]));
    }

    [Fact]
    public void Nothing_collapses_before_the_first_firing()
    {
        // Two fragments against a target of 5 is below target from the outset, so only the missing
        // firing holds the building up. Once the flag is set, sub-level 0 falls and brings
        // sub-level 1 along, which makes two lines.
        var f = BuildingsFixture.Create([2, 2], [5, 0], targetDestroy: 0);

        f.RunSeconds(2);
        Assert.Equal(0, f.Lines("check 4"));
        Assert.True(BuildingsFixture.IsShown(f.Levels[0]));
        Assert.Equal(2, f.Levels[0].SceneObject.ChildCount);

        PlayerController.IsExplode = true;
        f.RunSeconds(0.5);
        Assert.Equal(2, f.Lines("check 4"));
    }

    [Fact]
    public void Progress_counts_the_share_of_the_required_removal()
    {
        // StartDiff is what must go: 120 fragments less the 20 that may stay gives 100.
        var f = BuildingsFixture.Create([30, 30, 30, 30], [0, 0, 0, 0], targetDestroy: 20);
        Assert.Equal(120f, f.Building.AllChild);
        Assert.Equal(20f, f.Building.TargetChild);
        Assert.Equal(100f, f.Building.StartDiff);

        f.TearOut(0, 30);
        f.TearOut(1, 20);
        // Fifty torn out leaves 70, which is 50 above the target, and 50 of the 100 to remove is
        // half.
        Assert.Equal(0.5f, f.Building.NewProgressionSlider());
        Assert.Equal(50f, f.Building.CurrentDif);

        // Every pass of the watch moves the bar towards it over a second.
        PlayerController.IsExplode = true;
        f.RunSeconds(0.4);
        Assert.Equal(0f, f.Filler.FillAmount);
        f.RunSeconds(3);
        Assert.Equal(0.5f, f.Filler.FillAmount, 2);

        // Sub-levels 1 and 2 are now empty like sub-level 0, and sub-level 3 keeps 20. That is the
        // target itself, so progress reaches exactly 1.
        f.TearOut(1, 10);
        f.TearOut(2, 30);
        f.TearOut(3, 10);
        Assert.Equal(20, f.Building.FragmentCount());
        Assert.Equal(1f, f.Building.NewProgressionSlider());
    }

    [Theory]
    [InlineData(10, 10, 0, 0f)] // nothing to remove and nothing removed: 0/0
    [InlineData(10, 10, 2, 1f)] // nothing to remove, yet some removed: +infinity
    [InlineData(10, 12, 2, 0f)] // a target above the count: negative progress
    public void The_bar_shows_degenerate_progress_within_its_range(int fragments, int targetDestroy, int torn, float fill)
    {
        // In the last row the amount to remove is 10 - 12 = -2 and the amount left is 8 - 12 = -4,
        // so progress is 1 - (-4 / -2) = -1, which the bar shows as empty.
        var f = BuildingsFixture.Create([fragments], [0], targetDestroy);
        f.TearOut(0, torn);

        // The bar is refreshed directly and IsExplode stays unset, so the watch takes no part. The
        // wait of 1.05 s just outlasts the one-second tween.
        f.Game.ProgrationSlider();
        f.RunSeconds(1.05);

        Assert.Equal(fill, f.Filler.FillAmount, 3);
    }

    [Fact]
    public void The_watch_finishes_its_pass_and_ends_once_the_level_is_lost()
    {
        var f = BuildingsFixture.Create([3], [3], targetDestroy: 0);
        f.TearOut(0, 1);
        PlayerController.IsExplode = true;
        f.RunUntil(() => f.Building.IsDestroy);

        // One fall is logged by now. The pass under way may add a second, but three more seconds
        // must add no third.
        GameManager.IsGameOver = true;
        f.RunSeconds(3);

        Assert.Equal(2, f.Lines("check 4"));
    }

    [Fact]
    public void The_watch_stays_quiet_once_the_level_has_passed_its_last_building()
    {
        var f = BuildingsFixture.Create([4], [0], targetDestroy: 1);
        PlayerController.IsExplode = true;
        f.RunSeconds(0.5);
        // The only building has index 0, so 1 is one past the end of the list. The watch has to
        // notice this before it looks a building up.
        f.Game.BuidingNum = 1;

        f.RunSeconds(2);

        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(0f, f.Filler.FillAmount, 3);
    }

    [Fact]
    public void The_standalone_bar_measures_against_the_buildings_first_firing()
    {
        var f = BuildingsFixture.Create([10], [0], targetDestroy: 2);
        progrationSlider bar = f.Building.SceneObject.AddComponent<progrationSlider>(p => p.bm = f.Building);
        f.TearOut(0, 2);

        // Before the first firing there is no reference, so nothing shows.
        Assert.Equal(0f, bar.ProgressSlider());

        PlayerController.IsExplode = true;
        // This frame lets the bar take its reference of 8 fragments. Tearing out more before it
        // would lower the reference and change the result.
        f.Host.RunFrame();
        f.TearOut(0, 2);

        // The log shows the target over the count: 2 / 8 = 0.25 at the firing and 2 / 6 = 0.333
        // now. The progression is ten times the share torn out since the firing, 10 * 2 / 8 = 2.5.
        Assert.Equal(2.5f, bar.ProgressSlider(), 4);
        Assert.Contains("StartDiffrence 0.25 Current Diffrance0.33333334", f.Host.Log.Messages);
    }

    [Fact]
    public void Once_the_building_has_collapsed_both_progressions_keep_their_last_value()
    {
        var f = BuildingsFixture.Create([10], [5], targetDestroy: 2);
        progrationSlider bar = f.Building.SceneObject.AddComponent<progrationSlider>(p => p.bm = f.Building);
        PlayerController.IsExplode = true;
        f.Host.RunFrame();
        f.TearOut(0, 2);
        // Ten fragments at the firing and 8 now give 10 * 2 / 10 = 2 from both the building and
        // the bar.
        Assert.Equal(2f, f.Building.ProgressSlider(), 4);
        Assert.Equal(2f, bar.ProgressSlider(), 4);

        // Four are left against a sub-level target of 5.
        f.TearOut(0, 4); // below its target: the whole sub-level falls, leaving nothing to count
        f.RunUntil(() => f.Building.IsDestroy);

        Assert.Equal(2f, f.Building.ProgressSlider(), 4);
        Assert.Equal(2f, bar.ProgressSlider(), 4);
    }

    [Fact]
    public void The_standalone_bar_refreshes_every_second_with_a_one_second_tween()
    {
        var f = BuildingsFixture.Create([20], [0], targetDestroy: 2);
        Image filler = f.Engine.Scenes.Active.CreateObject("Bar").AddComponent<Image>(i => { i.Filled = true; i.FillAmount = 0; });
        f.Building.SceneObject.AddComponent<progrationSlider>(p => { p.bm = f.Building; p.sliderFiller = filler; });
        PlayerController.IsExplode = true;
        f.Host.RunFrame();
        f.TearOut(0, 1); // one in twenty torn out since the first firing: a progression of 0.5

        // The first refresh comes one second in. At 0.9 s the bar is untouched, at 1.5 s it is in
        // mid-tween, and 2.05 s is just past the tween's end.
        f.RunSeconds(0.9);
        Assert.Equal(0f, filler.FillAmount);
        f.RunSeconds(0.6);
        Assert.InRange(filler.FillAmount, 0.01f, 0.49f); // half-way through the tween
        f.RunSeconds(0.55);
        Assert.Equal(0.5f, filler.FillAmount, 3);
    }

    [Fact]
    public void Release_of_any_object_frees_its_children_into_the_next_rewind()
    {
        var f = BuildingsFixture.Create([2], [0], targetDestroy: 0);
        List<SceneObject> fragments = [.. f.Levels[0].SceneObject.Children];

        // Called directly, with no firing and no watch. "Phase 6" is logged once for the object
        // and "Phase 7" once for each child freed, hence 1 and 2.
        f.Building.DestroyObjects(f.Levels[0].SceneObject);

        Assert.All(fragments, o => Assert.True(BuildingsFixture.IsReleased(o)));
        Assert.Equal(1, f.Lines("Phase 6"));
        Assert.Equal(2, f.Lines("Phase 7"));
    }
}
