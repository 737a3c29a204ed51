using Topple.Engine;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>The host's own keys, through the frame step the window loop runs (no window needed). In the window
/// collection because the game's state is process-wide.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostKeyTests
{
    [Theory]
    [InlineData(0, true, false)] // the loading screen
    [InlineData(1, false, true)]
    [InlineData(GameSetup.MapIndex, false, false)] // the map goes back to the game itself
    public void Escape_quits_where_no_scene_takes_it_and_opens_the_pause_menu_in_a_level(int scene, bool quits, bool pauses)
    {
        (DesktopHost host, GameEngine engine) = Start(scene);

        bool stop = Escape(host, engine);

        Assert.Equal(quits, stop);
        Assert.Equal(pauses, engine.Clock.IsPaused);
        Assert.Equal(pauses, engine.FindObjectOfType<PauseMenu>()?.IsOpen ?? false);
        if (!pauses)
            return;
        Assert.False(Escape(host, engine));
        Assert.False(engine.Clock.IsPaused);
        Assert.False(engine.FindObjectOfType<PauseMenu>()!.IsOpen);
    }

    [Fact]
    public void F11_and_the_pause_menus_full_screen_button_switch_the_saved_choice_the_settings_page_shows()
    {
        (_, GameEngine engine) = Start(1);
        // A recorded run keeps its window as it is, so switching changes only the saved choice here.
        var host = new DesktopHost(new HostOptions { Frames = 100 });

        engine.Input.PressKey(Key.F11);
        host.RunHostFrame(engine, 1.0 / 60, draw: null);
        engine.Input.ReleaseKey(Key.F11);
        Assert.True(PlayerSettings.FullScreen(engine.Prefs));

        engine.FindObjectOfType<PauseMenu>()!.Open();
        engine.Find("FullScreenButton")!.GetComponent<Button>()!.Click();
        host.RunHostFrame(engine, 1.0 / 60, draw: null);
        Assert.False(PlayerSettings.FullScreen(engine.Prefs));
        Assert.False(engine.FullScreenToggleRequested);
    }

    private static (DesktopHost Host, GameEngine Engine) Start(int scene)
    {
        GameSetup.ResetStatics();
        var engine = new GameEngine();
        engine.ProbeFactory = () => new Topple.Game.FixedReachabilityProbe(reachable: true);
        GameSetup.Install(engine, new GameOptions());
        engine.Scenes.SwitchNow(scene);
        var host = new DesktopHost(new HostOptions());
        for (int i = 0; i < 3; i++)
            Assert.False(host.RunHostFrame(engine, 1.0 / 60, draw: null));
        return (host, engine);
    }

    private static bool Escape(DesktopHost host, GameEngine engine)
    {
        engine.Input.PressKey(Key.Escape);
        bool stop = host.RunHostFrame(engine, 1.0 / 60, draw: null);
        engine.Input.ReleaseKey(Key.Escape);
        return stop;
    }
}
