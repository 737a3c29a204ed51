/*
 * Plays shipped level 1 through LevelScript and checks what firing and resetting leave behind,
 * both in scene objects and in the static flags of GameManager and PlayerController. The tests
 * build their own LevelScript and call TapToStart before placing bombs, except for the stage that
 * checks Return before play. The lengths of the waits matter: they choose whether the assertions
 * see the running count, the moment before the win or the settled level. Object references and
 * starting values are taken early, so that later state can be compared with them.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Play;

/// <summary>Return and the quick reset on a shipped level, where a player meets them.</summary>
public sealed class FireAndResetTests
{
    /// <summary>
    /// The stages build on one another: BombsInTray needs the start tap, and OneBombPlaced needs
    /// that tap plus a placement.
    /// </summary>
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
        // Taken in tray order before the press. The placed bomb is index 1, so the later check
        // expects [false, true] when it fires and [false, false] otherwise.
        List<TNT> bombs = [.. play.Bombs.Select(b => b.GetComponent<TNT>()!)];

        play.PressReturn();
        // Read before the wait, so that it is the answer to this press and not what the text holds
        // 5.6 seconds later.
        string alert = play.Host.FindObject("AlertText").GetComponent<Text>()!.Value;
        play.Host.AdvanceSeconds(5.6);

        // The message shows that the press arrived, not that a bomb fired: with both bombs in the
        // tray it is logged although nothing explodes.
        Assert.Equal(stage != Stage.BeforePlay, play.Host.Log.Messages.Contains("Fire Called"));
        // With nothing on the building the press is answered, not ignored.
        Assert.Equal(stage == Stage.BombsInTray, alert == PlayerController.NothingPlacedText);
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

        // Two ways in are tried, the locked button and the direct call behind it. Neither may
        // start a rewind, change the time scale or play the healing sound.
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
        // First throws when no floor has been hidden yet, so the test cannot pass without a broken
        // floor to watch.
        SceneObject broken = building.SubLevelsList.Select(s => s.SceneObject).First(s => !s.GetComponent<MeshRenderer>()!.Enabled);

        // Started 7.3 seconds after the firing, before the win is declared; the next 3 seconds
        // carry the reset across that moment.
        play.Manager.resetBuilding();
        play.Host.AdvanceSeconds(3);

        Assert.True(GameManager.IsGameWin);
        // Level 1 has one building, at index 0, so 1 is already past the end of the list.
        Assert.Equal(1, play.Manager.BuidingNum);
        Assert.False(broken.GetComponent<MeshRenderer>()!.Enabled, "a floor of the won building was healed");
        Assert.Empty(play.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bomb_let_go_away_from_the_building_glides_back_to_its_slot_and_is_counted_again(bool placedFirst)
    {
        var play = new LevelScript(1);
        play.TapToStart();
        SceneObject bomb = play.Bombs[0];
        SceneObject slot = bomb.GetComponent<DragObject>()!.ResetRef!;
        Vector3 scale = bomb.LocalScale;
        if (placedFirst)
            play.Place(bomb);
        // A patch of ground between the camera and the building, well away from the building.
        Vector3 camera = play.Host.Engine.MainCamera!.SceneObject.Position with { Y = 0 };
        // Starts 35% of the way from the building to the point below the camera, then shifts 2
        // units along X.
        Vector3 ground = Vector3.Lerp(play.Manager.Buildings[0].SceneObject.Position, camera, 0.35f) + new Vector3(2, 0, 0);

        play.Host.DragWorld(bomb.Position, ground);
        // Further than a bomb's width from its slot.
        Assert.True(Vector3.Distance(slot.Position, bomb.Position) > 0.5f, "the bomb never left its slot");
        play.Host.AdvanceSeconds(DragObject.GlideHomeSeconds + 0.05);

        Assert.True(Vector3.Distance(slot.Position, bomb.Position) < 1e-3f, $"the bomb stayed at {bomb.Position}");
        Assert.Same(slot.Parent, bomb.Parent);
        Assert.Equal(scale, bomb.LocalScale);
        Assert.False(bomb.GetComponent<DragObject>()!.isDropped);
        // Exactly two: a bomb placed first must rejoin the list once, since a missing entry would
        // give 1 and a duplicate 3.
        Assert.Equal(2, play.Manager.BombList.Count);
        Assert.Equal("2", play.Manager.bombNumber!.Value);
        Assert.True(play.Manager.bombNumber.SceneObject.ActiveSelf);
        Assert.Empty(PlayerController.Instance!.TntsByOrder);
    }

    private static Button QuickReset(LevelScript play) => play.Host.AllNamed("QuickResetButton").Single().GetComponent<Button>()!;
}
