/*
 * Fires on level 1 and checks which controls remain once the evaluation or a result panel has
 * taken over. One scenario ends in a win with both bombs, or in giving up with the upper one
 * alone, and then watches the screen and the analytics. The other clicks give up while a firing is
 * still being counted and expects the win to stand. Waiting times come from EvaluationTimetable,
 * so the clicks follow the game's own schedule.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Play;

/// <summary>A result panel owns the screen: nothing of the play screen shows over it, and giving up is reported.</summary>
[Collection("Game state")]
public sealed class ResultPanelTests
{
    /// <summary>
    /// Looked up by name through the engine, where a null result means that the button is not
    /// showing.
    /// </summary>
    private static readonly string[] PlayButtons = ["FireButton", "ResetButton", "QuickResetButton", "GiveUpButton", "ArrowPointing"];

    [Theory]
    [InlineData(false)] // both bombs: the building comes down and the level is won
    [InlineData(true)] // the upper bomb alone leaves it standing, and the player gives up
    public void Once_a_result_panel_shows_no_play_button_is_left_over_it(bool giveUp)
    {
        var play = new LevelScript(1);
        play.TapToStart();
        if (giveUp)
            play.Place(play.Bombs[1]);
        else
            play.PlaceAll();
        play.Host.ClickUi("FireButton");
        // Giving up is tried just after the building is counted, a win is read just after the
        // guard time. The extra 0.2 seconds keeps the check clear of the frame on which the change
        // happens.
        play.Host.AdvanceSeconds(giveUp ? EvaluationTimetable.CountSeconds + 0.2 : EvaluationTimetable.GuardSeconds + 0.2);
        SceneObject panel = giveUp ? play.Manager.GameOverPanel! : play.Manager.GameWinPanel!;
        if (giveUp)
        {
            Assert.False(GameManager.IsGameWin);
            play.Host.ClickUi("GiveUpButton");
        }

        Assert.True(panel.ActiveInHierarchy);
        // Ninety frames, about a second and a half, also catch a button that comes back late.
        for (int frame = 0; frame < 90; frame++)
        {
            play.Host.RunFrame();
            Assert.All(PlayButtons, name => Assert.Null(play.Host.Engine.Find(name)));
        }

        string level = "1";
        Assert.Equal(giveUp ? ("fail", level) : ("complete", level), play.Host.Analytics.Events[^1]);
        // A win is reported once and not again during the frames above, and giving up never counts
        // as completing.
        Assert.Equal(giveUp ? 0 : 1, play.Host.Analytics.Events.Count(e => e.Kind == "complete"));
    }

    [Fact]
    public void Give_up_is_locked_with_the_reset_buttons_while_a_firing_is_counted()
    {
        var play = new LevelScript(1);
        play.TapToStart();
        play.PlaceAll();
        play.Host.ClickUi("FireButton");
        play.Host.AdvanceSeconds(EvaluationTimetable.ResetButtonSeconds + 1);
        Assert.NotNull(play.Host.Engine.Find("GiveUpButton"));

        play.Host.ClickUi("GiveUpButton");
        // Carries the evaluation past its end, so a give up that had been accepted would show here
        // as a lost game.
        play.Host.AdvanceSeconds(EvaluationTimetable.GuardSeconds);

        Assert.False(GameManager.IsGameOver);
        Assert.True(GameManager.IsGameWin);
        Assert.False(play.Manager.GameOverPanel!.ActiveSelf);
    }
}
