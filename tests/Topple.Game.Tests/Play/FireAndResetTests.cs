using Topple.Engine;

namespace Topple.Game.Tests.Play;

/// <summary>Return and the quick reset on a shipped level, where a player meets them.</summary>
public sealed class FireAndResetTests
{
    public enum Stage
    {
        BeforePlay,
        BombsInTray,
        OneBombPlaced,
    }

    [Theory]
    [InlineData(Stage.BeforePlay, false)]
    [InlineData(Stage.BombsInTray, false)]
    [InlineData(Stage.OneBombPlaced, true)]
    public void Return_does_what_the_fire_button_does_and_never_strands_the_level(Stage stage, bool fires)
    {
        var play = new LevelScript(1);
        if (stage != Stage.BeforePlay)
            play.TapToStart();
        if (stage == Stage.OneBombPlaced)
            play.Place(play.Bombs[1]); // the upper bomb alone leaves the building standing
        List<TNT> bombs = [.. play.Bombs.Select(b => b.GetComponent<TNT>()!)];

        play.PressReturn();
        play.Host.AdvanceSeconds(5.6);

        Assert.Equal(stage != Stage.BeforePlay, play.Host.Log.Messages.Contains("Fire Called"));
        Assert.Equal(fires, PlayerController.IsExplode);
        Assert.Equal([false, fires], bombs.Select(b => b.IsExplode));
        // A firing is always followed by its count: the reset button comes back, ready to press.
        Assert.Equal(fires, play.Manager.ResetButton!.ActiveSelf);
        Assert.False(GameManager.IsExplodingRightNow);
        Assert.True(play.Manager.ResetButtonRef!.Interactable);
        Assert.True(QuickReset(play).Interactable);
    }

    [Fact]
    public void The_quick_reset_is_locked_while_a_winning_firing_is_counted()
    {
        var play = new LevelScript(1);
        play.TapToStart();
        play.PlaceAll();
        play.PressReturn();
        play.Host.AdvanceSeconds(6);
        Assert.True(play.Manager.ResetButton!.ActiveInHierarchy, "the reset buttons are shown during the count");
        Assert.False(QuickReset(play).Interactable);

        play.Host.ClickUi("QuickResetButton");
        play.Manager.ResetDirect();
        play.Host.AdvanceSeconds(3);

        Assert.False(GameManager.IsRevinding);
        Assert.Equal(1f, play.Host.Engine.Clock.TimeScale);
        Assert.True(GameManager.IsGameWin);
        Assert.DoesNotContain("Healing", play.Host.Sounds.Played);
        Assert.Empty(play.Errors);
    }

    [Fact]
    public void A_building_reset_under_way_when_the_level_is_won_stops_instead_of_healing_past_the_last_building()
    {
        var play = new LevelScript(1);
        play.TapToStart();
        play.PlaceAll();
        play.PressReturn();
        play.Host.AdvanceSeconds(7.3);
        BuildingManager building = play.Manager.Buildings[0];
        SceneObject broken = building.SubLevelsList.Select(s => s.SceneObject).First(s => !s.GetComponent<MeshRenderer>()!.Enabled);

        play.Manager.resetBuilding();
        play.Host.AdvanceSeconds(3);

        Assert.True(GameManager.IsGameWin);
        Assert.Equal(1, play.Manager.BuidingNum);
        Assert.False(broken.GetComponent<MeshRenderer>()!.Enabled, "a floor of the won building was healed");
        Assert.Empty(play.Errors);
    }

    private static Button QuickReset(LevelScript play) => play.Host.AllNamed("QuickResetButton").Single().GetComponent<Button>()!;
}
