/*
 * Plays the first level in the shared raylib window with events sent through the X test extension,
 * and checks the win by the log, the game's static state and the saved progress. Plan first lays
 * the level out on a headless engine of the same size to find where to tap and drag, then shuts it
 * down and resets the statics before the live host starts. The host runs inside SharedWindow.Run
 * on a task, while the test thread sends input and paces itself by the engine's frame counter. The
 * finally block asks the engine to quit, so the task can end even when an assertion failed midway.
 */
using System.Numerics;
using Raylib_cs;
using Topple.Engine;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>A window test that also needs the X test extension to play as a player would.</summary>
public sealed class PlayerInputFactAttribute : FactAttribute
{
    public PlayerInputFactAttribute()
    {
        using XTestInput? x = DisplayCheck.HasDisplay() ? XTestInput.TryOpen() : null;
        // x is null both without a display and when the extension cannot be opened. A Skip text
        // set here makes xUnit report the test as skipped instead of failed.
        if (x == null)
            Skip = "No X display with the test extension; run under xvfb-run to include this test.";
    }
}

/// <summary>The first level played in the real window with real mouse and key events, in real time.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayInWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [PlayerInputFact]
    public void A_player_drags_two_bombs_onto_the_building_presses_Return_and_wins_the_first_level()
    {
        (Vector2 origin, Vector2 size) = SharedWindow.Run(() => (Raylib.GetWindowPosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
        (Vector2 tap, List<(Vector2 From, Vector2 To)> drags) = Plan((int)size.X, (int)size.Y);
        Assert.Equal(2, drags.Count);

        string folder = Directory.CreateTempSubdirectory("topple-play").FullName;
        string log = Path.Combine(folder, DataFolder.LogFileName);
        GameSetup.ResetStatics();
        var host = new DesktopHost(new HostOptions { Level = 1, DataDirectory = folder }) { UseOpenWindow = true };
        Task<int> run = Task.Run(() => SharedWindow.Run(() => host.Run(TextWriter.Null)));
        using XTestInput x = XTestInput.TryOpen()!;
        try
        {
            // The pattern does not match while Engine is still null, so this wait also covers the
            // host creating its engine. The null-forgiving read that follows depends on it.
            Until(() => host.Engine is { Clock.FrameCount: > 20 }, "the level to start");
            GameEngine engine = host.Engine!;
            void Frames(int n)
            {
                // Counts game frames, not time, so a slow machine still runs frames between a
                // press and its release. A run that has ended stops the wait too, since its
                // counter would not move again.
                long end = engine.Clock.FrameCount + n;
                Until(() => engine.Clock.FrameCount >= end || run.IsCompleted, "frames");
            }

            void Move(Vector2 p)
            {
                // Plan's points are relative to the window, while the pointer is moved in whole
                // screen pixels, so the window's origin is added before rounding.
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
                // Steps at 1/6, 2/6 and so on up to 6/6, so the last one lands exactly on the
                // target. With two frames per Move, the drag lasts at least twelve frames.
                for (int step = 1; step <= 6; step++)
                    Move(Vector2.Lerp(from, to, step / 6f));
                Frames(2);
                x.Button(down: false);
                Frames(3);
            }

            x.ReturnKey(down: true);
            Frames(3);
            x.ReturnKey(down: false);
            Until(() => File.Exists(log) && ReadShared(log).Contains("[info] Game Win", StringComparison.Ordinal), "the level to be won");
        }
        finally
        {
            // Engine is still null if the host failed before creating it, and then there is
            // nothing to stop.
            if (host.Engine != null)
                host.Engine.QuitRequested = true;
        }

        // A run that does not end in time gives -1, which fails the comparison. Reading Result on
        // an unfinished task would block instead.
        Assert.Equal(0, run.Wait(Patience) ? run.Result : -1);
        string lines = ReadShared(log);
        // Both bombs went off on the building, and Return fired them once, through the fire button.
        Assert.Equal(2, CountOf(lines, "[info] Index "));
        Assert.Equal(1, CountOf(lines, "[info] Fire Called"));
        Assert.True(GameManager.IsGameWin);
        Assert.Equal(1, host.Engine!.Prefs.GetInt(SaveKeys.ActualLevel, 0));
    }

    /// <summary>Where a player taps to start and drags each bomb of the first level, found on a headless copy of
    /// the level laid out for the same window.</summary>
    private static (Vector2 Tap, List<(Vector2 From, Vector2 To)> Drags) Plan(int width, int height)
    {
        GameSetup.ResetStatics();
        var engine = new GameEngine();
        engine.ProbeFactory = () => new Topple.Game.FixedReachabilityProbe(reachable: true);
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

        var tap = new Vector2(width / 2f, height * 0.35f);
        // The tap has to reach the level and not a control: in a 540 by 960 window it falls at
        // (270, 336).
        Assert.Empty(engine.UiElementsAt(tap));
        // Pairs the screen position of a bomb with that of its placement hint's point. The spread
        // fills the list right here, while the engine is still running, so the shutdown below
        // cannot disturb the results.
        List<(Vector2, Vector2)> drags = [.. CamPosManager.Instance!.camDetails[0].Bomb
            .Select(b => (Screen(b.Position), Screen(b.GetComponent<PlacementHint>()!.Point)))];
        engine.Shutdown();
        GameSetup.ResetStatics();
        return (tap, drags);
    }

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
        // Sharing for writing lets the log be read while the running game may still hold it open
        // to append.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Counts the lines that contain the text, not its occurrences, so a line holding it twice
    /// counts once.
    /// </summary>
    private static int CountOf(string text, string what) => text.Split('\n').Count(l => l.Contains(what, StringComparison.Ordinal));
}
