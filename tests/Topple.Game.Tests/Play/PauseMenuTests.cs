/*
 * Plays level 1 through a LevelScript and checks what the pause menu freezes, saves and asks of
 * the engine. The first test fires a bomb, stops the game in the middle of the evaluation and
 * compares clock, debris and buttons before and after 300 frames. Open and Close both go through
 * Toggle, so the same scenario runs by Escape and by mouse. The other tests click the menu's
 * buttons by object name and read the results from the preferences, the engine's request flags and
 * the labels.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Play;

public sealed class PauseMenuTests
{
    public enum Way
    {
        Keys,
        Buttons,
    }

    [Theory]
    [InlineData(Way.Keys)]
    [InlineData(Way.Buttons)]
    public void While_the_menu_is_open_game_time_stands_still_and_the_game_goes_on_where_it_stood(Way way)
    {
        var play = new LevelScript(1);
        play.TapToStart();
        // One bomb alone, the second in the tray, leaves level 1 standing, so the evaluation runs
        // on to the reset button instead of ending in a win.
        play.Place(play.Bombs[1]);
        play.PressReturn();
        // Start of the interval checked at the end. It is game time, so frames spent in the menu
        // must not add to it.
        double fired = play.Host.Time;
        play.Host.AdvanceSeconds(1.0);
        // A loose piece is needed, because an object at rest would pass the standstill checks even
        // if physics went on. The last assertion shows that this one does move again.
        SceneObject thrown = play.Host.Scene.Objects.First(o => o.GetComponent<Revinding>() is { Enabled: true } && o.Parent == null);

        Open(play, way);
        (double time, Vector3 where, Quaternion turn) = (play.Host.Time, thrown.Position, thrown.Rotation);
        Vector2 fireButton = play.Manager.FireButton!.AnchoredPosition;
        play.Host.RunFrames(300);

        Assert.True(play.Host.Engine.Clock.IsPaused);
        Assert.Equal(time, play.Host.Time);
        // The pause is a flag of its own on the clock. Time stops while the time scale keeps its
        // value of 1.
        Assert.Equal(1f, play.Host.Engine.Clock.TimeScale);
        Assert.Equal(where, thrown.Position);
        Assert.Equal(turn, thrown.Rotation);
        Assert.False(play.Manager.ResetButton!.ActiveSelf, "the evaluation moved on while paused");
        Assert.Equal(fireButton, play.Manager.FireButton.AnchoredPosition);
        // Nothing behind the menu takes input: Return does not reach the fire button.
        play.Host.Log.Clear();
        play.PressReturn();
        Assert.DoesNotContain("Fire Called", play.Host.Log.Messages);

        Close(play, way);
        Assert.False(play.Host.Engine.Clock.IsPaused);
        // The button must appear within 200 frames of closing the menu, and the wait yields the
        // moment that is measured next.
        play.Host.RunUntil(() => play.Manager.ResetButton.ActiveSelf, 200, "the reset button");

        // The evaluation's timetable is in game time, so the pause shifted it by nothing.
        double shown = EvaluationTimetable.ResetButtonSeconds;
        // The upper bound allows one and a half frames, 0.025 seconds, because the button can only
        // appear on a frame boundary.
        Assert.InRange(play.Host.Time - fired, shown - 1e-6, shown + 1.5 / 60);
        Assert.NotEqual(where, thrown.Position);
    }

    [Fact]
    public void The_sound_switch_is_saved_at_once_and_silences_the_game()
    {
        var play = new LevelScript(1);
        play.Host.ClickUi("PauseButton");
        // Counted after the menu is open, so only the saving done by the switch itself is
        // measured.
        int saves = play.Host.Prefs.SaveCount;

        play.Host.ClickUi("SoundButton");

        Assert.Equal(0, play.Host.Prefs.GetInt(SaveKeys.VolumePressed, 1));
        Assert.Equal(saves + 1, play.Host.Prefs.SaveCount);
        Assert.Equal(PauseMenu.SoundOffText, play.Host.FindObject("SoundButton Label").GetComponent<Text>()!.Value);
        play.Host.ClickUi("ResumeButton");
        // Sounds played up to here are dropped, so the list holds only what pressing the bomb
        // adds.
        play.Host.Sounds.Played.Clear();
        play.Host.PressWorld(play.Bombs[0].Position);
        Assert.Empty(play.Host.Sounds.Played);

        // The bomb is still held from the press above and is let go before the menu is used again.
        play.Host.Release();
        play.Host.ClickUi("PauseButton");
        play.Host.ClickUi("SoundButton");
        Assert.Equal(1, play.Host.Prefs.GetInt(SaveKeys.VolumePressed, 1));
        Assert.Equal(PauseMenu.SoundOnText, play.Host.FindObject("SoundButton Label").GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("FullScreenButton")]
    [InlineData("QuitButton")]
    [InlineData("PauseMapButton")]
    public void The_menu_asks_the_window_for_full_screen_quits_or_leaves_for_the_map_unpaused(string button)
    {
        var play = new LevelScript(1);
        play.Host.ClickUi("PauseButton");

        play.Host.ClickUi(button);
        play.Host.RunFrames(2);

        GameEngine engine = play.Host.Engine;
        // Each outcome belongs to one button: QuitButton, for example, must give no full screen
        // request, a quit request, scene "1" and a clock still paused.
        Assert.Equal(button == "FullScreenButton", engine.FullScreenToggleRequested);
        Assert.Equal(button == "QuitButton", engine.QuitRequested);
        Assert.Equal(button == "PauseMapButton" ? GameSetup.MapSceneName : "1", play.Host.Scene.Name);
        // Only the map leaves the level; its menu does not leave the map frozen.
        Assert.Equal(button != "PauseMapButton", engine.Clock.IsPaused);
    }

    [Theory]
    [InlineData(false, PauseMenu.FullScreenText)]
    [InlineData(true, PauseMenu.WindowText)]
    public void The_full_screen_button_says_what_it_switches_to(bool fullScreen, string label)
    {
        var play = new LevelScript(1);
        // Set before the menu opens. The label names the state a click leads to, so a windowed
        // game offers full screen.
        play.Host.Engine.IsFullScreen = fullScreen;
        play.Host.ClickUi("PauseButton");
        play.Host.RunFrame();

        Assert.Equal(label, play.Host.FindObject("FullScreenButton Label").GetComponent<Text>()!.Value);
    }

    private static void Open(LevelScript play, Way way) => Toggle(play, way, "PauseButton");

    private static void Close(LevelScript play, Way way) => Toggle(play, way, "ResumeButton");

    /// <summary>Escape toggles the menu; by mouse it takes the named button.</summary>
    private static void Toggle(LevelScript play, Way way, string button)
    {
        // The button name is used only by mouse. The key press is followed by a frame of its own
        // so that the game handles it before the caller looks.
        if (way == Way.Keys)
        {
            play.Host.PressKey(Key.Escape);
            play.Host.RunFrame();
        }
        else
        {
            play.Host.ClickUi(button);
        }
    }
}
