/*
 * Plays one firing on a small built level and checks what the evaluation does at each moment of
 * EvaluationTimetable, then that a second fire tap during it changes nothing. Each test starts an
 * OutcomeLevel, fires, and moves time on with RunTo, which measures from the last TapFire. Half a
 * second before the count, LeaveStanding fixes the number of fragments, so the verdict depends on
 * the test and not on the blast. The managers are read through static instances, so a level has to
 * be started first.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Outcome;

public enum Verdict
{
    Standing,
    DummyDamaged,
    Down,
}

/// <summary>
/// The game keeps its managers and flags in statics. xUnit runs the classes of one collection one
/// after another, so two levels of this collection do not overwrite each other's state.
/// </summary>
[Collection("Game state")]
public sealed class EvaluationTests
{
    private const double F = OutcomeLevel.Frame;
    private const double Shown = EvaluationTimetable.ResetButtonSeconds;
    private const double Count = EvaluationTimetable.CountSeconds;
    private const double Guard = EvaluationTimetable.GuardSeconds;
    private const double DamagedGuard = EvaluationTimetable.DamagedGuardSeconds;

    [Fact]
    public void The_timetable_holds_the_games_moments_in_their_order()
    {
        Assert.Equal([0.4, 2.5, 5.5, 7.5, 9.5], (double[])[EvaluationTimetable.BombIntervalSeconds, Shown, Count, Guard, DamagedGuard]);
    }

    /// <summary>
    /// A count equal to the target of 10 brings the building down, while 11 leaves it standing. The
    /// dummy matters once the count is met: damage equal to MaxDamageCount is still allowed, one
    /// more spoils the success. With 11 fragments the verdict is Standing even when the dummy is
    /// over its limit.
    /// </summary>
    [Theory]
    [InlineData(0, null, Verdict.Down)]
    [InlineData(1, null, Verdict.Standing)]
    [InlineData(0, 0, Verdict.Down)]
    [InlineData(0, 1, Verdict.DummyDamaged)]
    [InlineData(1, 1, Verdict.Standing)]
    public void A_firing_is_decided_on_the_timetable(int aboveTarget, int? damageOverLimit, Verdict verdict)
    {
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, 0f));
        GameManager game = level.Game;
        if (damageOverLimit is { } over)
        {
            var guard = level.Host.Scene.CreateObject("Dummy").AddComponent<DummeyBuildingManager>();
            guard.DamageCount = guard.MaxDamageCount + over;
            game.dummeyBuilding[0] = guard;
        }

        SceneObject reset = game.ResetButton!;
        Button resetRef = game.ResetButtonRef!;
        SceneObject arrow = UIManager.Instance!.ArrowPointing!;
        BuildingManager building = game.Buildings[0];

        level.Fire();
        Assert.True(GameManager.IsExplodingRightNow);
        Assert.False(resetRef.Interactable);

        // Stopping one frame short and then on the moment itself pins the event to a single frame;
        // checking only the later time would also accept an early one.
        level.RunTo(Shown - F);
        Assert.False(reset.ActiveSelf);
        level.RunTo(Shown);
        Assert.True(reset.ActiveSelf);
        level.RunTo(Shown + 0.5);
        Assert.InRange(reset.LocalScale.X, 1.5f, 4.9f); // growing
        level.RunTo(Shown + 1);
        Assert.Equal(4.9818f, reset.LocalScale.X, 4);
        Assert.Equal(new Vector2(414, -732), game.FireButton!.AnchoredPosition);

        level.RunTo(Count - 0.5);
        // Done five seconds after the tap and before the count at 5.5, so the count reads exactly
        // 10 or 11.
        level.LeaveStanding(OutcomeLevel.TargetDestroy + aboveTarget);
        level.RunTo(Count - F);
        Assert.True(GameManager.IsExplodingRightNow);
        Assert.False(resetRef.Interactable);
        level.RunTo(Count);
        Assert.Equal(OutcomeLevel.TargetDestroy + aboveTarget, game.child);

        if (verdict == Verdict.Standing)
        {
            Assert.False(GameManager.IsExplodingRightNow);
            Assert.True(resetRef.Interactable);
            // Twelve seconds lies past the last timetable moment, 9.5, so a guard step that ran in
            // spite of the failed count would show here.
            level.RunTo(12);
            Assert.True(reset.ActiveSelf);
            Assert.Equal(4.9818f, reset.LocalScale.X, 4);
        }
        else
        {
            Assert.True(GameManager.IsExplodingRightNow);
            Assert.False(resetRef.Interactable);
            level.RunTo(Guard - F);
            Assert.False(building.IsBuildingDestroy);
            level.RunTo(Guard);
        }

        if (verdict == Verdict.Down)
        {
            Assert.True(building.IsBuildingDestroy);
            Assert.True(GameManager.IsExplodingRightNow); // stays set after a success
            level.RunTo(Guard + 1);
            Assert.False(reset.ActiveSelf);
            Assert.Equal(new Vector2(327, -878), game.FireButton.AnchoredPosition);
        }

        if (verdict == Verdict.DummyDamaged)
        {
            // The guard step at 7.5 does not pass the building when the dummy is damaged;
            // DoubleReset and the arrow follow only at 9.5.
            Assert.False(building.IsBuildingDestroy);
            level.RunTo(DamagedGuard - F);
            Assert.False(GameManager.DoubleReset);
            Assert.False(arrow.ActiveSelf);
            level.RunTo(DamagedGuard);
            Assert.True(GameManager.DoubleReset);
            Assert.True(arrow.ActiveSelf);
            Assert.True(resetRef.Interactable);
            Assert.False(GameManager.IsExplodingRightNow);
            level.RunTo(12);
        }

        Assert.Equal(verdict == Verdict.Down, building.IsBuildingDestroy);
        Assert.Equal(verdict == Verdict.Down ? 1 : 0, level.Lines("Game Win"));
        Assert.Equal(verdict == Verdict.DummyDamaged, GameManager.DoubleReset);
        Assert.False(level.ErrorLogged);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_second_fire_tap_during_the_evaluation_does_not_pass_the_building_twice(int buildings)
    {
        float[] xs = [.. Enumerable.Range(0, buildings).Select(i => i * 20f)];
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, xs));
        level.Place(level.BombsOf(0)[1]);

        level.Fire();
        level.RunTo(0.2);
        Assert.NotEmpty(level.Player.TntsByOrder);
        // Calls Expload directly and not TapFire, so FiredAt keeps the time of the first tap and
        // the RunTo calls below still measure from it.
        level.Player.Expload(); // the bombs are still listed, but a firing is in progress
        level.RunTo(Count - 0.5);
        level.LeaveStanding(OutcomeLevel.TargetDestroy);
        level.RunTo(12);

        Assert.Equal(1, level.Game.BuidingNum);
        Assert.Equal(1, level.Lines("Coins Added"));
        Assert.Equal(buildings == 1 ? 1 : 0, level.Lines("Game Win"));
        // One pass moves the tour from 0 to 1 if there is a second building and leaves it at 0 if
        // there is none.
        Assert.Equal(Math.Min(1, buildings - 1), level.Tour.FocusingOn);
        if (buildings > 1)
            Assert.False(level.Game.Buildings[1].IsBuildingDestroy);
        Assert.False(level.ErrorLogged);
    }
}
