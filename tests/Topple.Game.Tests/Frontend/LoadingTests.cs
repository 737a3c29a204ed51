/*
 * Checks which level follows the loading screen, how long the screen stays and how its bar fills.
 * Each test makes a headless host, may save a win count under "ActualLevel", starts the game and
 * runs frames until the scene changes. The count must be set before StartGame. Below eight wins
 * the next level waits for the bar; from eight on the levels repeat and the switch comes at once.
 */
using System.Globalization;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Game.Tests.Frontend;

public sealed class LoadingTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 8)]
    public void Few_wins_load_the_next_level_in_the_background_and_hold_it_until_the_bar_is_full(int won, int scene)
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", won);
        host.StartGame();

        // The limit of 120 frames makes a switch that never happens fail the test and not hang it.
        host.RunUntil(() => host.Scene.Name != "Loading", 120, "the level scene");

        Assert.Equal(scene.ToString(CultureInfo.InvariantCulture), host.Scene.Name);
        Assert.Equal(62, host.Frame); // the 1 s hold ends in frame 61; the switch happens at the next boundary
        Assert.DoesNotContain(host.Log.Messages, m => m is "0" or "1");
    }

    /// <summary>
    /// The logged number fits (won + 1) % 8, with 0 standing for level 8: 15 wins give 16 % 8 = 0
    /// and scene 8, while 16 wins give 17 % 8 = 1 and scene 1.
    /// </summary>
    [Theory]
    [InlineData(8, 1, "1")]
    [InlineData(15, 8, "0")]
    [InlineData(16, 1, "1")]
    public void Many_wins_cycle_through_the_eight_levels_at_once_and_log_the_remainder(int won, int scene, string logged)
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", won);
        host.StartGame();

        host.RunFrames(2);

        Assert.Equal(scene.ToString(CultureInfo.InvariantCulture), host.Scene.Name);
        Assert.Contains(logged, host.Log.Messages);
    }

    /// <summary>
    /// Both sides of the boundary are checked: the screen is still there after the given frame and
    /// gone one frame later. Even a hold of zero needs two frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 61)]
    [InlineData(0f, 2)]
    public void The_hold_lasts_the_fill_time_in_game_time(float seconds, int lastLoadingFrame)
    {
        var host = new GameHost();
        host.StartGame();
        host.BuildScene("Loading", scene => LoadingSceneBuilder.Build(scene, seconds));

        host.RunFrames(lastLoadingFrame);
        Assert.Equal("Loading", host.Scene.Name);
        host.RunFrame();
        Assert.Equal("1", host.Scene.Name);
    }

    [Fact]
    public void The_bar_fills_over_the_hold_and_analytics_start_with_the_screen()
    {
        var host = new GameHost();
        host.StartGame();
        Image bar = host.FindObject("Loading Fill").GetComponent<Image>()!;
        Assert.Equal(1, host.Analytics.Initializations);

        host.RunFrames(31); // the fill starts in frame 1 and is half-way in frame 31
        // At half time the curve gives 1 - (1 - 0.5)² = 0.75.
        Assert.Equal(0.75f, bar.FillAmount, 3); // out-quadratic: three quarters at half time
        // This reaches frame 61, the last one before the switch, so the bar is read while its
        // scene is still active.
        host.RunFrames(30);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void A_negative_saved_win_count_starts_the_first_level_with_a_warning()
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", -3);
        host.StartGame();

        host.RunUntil(() => host.Scene.Name != "Loading", 120, "the level scene");

        Assert.Equal("1", host.Scene.Name);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("ActualLevel -3", StringComparison.Ordinal));
    }
}
