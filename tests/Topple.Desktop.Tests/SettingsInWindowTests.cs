/*
 * Drives the settings page in the window shared by the collection and checks what it changes, both
 * live and in the saved files. The two input tests run the host as a task, so the test thread can
 * send X key and mouse events and wait on the engine's frame count; they quit the host in a
 * finally block. The restart test runs two hosts one after the other on the same data folder.
 * SettingsButton finds where to click on a headless engine, and static game state is reset before
 * each new game.
 */
using Topple.Desktop.Rendering;
using System.Numerics;
using Raylib_cs;
using Topple.Engine;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>The settings page in the real window: with real keys and mouse, and across a restart.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsInWindowTests
{
    /// <summary>
    /// Applies to each wait separately, the host's exit included, and not to a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [PlayerInputFact]
    public void On_the_map_a_click_opens_the_page_and_its_keys_switch_the_shadows_step_the_volume_and_go_back()
    {
        (Vector2 origin, Vector2 size) = SharedWindow.Run(() => (Raylib.GetWindowPosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
        // The headless copy gets the real window's size, since the button's place depends on it.
        // It resets the game's statics, so it must be done before the host starts.
        Vector2 button = SettingsButton((int)size.X, (int)size.Y);
        string folder = Directory.CreateTempSubdirectory("topple-settings").FullName;
        string pagePicture = Path.Combine(folder, "settings.png"), confirmPicture = Path.Combine(folder, "confirm.png");
        GameSetup.ResetStatics();
        var host = new DesktopHost(new HostOptions { Map = true, DataDirectory = folder }) { UseOpenWindow = true };
        // The host holds the window's runner until it quits, so it runs as a task while this
        // thread plays the user.
        Task<int> run = Task.Run(() => SharedWindow.Run(() => host.Run(TextWriter.Null)));
        using XTestInput x = XTestInput.Open();
        SettingsPage? page = null;
        bool shadowsAfter, pageClosed;
        float volumeAfter;
        try
        {
            // A host that ends early also ends the wait, so its failure shows at once instead of
            // after the full patience.
            Until(() => host.Engine is { Clock.FrameCount: > 20 } || run.IsCompleted, "the map to open");
            GameEngine engine = host.Engine!;
            void Frames(int n)
            {
                // Counts the engine's own frames and not time, so a slow machine still gets the
                // input handled before the next step.
                long end = engine.Clock.FrameCount + n;
                Until(() => engine.Clock.FrameCount >= end || run.IsCompleted, "frames");
            }

            // Keeps the key down for three frames and up for three, so the game sees the press and
            // the release in different frames, and two taps of one key stay two.
            void Tap(uint keysym)
            {
                x.KeyEvent(keysym, down: true);
                Frames(3);
                x.KeyEvent(keysym, down: false);
                Frames(3);
            }

            // The button's place is relative to the window, while the pointer moves in screen
            // coordinates, so the window's origin is added.
            x.MoveTo((int)(origin.X + button.X), (int)(origin.Y + button.Y));
            Frames(3);
            x.Button(down: true);
            Frames(3);
            x.Button(down: false);
            Frames(3);
            page = engine.FindObjectOfType<SettingsPage>();
            Assert.True(page is { IsOpen: true }, "the settings button did not open the page");

            Tap(XTestInput.DownKeysym); // the volume, then the shadows
            Tap(XTestInput.ReturnKeysym);
            Tap(XTestInput.UpKeysym);
            Tap(XTestInput.LeftKeysym);
            // Each Left lowers the volume by a tenth: from full, two of them give the 0.8 checked
            // below, saved as 80.
            Tap(XTestInput.LeftKeysym);
            // The picture is only asked for here; the frames that follow draw and save it before
            // the next key changes the page.
            host.ScreenshotNextFrame(pagePicture);
            Frames(3);
            foreach (int _ in Enumerable.Range(0, 5))
                Tap(XTestInput.TabKeysym); // on to "Clear progress"
            Tap(XTestInput.ReturnKeysym);
            host.ScreenshotNextFrame(confirmPicture);
            Frames(3);
            Tap(XTestInput.EscapeKeysym); // the confirmation, keeping everything
            Tap(XTestInput.EscapeKeysym); // the page
            (shadowsAfter, volumeAfter, pageClosed) = (host.ShadowsEnabled, engine.Audio.MasterVolume, !page.IsOpen);
        }
        finally
        {
            // Runs even when an assertion fails, since a host left running would keep the shared
            // window from the tests after this one.
            if (host.Engine != null)
                host.Engine.QuitRequested = true;
        }

        // A host that does not end in time counts as -1, so a hang fails here like a bad exit
        // code.
        Assert.Equal(0, run.Wait(Patience) ? run.Result : -1);
        Assert.False(shadowsAfter, "Return on the shadows row left the shadows on");
        Assert.Equal(0.8f, volumeAfter, 0.001f);
        Assert.True(pageClosed, "Escape did not close the page");
        Assert.Equal(GameSetup.MapSceneName, host.Engine!.Scenes.Active.Name);
        // A fresh store reads the file the host wrote. The shadows default to 1 here, so a choice
        // that was never saved would show up as 1 and fail.
        var prefs = new PreferenceStore(Path.Combine(folder, DataFolder.PrefsFileName), new Log());
        Assert.Equal((0, 80), (prefs.GetInt(PlayerSettings.ShadowsKey, 1), prefs.GetInt(PlayerSettings.VolumeKey)));
        Assert.True(prefs.HasKey(SaveKeys.ActualLevel) || !prefs.HasKey(SaveKeys.Coins), "the confirmation's Escape cleared progress");
        Assert.True(File.Exists(pagePicture) && File.Exists(confirmPicture), "no pictures of the page");
    }

    [PlayerInputFact]
    public void On_the_map_a_click_pressed_and_let_go_at_once_opens_the_page()
    {
        (Vector2 origin, Vector2 size) = SharedWindow.Run(() => (Raylib.GetWindowPosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
        Vector2 button = SettingsButton((int)size.X, (int)size.Y);
        GameSetup.ResetStatics();
        var host = new DesktopHost(new HostOptions { Map = true, DataDirectory = Directory.CreateTempSubdirectory("topple-quick-click").FullName }) { UseOpenWindow = true };
        Task<int> run = Task.Run(() => SharedWindow.Run(() => host.Run(TextWriter.Null)));
        using XTestInput x = XTestInput.Open();
        bool opened;
        try
        {
            Until(() => host.Engine is { Clock.FrameCount: > 20 } || run.IsCompleted, "the map to open");
            GameEngine engine = host.Engine!;
            x.MoveTo((int)(origin.X + button.X), (int)(origin.Y + button.Y));
            long end = engine.Clock.FrameCount + 3;
            Until(() => engine.Clock.FrameCount >= end || run.IsCompleted, "frames");
            // As a quick tap of a mouse button comes, or xdotool's click: no time at all between press and release.
            x.Button(down: true);
            x.Button(down: false);
            // Press and release may reach the game within a single frame, and a click must still
            // come of them; six frames leave time for the page to open.
            end = engine.Clock.FrameCount + 6;
            Until(() => engine.Clock.FrameCount >= end || run.IsCompleted, "frames");
            opened = engine.FindObjectOfType<SettingsPage>() is { IsOpen: true };
        }
        finally
        {
            if (host.Engine != null)
                host.Engine.QuitRequested = true;
        }

        Assert.Equal(0, run.Wait(Patience) ? run.Result : -1);
        Assert.True(opened, "the quick click on the settings button did not open the page");
    }

    [WindowFact]
    public void The_pages_choices_survive_a_restart_and_take_effect_from_the_first_frame()
    {
        string folder = Directory.CreateTempSubdirectory("topple-settings-restart").FullName;
        GameSetup.ResetStatics();
        string picture = Path.Combine(folder, "page.png");
        var first = new DesktopHost(new HostOptions { Map = true, Frames = 6, DataDirectory = folder, Screenshot = picture })
        {
            UseOpenWindow = true,
            FrameTimed = (engine, _) =>
            {
                // Acts once, on frame 3 of 6, so the map is already up and frames remain for the
                // choices to take effect and be pictured.
                if (engine.Clock.FrameCount != 3)
                    return;
                // The page's own controls, clicked as the pointer would.
                SettingsPage page = engine.FindObjectOfType<SettingsPage>()!;
                page.Open();
                // The quality button is listed twice because each click moves to the next choice:
                // from automatic to high, then to low.
                foreach (string name in new[] { SettingsPageBuilder.ShadowsButtonName, SettingsPageBuilder.DisplayButtonName, SettingsPageBuilder.OfflineButtonName,
                             SettingsPageBuilder.QualityButtonName, SettingsPageBuilder.QualityButtonName })
                    engine.Find(name)!.GetComponent<Button>()!.Click();
                // Takes the volume from full to the 0.3 expected after the restart.
                page.Volume!.Step(-0.7f);
            },
        };
        Assert.Equal(0, SharedWindow.Run(() => first.Run(TextWriter.Null)));
        Assert.False(first.ShadowsEnabled, "the shadows were still drawn after the page switched them off");
        Assert.Equal(QualityLevel.Low, first.Quality);
        Assert.True(File.Exists(picture), "no picture of the page");

        // Without the reset the second host could find the choices still in memory; now they have
        // to come from the folder.
        GameSetup.ResetStatics();
        var second = new DesktopHost(new HostOptions { Map = true, Frames = 2, DataDirectory = folder }) { UseOpenWindow = true };
        Assert.Equal(0, SharedWindow.Run(() => second.Run(TextWriter.Null)));

        GameEngine restarted = second.Engine!;
        Assert.False(second.ShadowsEnabled);
        // The second run never opens the page, so low quality within its two frames can only come
        // from the saved choice.
        Assert.Equal(QualityLevel.Low, second.Quality);
        Assert.Equal(0.3f, restarted.Audio.MasterVolume, 0.001f);
        Assert.True(PlayerSettings.FullScreen(restarted.Prefs));
        string log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        Assert.Contains("[info] Play offline is on: no request leaves this machine.", log, StringComparison.Ordinal);
    }

    /// <summary>The map's settings button in a window of this size, found on a headless copy of the map.</summary>
    private static Vector2 SettingsButton(int width, int height)
    {
        GameSetup.ResetStatics();
        var engine = new GameEngine();
        engine.ProbeFactory = () => new FixedReachabilityProbe(reachable: true);
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        GameSetup.Install(engine, new GameOptions());
        engine.Scenes.SwitchNow(GameSetup.MapIndex);
        engine.RunFrame(1.0 / 60);
        (Vector2 min, Vector2 max) = engine.Find("MapSettingsButton")!.GetComponent<UiRect>()!.ScreenRect();
        engine.Shutdown();
        GameSetup.ResetStatics();
        // The middle of the rectangle, the point farthest from its edges, so a small rounding of
        // the coordinates still hits the button.
        return (min + max) / 2;
    }

    /// <summary>
    /// Polls from the test thread every 5 milliseconds and fails the test by name of what it waited
    /// for. The condition is tried before the deadline, so one that already holds returns at once.
    /// </summary>
    private static void Until(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}");
            Thread.Sleep(5);
        }
    }
}
