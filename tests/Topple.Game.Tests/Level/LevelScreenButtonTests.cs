/*
 * Clicks the give-up, map and quick-reset buttons through the UI, each in a freshly started level.
 * Two frames run after the start so that the GameManager is ready, and two more after a click that
 * changes the scene, because the switch is not immediate.
 */
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

public sealed class LevelScreenButtonTests
{
    [Fact]
    public void Giving_up_shows_the_lose_panel_whose_button_retries_the_same_level()
    {
        var host = new GameHost();
        host.StartLevel(3);
        host.RunFrames(2);
        GameManager manager = GameManager.Instance!;
        // The reset button is shown at full size by hand, in place of a firing and the wait after
        // it, so that the give-up button can be clicked.
        manager.ResetButton!.SetActive(true);
        manager.ResetButton.LocalScale = new System.Numerics.Vector3(GameManager.ResetButtonScale);

        host.ClickUi("GiveUpButton");

        Assert.True(GameManager.IsGameOver);
        Assert.True(manager.GameOverPanel!.ActiveSelf);
        Assert.Contains("Game Over ", host.Log.Messages);

        host.ClickUi("RetryButton");
        host.RunFrames(2);

        Assert.Equal("3", host.Scene.Name);
        // The name alone would also match a level that never reloaded, so the manager must be a
        // new one.
        Assert.NotSame(manager, GameManager.Instance);
        Assert.False(GameManager.IsGameOver);
    }

    [Fact]
    public void The_map_button_opens_the_map_and_does_not_start_play()
    {
        var host = new GameHost();
        host.StartLevel(1);
        host.RunFrames(2);

        host.ClickUi("MapButton");
        Assert.False(GameManager.IsGameStart);
        host.RunFrames(2);

        Assert.Equal(GameSetup.MapSceneName, host.Scene.Name);
        Assert.NotNull(host.Engine.FindObjectOfType<EarthController>());
    }

    [Fact]
    public void The_quick_reset_beside_the_reset_button_rewinds_at_triple_speed()
    {
        var host = new GameHost();
        host.StartLevel(1);
        host.RunFrames(2);
        GameManager manager = GameManager.Instance!;
        manager.ResetButton!.SetActive(true);
        manager.ResetButton.LocalScale = new System.Numerics.Vector3(GameManager.ResetButtonScale);

        host.ClickUi("QuickResetButton");

        Assert.True(GameManager.IsRevinding || manager.IsReset);
        Assert.Equal(3f, host.Engine.Clock.TimeScale);
    }
}
