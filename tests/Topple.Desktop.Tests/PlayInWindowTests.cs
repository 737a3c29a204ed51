/*
 * Drives the shared window with real X mouse and key events and checks what the game makes of
 * them. The long test plans its pointer positions on a headless copy of the level, runs the host
 * on the window's thread and sends input from the test thread, paced by the engine's frame count.
 * It then judges the run by the log, the win panel and the saved progress. Two shorter tests run
 * wholly on the window's thread, and check that presses and releases falling between two polls are
 * queued and handed out frame by frame.
 */
using System.Numerics;
using Raylib_cs;
using Topple.Engine;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>A window test that also needs the X test extension to play as a player would.</summary>
public sealed class PlayerInputFactAttribute : FactAttribute
{
    /// <summary>
    /// A null reason lets the test run; any text makes xunit skip it and show that text.
    /// </summary>
    public PlayerInputFactAttribute() => Skip = WindowRequirement.SkipReason(playerInput: true);
}

/// <summary>The first level played in the real window with real mouse and key events, in real time.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayInWindowTests
{
    /// <summary>
    /// Limits each wait separately, not the test as a whole: every Until starts its own deadline,
    /// and the final wait for the run gets the same time again.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [PlayerInputFact]
    public void A_player_drags_two_bombs_onto_the_building_clicks_fire_five_times_and_wins_the_first_level_with_two_bombs()
    {
        (Vector2 origin, Vector2 size) = SharedWindow.Run(() => (Raylib.GetWindowPosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
        (Vector2 tap, List<(Vector2 From, Vector2 To)> drags, Vector2 fire) = Plan((int)size.X, (int)size.Y);
        Assert.Equal(2, drags.Count);

        string folder = Directory.CreateTempSubdirectory("topple-play").FullName;
        string log = Path.Combine(folder, DataFolder.LogFileName);
        GameSetup.ResetStatics();
        // Keeps the last text found, since the panel is missing in frames before it appears and
        // may be again later. The test reads it only after the run has ended.
        string? summary = null;
        var host = new DesktopHost(new HostOptions { Level = 1, DataDirectory = folder })
        {
            // The planned points were computed for this window's size and position, so the host
            // has to play in the same one.
            UseOpenWindow = true,
            // Read on the window's thread, between its frames: the win panel's line under the stars.
            FrameTimed = (e, _) => summary = e.Find("Stars Summary")?.GetComponent<Text>()?.Value ?? summary,
        };
        // The host's loop occupies the window's thread until it quits, so it is started from a
        // task that leaves this thread free to send input.
        Task<int> run = Task.Run(() => SharedWindow.Run(() => host.Run(TextWriter.Null)));
        using XTestInput x = XTestInput.Open();
        try
        {
            // Engine is null until the host has created it; the pattern simply does not match
            // then.
            Until(() => host.Engine is { Clock.FrameCount: > 20 }, "the level to start");
            GameEngine engine = host.Engine!;
            // Waits for game frames instead of time, so a slow machine still sees each press, move
            // and release. A run that ended early stops the wait at once.
            void Frames(int n)
            {
                long end = engine.Clock.FrameCount + n;
                Until(() => engine.Clock.FrameCount >= end || run.IsCompleted, "frames");
            }

            void Move(Vector2 p)
            {
                // XTest moves the pointer in screen coordinates, so the window's origin is added
                // to the planned point.
                x.MoveTo((int)MathF.Round(origin.X + p.X), (int)MathF.Round(origin.Y + p.Y));
                Frames(2);
            }

            Move(tap);
            x.Button(down: true);
            Frames(3);
            x.Button(down: false);
            Frames(3);
            foreach ((Vector2 from, Vector2 to) in drags)
            {
                Move(from);
                x.Button(down: true);
                Frames(3);
                // Goes to 1/6, 2/6 and so on up to 6/6, which is exactly the target. Two frames
                // per step let the game see a drag, not a jump.
                for (int step = 1; step <= 6; step++)
                    Move(Vector2.Lerp(from, to, step / 6f));
                Frames(2);
                x.Button(down: false);
                Frames(3);
            }

            // Five clicks on fire in well under a second, then Return while the bombs still go off.
            Move(fire);
            for (int click = 0; click < 5; click++)
            {
                x.Button(down: true);
                Frames(1);
                x.Button(down: false);
                Frames(2);
            }

            x.ReturnKey(down: true);
            Frames(3);
            x.ReturnKey(down: false);
            // The log is the signal across threads. It may not exist yet, and opening a missing
            // file would throw.
            Until(() => File.Exists(log) && ReadShared(log).Contains("[info] Level 1 won", StringComparison.Ordinal), "the level to be won");
        }
        finally
        {
            // Also reached when an assertion above fails; without it the host would go on running
            // and hold the window's thread.
            if (host.Engine != null)
                host.Engine.QuitRequested = true;
        }

        // A run that does not end in time counts as -1, so it fails here instead of blocking on
        // Result.
        Assert.Equal(0, run.Wait(Patience) ? run.Result : -1);
        string lines = ReadShared(log);
        // Both bombs went off on the building once, and neither the later clicks nor Return fired again.
        Assert.Equal(2, CountOf(lines, "[info] Index "));
        Assert.Equal(0, CountOf(lines, "[info] Fire Called"));
        Assert.Equal(1, CountOf(lines, "[info] Level 1 won with 2 bombs, par 1: 2 stars"));
        Assert.Equal("2 bombs, par 1", summary);
        Assert.True(GameManager.IsGameWin);
        // The default of 0 stands for nothing saved, so 1 shows that the win was written to the
        // preferences.
        Assert.Equal(1, host.Engine!.Prefs.GetInt(SaveKeys.ActualLevel, 0));
    }

    /// <summary>Where a player taps to start and drags each bomb of the first level, found on a headless copy of
    /// the level laid out for the same window.</summary>
    private static (Vector2 Tap, List<(Vector2 From, Vector2 To)> Drags, Vector2 Fire) Plan(int width, int height)
    {
        // The managers are reached through process-wide instances, so the statics are reset before
        // the copy is built and again after it, leaving none of it to the real run.
        GameSetup.ResetStatics();
        var engine = new GameEngine();
        engine.ProbeFactory = () => new Topple.Game.FixedReachabilityProbe(reachable: true);
        // Set before the scene is loaded, so that camera and interface are laid out for the real
        // window's size.
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        GameSetup.Install(engine, new GameOptions());
        engine.Scenes.SwitchNow(1);
        engine.RunFrame(1.0 / 60);
        engine.RunFrame(1.0 / 60);
        Camera camera = engine.MainCamera!;
        Vector2 Screen(Vector3 world)
        {
            Vector3 p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        // In a window of 540 by 960 this is (270, 336). No interface element may lie there, or the
        // tap would press it.
        var tap = new Vector2(width / 2f, height * 0.35f);
        Assert.Empty(engine.UiElementsAt(tap));
        // Each bomb goes from where it stands to its own hint point. The spread builds the list
        // right here, so nothing is read from the scene after the shutdown below.
        List<(Vector2, Vector2)> drags = [.. CamPosManager.Instance!.camDetails[0].Bomb
            .Select(b => (Screen(b.Position), Screen(b.GetComponent<PlacementHint>()!.Point)))];
        (Vector2 min, Vector2 max) = GameManager.Instance!.FireButton!.ScreenRect();
        engine.Shutdown();
        GameSetup.ResetStatics();
        return (tap, drags, (min + max) / 2);
    }

    [PlayerInputFact]
    public void Key_taps_that_come_between_two_polls_are_each_seen() => SharedWindow.Run(() =>
    {
        using XTestInput x = XTestInput.Open();
        var input = new InputState();
        using var window = new RaylibInput();
        // Takes in and then drains whatever input is still pending, so that the count of queued
        // events below starts from zero.
        Raylib.PollInputEvents();
        window.Sample(input);
        while (input.QueuedEvents > 0)
            input.BeginQueuedFrame();

        // Two taps of Return, pressed and released before the window polls again (a little apart: a release
        // and a press within 20 ms the windowing library takes for the key's own repeat).
        for (int i = 0; i < 2; i++)
        {
            x.ReturnKey(down: true);
            Thread.Sleep(30);
            x.ReturnKey(down: false);
            Thread.Sleep(30);
        }

        // They reach the window together; polled until they are in (the first poll normally has them all).
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        // Two taps make four events, a press and a release each. On a timeout the loop just ends
        // and the count of presses fails the test.
        while (input.QueuedEvents < 4 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            Raylib.PollInputEvents();
            window.Sample(input);
        }

        int presses = 0;
        // Six frames for four events leave room to spare: taps merged into one frame would give
        // fewer than two presses, and a repeated one would give more.
        for (int frame = 0; frame < 6; frame++)
        {
            input.BeginQueuedFrame();
            presses += input.GetKeyDown(Key.Return) ? 1 : 0;
        }

        Assert.Equal(2, presses);
        Assert.False(input.GetKey(Key.Return));
    });

    [PlayerInputFact]
    public void Clicks_whose_press_and_release_come_between_two_polls_are_each_seen() => SharedWindow.Run(() =>
    {
        using XTestInput x = XTestInput.Open();
        var input = new InputState();
        using var window = new RaylibInput();
        // Checked first, so that a display without the tap fails with this message and not with a
        // puzzling list of missing clicks.
        Assert.True(window.Tapping, "no tap of the mouse button beside raylib on this X display");
        Vector2 origin = Raylib.GetWindowPosition();
        var middle = new Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f);
        x.MoveTo((int)(origin.X + middle.X), (int)(origin.Y + middle.Y));
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        // The move arrives some time after it is sent. Clicking before the window has the pointer
        // and the focus could lose the click or record it at another place.
        do
        {
            Thread.Sleep(10);
            Raylib.PollInputEvents();
            window.Sample(input);
        }
        while (!(Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused() && Raylib.GetMousePosition() == middle) && DateTime.UtcNow < deadline);
        while (input.QueuedEvents > 0)
            input.BeginQueuedFrame();

        // Two clicks, each pressed and let go at once, all before the window polls again.
        for (int i = 0; i < 2; i++)
        {
            x.Button(down: true);
            x.Button(down: false);
        }

        // Gives all four events time to arrive, so the first poll finds both clicks together,
        // which is the case under test.
        Thread.Sleep(50);
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        do
        {
            Raylib.PollInputEvents();
            window.Sample(input);
            Thread.Sleep(10);
        }
        while (input.QueuedEvents < 4 && DateTime.UtcNow < deadline);

        var seen = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            input.BeginQueuedFrame();
            if (input.PointerDown)
                seen.Add($"down at {input.PointerPosition}");
            if (input.PointerUp)
                seen.Add($"up at {input.PointerPosition}");
        }

        string at = middle.ToString();
        // The whole list is compared, so a lost, merged, repeated or reordered event fails, and so
        // does one at another position.
        Assert.Equal([$"down at {at}", $"up at {at}", $"down at {at}", $"up at {at}"], seen);
        Assert.False(input.PointerHeld);
    });

    /// <summary>
    /// Checks the condition before the deadline, so one that already holds passes without sleeping.
    /// Conditions run on the calling thread, so they must be quick and bear being repeated.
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

    private static string ReadShared(string path)
    {
        // The host may still have the log open for writing, so the reader has to allow other
        // writers or the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Counts matching lines, not occurrences: a line that holds the text twice counts once.
    /// </summary>
    private static int CountOf(string text, string what) => text.Split('\n').Count(l => l.Contains(what, StringComparison.Ordinal));
}
