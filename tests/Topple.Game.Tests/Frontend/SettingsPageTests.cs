/*
 * Drives the settings page through a simulated game host: clicks, keys and pointer drags go in,
 * and saved preferences, shown texts, focus, sound volume and clock state are read back. All tests
 * but the map one enter through OpenFromPause, which starts level 1 and opens the page over its
 * pause menu. A test that needs preferences, a drawing quality or a network error in place before
 * that start builds its own GameHost and passes it in.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Game.Tests.Play;
using Topple.Testing;

namespace Topple.Game.Tests.Frontend;

public sealed class SettingsPageTests
{
    /// <summary>The first level with its pause menu and the settings page open over it.</summary>
    private static (LevelScript Play, SettingsPage Page) OpenFromPause(GameHost? host = null)
    {
        var play = new LevelScript(1, host);
        // The settings button is reached through the pause menu, so the pause click has to come
        // first; the game then stays paused under the page.
        play.Host.ClickUi("PauseButton");
        play.Host.ClickUi("SettingsButton");
        SettingsPage page = play.Host.Find<SettingsPage>();
        Assert.True(page.IsOpen);
        return (play, page);
    }

    /// <summary>
    /// Presses all the given keys before running a single frame, so Shift and Tab arrive together
    /// as one Shift+Tab. In expressions the simple name Key means this method within the class,
    /// which is why callers write Engine.Key.Tab.
    /// </summary>
    private static void Key(GameHost host, params Key[] keys)
    {
        foreach (Key key in keys)
            host.PressKey(key);
        host.RunFrame();
    }

    /// <summary>
    /// Relies on the value text being named after its button plus " Value". The volume and drawing
    /// quality lines do not follow that pattern ("VolumeValue", "QualityNow") and are looked up by
    /// name in the tests.
    /// </summary>
    private static string ValueOf(GameHost host, string button) => host.FindObject(button + " Value").GetComponent<Text>()!.Value;

    [Fact]
    public void Keys_move_between_the_controls_press_them_and_escape_goes_back_to_the_pause_menu_then_the_game()
    {
        (LevelScript play, SettingsPage page) = OpenFromPause();
        GameHost host = play.Host;
        string[] order = [SettingsPageBuilder.VolumeSliderName, SettingsPageBuilder.ShadowsButtonName, SettingsPageBuilder.DisplayButtonName,
            SettingsPageBuilder.OfflineButtonName, SettingsPageBuilder.QualityButtonName, SettingsPageBuilder.ClearButtonName, SettingsPageBuilder.BackButtonName];

        // The focus at opening is recorded before any key is pressed, so seven steps over seven
        // controls give eight names, the last equal to the first. Tab and Down alternate to show
        // that both move the same way.
        var seen = new List<string> { page.FocusedControl!.Name };
        for (int i = 0; i < order.Length; i++)
        {
            Key(host, i % 2 == 0 ? Engine.Key.Tab : Engine.Key.Down);
            seen.Add(page.FocusedControl!.Name);
        }

        // Round the page and back: Tab wraps, Shift+Tab and Up go the other way.
        Assert.Equal([.. order, order[0]], seen);
        Key(host, Engine.Key.Shift, Engine.Key.Tab);
        Assert.Equal(SettingsPageBuilder.BackButtonName, page.FocusedControl!.Name);
        // Counting up from Back, the four steps pass Clear, Quality and Offline and end on
        // Display.
        for (int i = 0; i < 4; i++)
            Key(host, Engine.Key.Up);
        Assert.Equal(SettingsPageBuilder.DisplayButtonName, page.FocusedControl!.Name);
        // The focus frame sits on the focused control.
        Assert.Equal(host.FindObject(SettingsPageBuilder.DisplayButtonName).GetComponent<UiRect>()!.AnchoredPosition, page.Focus!.AnchoredPosition);

        // One step up from Display is Shadows, and Return presses it. The fallback of 1 makes the
        // check fail if the choice was switched on screen but not saved.
        Key(host, Engine.Key.Up);
        Key(host, Engine.Key.Return);
        Assert.Equal(0, host.Prefs.GetInt(PlayerSettings.ShadowsKey, 1));
        Assert.Equal(SettingsPage.OffText, ValueOf(host, SettingsPageBuilder.ShadowsButtonName));

        // Escape leaves the page for the menu, which is still open and still pauses the game; a second one resumes.
        Key(host, Engine.Key.Escape);
        Assert.False(page.IsOpen);
        Assert.True(host.Find<PauseMenu>().IsOpen);
        Assert.True(host.Engine.Clock.IsPaused);
        Key(host, Engine.Key.Escape);
        Assert.False(host.Find<PauseMenu>().IsOpen);
        Assert.False(host.Engine.Clock.IsPaused);
    }

    [Fact]
    public void Quality_goes_round_automatic_high_and_low_is_saved_and_shows_how_the_picture_is_drawn()
    {
        var host = new GameHost();
        // Set before the level starts, so the page already has it to show when it opens.
        host.Engine.DrawingQuality = "coarse shadows";
        (LevelScript play, SettingsPage page) = OpenFromPause(host);
        Assert.Equal(SettingsPage.AutomaticText, ValueOf(host, SettingsPageBuilder.QualityButtonName));
        Assert.Equal("Now: coarse shadows", host.FindObject("QualityNow").GetComponent<Text>()!.Value);

        // Each click is recorded as a pair, the shown text with the saved number, so the two
        // cannot drift apart unnoticed. If nothing was saved, the fallback -1 appears in the pair.
        var seen = new List<(string Shown, int Saved)>();
        for (int i = 0; i < 3; i++)
        {
            play.Host.ClickUi(SettingsPageBuilder.QualityButtonName);
            seen.Add((ValueOf(host, SettingsPageBuilder.QualityButtonName), host.Prefs.GetInt(PlayerSettings.QualityKey, -1)));
        }

        Assert.Equal([(SettingsPage.HighText, PlayerSettings.HighQuality), (SettingsPage.LowText, PlayerSettings.LowQuality),
            (SettingsPage.AutomaticText, PlayerSettings.AutomaticQuality)], seen);
        Assert.True(page.IsOpen);

        // A choice outlives clearing the progress, as the other settings do.
        play.Host.ClickUi(SettingsPageBuilder.QualityButtonName);
        // Three clicks had come back to automatic, which is also what an untouched store shows, so
        // a fourth puts the choice on high. Surviving the clearing can then be told apart from
        // falling back to the default.
        Assert.True(PlayerSettings.ClearProgress(host.Prefs));
        Assert.Equal(PlayerSettings.HighQuality, PlayerSettings.Quality(host.Prefs));
    }

    [Fact]
    public void The_volume_follows_a_drag_at_once_is_saved_on_release_steps_with_the_arrows_and_leaves_the_sound_switch_alone()
    {
        (LevelScript play, SettingsPage page) = OpenFromPause();
        GameHost host = play.Host;
        UiRect track = host.FindObject(SettingsPageBuilder.VolumeSliderName).GetComponent<UiRect>()!;
        (Vector2 min, Vector2 max) = track.ScreenRect();
        float y = (min.Y + max.Y) / 2;
        // Turns a share of the track's width into a screen point at its middle height. Shares
        // above 1 lie beyond the right end, which the last drag uses.
        Vector2 At(float share) => new(min.X + (max.X - min.X) * share, y);
        int saves = host.Prefs.SaveCount;

        host.Press(At(0.9f));
        // While the pointer is held, the sound changes but the save count must not: a drag passes
        // many values and only the release writes one.
        host.Move(At(0.25f));
        Assert.Equal(0.25f, host.Sounds.MasterVolume, 0.02f);
        Assert.Equal(saves, host.Prefs.SaveCount);
        host.Release();

        // Allows 25 give or take 2, the same slack as the 0.02 on the sound volume, since the
        // pointer position is turned into a whole percentage.
        Assert.InRange(host.Prefs.GetInt(PlayerSettings.VolumeKey), 23, 27);
        Assert.Equal(saves + 1, host.Prefs.SaveCount);
        Assert.Equal($"{host.Prefs.GetInt(PlayerSettings.VolumeKey)}%", host.FindObject("VolumeValue").GetComponent<Text>()!.Value);

        host.Release();
        host.Press(At(0.5f));
        host.Release();
        Assert.Equal(50, host.Prefs.GetInt(PlayerSettings.VolumeKey));
        // From 50, two steps up and one down leave one net step of 10, hence 60. The arrows work
        // without moving the focus first because the pointer press has left it on the slider.
        Key(host, Engine.Key.Right);
        Key(host, Engine.Key.Right);
        Key(host, Engine.Key.Left);
        Assert.Equal(60, host.Prefs.GetInt(PlayerSettings.VolumeKey));
        Assert.Equal(0.6f, host.Sounds.MasterVolume, 0.001f);
        Assert.Equal(SettingsPageBuilder.VolumeSliderName, page.FocusedControl!.Name);
        // The sound switch has its own key, and neither dragging nor stepping may create it.
        Assert.False(host.Prefs.HasKey(SaveKeys.VolumePressed));

        // Dragging off the end stops at the end.
        host.Press(At(0.5f));
        // At 1.4 the pointer is well outside the track, but the drag still holds the slider, which
        // stops at 100.
        host.Move(At(1.4f));
        host.Release();
        Assert.Equal(100, host.Prefs.GetInt(PlayerSettings.VolumeKey));
    }

    [Theory]
    [InlineData(150, 100)]
    [InlineData(-20, 0)]
    [InlineData(40, 40)]
    public void A_saved_volume_is_played_at_from_the_start_a_damaged_one_as_the_nearest_in_range(int saved, int played)
    {
        var host = new GameHost();
        // Written before the level exists, so the volume must come from the saved number with no
        // input from the player. A stored 150 is played as 1.0 and a stored -20 as 0, and the
        // slider has to agree with the sound.
        host.Prefs.SetInt(PlayerSettings.VolumeKey, saved);

        (_, SettingsPage page) = OpenFromPause(host);

        Assert.Equal(played / 100f, host.Sounds.MasterVolume, 0.001f);
        Assert.Equal(played / 100f, page.Volume!.Value, 0.001f);
    }

    [Fact]
    public void Display_and_shadows_switch_their_saved_choices_and_the_page_shows_them()
    {
        (LevelScript play, _) = OpenFromPause();
        GameHost host = play.Host;

        // Each choice is clicked twice to see both states and the way back. The first click shows
        // the starting state too: display starts in a window, shadows start on.
        host.ClickUi(SettingsPageBuilder.DisplayButtonName);
        Assert.True(PlayerSettings.FullScreen(host.Prefs));
        Assert.Equal(SettingsPage.FullScreenText, ValueOf(host, SettingsPageBuilder.DisplayButtonName));
        host.ClickUi(SettingsPageBuilder.DisplayButtonName);
        Assert.False(PlayerSettings.FullScreen(host.Prefs));
        Assert.Equal(SettingsPage.WindowText, ValueOf(host, SettingsPageBuilder.DisplayButtonName));

        host.ClickUi(SettingsPageBuilder.ShadowsButtonName);
        Assert.False(PlayerSettings.Shadows(host.Prefs));
        host.ClickUi(SettingsPageBuilder.ShadowsButtonName);
        Assert.True(PlayerSettings.Shadows(host.Prefs));
    }

    [Fact]
    public void Playing_offline_sends_no_request_and_hides_the_notice_at_once_and_going_online_probes_at_once()
    {
        var host = new GameHost();
        // Makes the connection check fail from its first request, which is what brings the notice
        // up within the three frames run below.
        host.Reachability.Error = "Cannot connect to destination host";
        (LevelScript play, SettingsPage page) = OpenFromPause(host);
        SceneObject notice = NetworkChecker.Instance!.NetworkUI!;
        play.Host.RunFrames(3);
        Assert.True(notice.ActiveSelf, "the notice should show while the internet cannot be reached");

        host.ClickUi(SettingsPageBuilder.OfflineButtonName);
        Assert.Equal(SettingsPage.OnText, ValueOf(host, SettingsPageBuilder.OfflineButtonName));
        // Counted after the switch to offline, so requests sent earlier do not matter.
        int requests = host.Reachability.Requests;
        page.Close();
        // The game is resumed so that a stopped clock cannot be the reason no request was sent.
        // The time advanced covers three check intervals and a second more.
        host.Find<PauseMenu>().Resume();
        host.AdvanceSeconds(NetworkChecker.Instance.TimeForEveryCheck * 3 + 1);

        Assert.True(PlayerSettings.PlaysOffline(host.Prefs));
        Assert.False(notice.ActiveSelf, "the notice nags a player who chose to play offline");
        Assert.Equal(requests, host.Reachability.Requests);

        page.Open();
        // Two frames are far less than a check interval, so the one new request must come from the
        // switch itself. The error is still set, so the notice comes back with it.
        page.TogglePlayOffline();
        host.RunFrames(2);
        Assert.Equal(requests + 1, host.Reachability.Requests);
        Assert.True(notice.ActiveSelf);
    }

    [Fact]
    public void Clearing_progress_asks_first_keeps_everything_unless_confirmed_then_forgets_progress_but_not_the_settings()
    {
        var host = new GameHost();
        (string Key, int Value)[] progress = [(SaveKeys.ActualLevel, 3), (SaveKeys.CompleteLevel, 3), (SaveKeys.Coins, 900), (SaveKeys.PurchaseIndex, 4), (SaveKeys.StarsPrefix + "2", 3)];
        (string Key, int Value)[] settings = [(PlayerSettings.VolumeKey, 40), (PlayerSettings.ShadowsKey, 0), (SaveKeys.VolumePressed, 0), (PlayerSettings.PlayOfflineKey, 1)];
        foreach ((string key, int value) in progress.Concat(settings))
            host.Prefs.SetInt(key, value);
        (LevelScript play, SettingsPage page) = OpenFromPause(host);

        host.ClickUi(SettingsPageBuilder.ClearButtonName);
        Assert.True(page.IsConfirming);
        // Return alone keeps the progress: the focus starts on "Keep". Escape too goes back without clearing.
        Assert.Equal(SettingsPageBuilder.KeepButtonName, page.FocusedControl!.Name);
        Key(host, Engine.Key.Return);
        Assert.False(page.IsConfirming);
        Assert.True(page.IsOpen);
        host.ClickUi(SettingsPageBuilder.ClearButtonName);
        Key(host, Engine.Key.Escape);
        Assert.False(page.IsConfirming);
        Assert.True(page.IsOpen);
        Assert.All(progress, p => Assert.Equal(p.Value, host.Prefs.GetInt(p.Key)));

        host.ClickUi(SettingsPageBuilder.ClearButtonName);
        // Taken with the question already open, so the one extra save counted below belongs to the
        // confirmation alone: all the keys go in a single write.
        int saves = host.Prefs.SaveCount;
        host.ClickUi(SettingsPageBuilder.ConfirmButtonName);

        Assert.All(progress, p => Assert.False(host.Prefs.HasKey(p.Key), p.Key));
        Assert.All(settings, s => Assert.Equal(s.Value, host.Prefs.GetInt(s.Key)));
        Assert.Equal(saves + 1, host.Prefs.SaveCount);
        Assert.Contains("Saved progress cleared.", host.Log.Messages);
        // The game starts again from its loading screen, unpaused, and that opens the first level.
        host.RunUntil(() => host.Scene.Name == "1", 600, "the first level after the loading screen");
        Assert.False(host.Engine.Clock.IsPaused);
    }

    [Fact]
    public void On_the_map_the_page_opens_from_its_button_holds_the_globe_still_and_escape_closes_it_staying_on_the_map()
    {
        var host = new GameHost();
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, OpenMap = true });
        host.RunFrames(2);
        SceneObject pivot = host.Find<EarthController>().PivotPoint!;
        host.ClickUi("MapSettingsButton");
        SettingsPage page = host.Find<SettingsPage>();
        Assert.True(page.IsOpen);
        // Read once the page is open, as the reference for the check after the drag.
        Quaternion facing = pivot.Rotation;

        // A drag across the page moves the volume, not the globe.
        Vector2 centre = host.CentreOf(SettingsPageBuilder.VolumeSliderName);
        host.Press(centre);
        host.Move(centre + new Vector2(80, 0));
        host.Release();
        // Runs on well past the release, so a globe that turned late or little by little would be
        // noticed too.
        host.RunFrames(130);
        Assert.Equal(facing, pivot.Rotation);

        Key(host, Engine.Key.Escape);
        // Escape has to be used up by the page. The extra frames give a scene change time to show
        // if the same key press also left the map.
        host.RunFrames(2);
        Assert.False(page.IsOpen);
        Assert.Equal(GameSetup.MapSceneName, host.Scene.Name);
    }
}
