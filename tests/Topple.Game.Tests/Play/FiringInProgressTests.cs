using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Play;

/// <summary>What a firing in progress refuses, and what the stars count, on shipped levels as a player meets them.</summary>
[Collection("Game state")]
public sealed class FiringInProgressTests
{
    /// <summary>Seconds after the first fire tap at which fire is clicked again: five clicks within a second.</summary>
    private static readonly double[] FireClicksAt = [0.2, 0.4, 0.6, 0.8];

    /// <summary>Seconds after the first fire tap at which Return is pressed.</summary>
    private static readonly double[] ReturnAt = [1.5, 2.5];

    [Theory]
    [InlineData(1)] // one building, par 1: both bombs placed
    [InlineData(3)] // three buildings: the first one's single bomb
    public void Fire_and_Return_pressed_while_the_bombs_go_off_are_refused_and_the_stars_count_each_bomb_once(int level)
    {
        var play = new LevelScript(level);
        play.TapToStart();
        StoredSolution solution = play.Manager.GetComponent<StoredSolution>()!;
        List<SceneObject> bombs = level == 1 ? play.Bombs : [play.Bombs[0]];
        for (int i = 0; i < bombs.Count; i++)
            Place(play, bombs[i], solution.Spot(0, i) ?? bombs[i].GetComponent<PlacementHint>()!.Point);
        Button fire = play.Host.FindObject("FireButton").GetComponent<Button>()!;
        Image fireLook = fire.GetComponent<Image>()!;

        play.Host.ClickUi("FireButton");
        double firedAt = play.Host.Time;
        Assert.False(fire.Interactable);
        Assert.True(fireLook.Color.A < 0.5f, "the fire button does not look busy");
        foreach (double t in FireClicksAt)
        {
            play.Host.AdvanceSeconds(firedAt + t - play.Host.Time);
            play.Host.ClickUi("FireButton");
        }

        foreach (double t in ReturnAt)
        {
            play.Host.AdvanceSeconds(firedAt + t - play.Host.Time);
            play.PressReturn();
        }

        play.Host.AdvanceSeconds(firedAt + 8 - play.Host.Time);

        Assert.DoesNotContain("Fire Called", play.Host.Log.Messages);
        Assert.True(play.Manager.Buildings[0].IsBuildingDestroy, "the first building did not come down");
        Assert.DoesNotContain(GameManager.StillStandingText, play.Host.Log.Messages);
        Assert.Equal(bombs.Count, play.Manager.GetComponent<StarRating>()!.BombsUsed);
        Assert.Equal(bombs.Count, play.Host.Sounds.Played.Count(s => s == "Fire"));
        if (level == 1)
        {
            Assert.True(GameManager.IsGameWin);
            Assert.Equal("2 bombs, par 1", play.Host.FindObject("Stars Summary").GetComponent<Text>()!.Value);
            Assert.Contains("Level 1 won with 2 bombs, par 1: 2 stars", play.Host.Log.Messages);
        }
        else
        {
            // Decided once: the next building is current and its fire button takes presses again.
            Assert.Equal(1, play.Manager.BuidingNum);
            Assert.True(fire.Interactable);
            Assert.Equal(1f, fireLook.Color.A);
        }
    }

    [Fact]
    public void A_bomb_that_has_gone_off_cannot_be_carried_home_and_counted_again()
    {
        var play = new LevelScript(1);
        play.TapToStart();
        SceneObject bomb = play.Bombs[1];
        Place(play, bomb, bomb.GetComponent<PlacementHint>()!.Point);
        int toPlace = play.Manager.BombList.Count;
        play.Host.ClickUi("FireButton");
        play.Host.RunUntil(() => bomb.GetComponent<TNT>()!.IsExplode, 60, "the bomb to go off");
        int clicks = play.Host.Sounds.Played.Count(s => s == "BombClick");

        // Pressed where it sat, carried into the sky and let go there.
        play.Host.PressWorld(bomb.Position);
        play.Host.Move(new Vector2(270, 80));
        play.Host.Release();
        play.Host.RunFrames(30);

        Assert.Equal(clicks, play.Host.Sounds.Played.Count(s => s == "BombClick"));
        Assert.DoesNotContain(bomb, play.Manager.BombList);
        Assert.Equal(toPlace, play.Manager.BombList.Count);
        Assert.Equal(toPlace.ToString(System.Globalization.CultureInfo.InvariantCulture), play.Manager.bombNumber!.Value);
        Assert.True(PlayerController.IsScreenMoving);
    }

    private static void Place(LevelScript play, SceneObject bomb, Vector3 spot)
    {
        play.Host.PressWorld(bomb.Position);
        play.Host.MoveWorld(spot);
        play.Host.Release();
        Assert.True(bomb.GetComponent<DragObject>()!.isDropped, $"{bomb.Name} did not stick to the building");
    }
}
