using System.Numerics;
using Raylib_cs;
using Topple.Engine;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>Live play stops drawing every frame once nothing moves, and draws at once again when something does.</summary>
[Collection(WindowCollection.Name)]
public sealed class IdleDrawingTests
{
    private const double Frame = 1.0 / 60;

    [Theory]
    [InlineData(1.0 / 60, 1.0 / 60, true)]
    [InlineData(1.0 / 45, 1.0 / 75, true)] // a wobbling frame length
    [InlineData(1.0 / 30, 1.0 / 30, true)] // a slow machine: every frame is already long enough
    // Nothing at all changes while standing: the still rate.
    [InlineData(1.0 / 60, 1.0 / 60, false)]
    [InlineData(1.0 / 45, 1.0 / 75, false)]
    public void Standing_still_settles_then_draws_at_the_idle_rate(double odd, double even, bool slowThingsMove)
    {
        var idle = new IdleDrawing();
        FrameChange standing = slowThingsMove ? FrameChange.Slow : FrameChange.None;
        double rate = slowThingsMove ? IdleDrawing.IdleFramesPerSecond : IdleDrawing.StillFramesPerSecond;
        double time = 0, lastDrawn = 0, longest = Math.Max(odd, even);
        int drawn = 0;
        for (int i = 0; time < 3; i++)
        {
            double seconds = i % 2 == 0 ? even : odd;
            time += seconds;
            bool draws = idle.NextFrameDraws(i == 0 ? FrameChange.Moving : standing, seconds);
            if (time <= IdleDrawing.SettleSeconds)
                Assert.True(draws, $"frame {i} at {time:F3} s is in the settling time and must be drawn");
            if (!draws)
                continue;
            drawn++;
            if (time > IdleDrawing.SettleSeconds + longest)
            {
                double gap = time - lastDrawn;
                Assert.InRange(gap, Math.Min(1 / rate - 0.004, longest) - 1e-9, 1 / rate + longest);
            }

            lastDrawn = time;
        }

        Assert.True(idle.IsIdle);
        // Idle for 2.5 of the 3 s: at most the idle rate's frames then, plus the settling time's.
        double settling = IdleDrawing.SettleSeconds / Math.Min(odd, even) + 1;
        Assert.InRange(drawn, 1, settling + 2.5 * rate + 1);
    }

    [Fact]
    public void A_change_while_idle_draws_that_frame_and_every_frame_of_the_settling_time()
    {
        var idle = new IdleDrawing();
        for (int i = 0; i < 60; i++)
            idle.NextFrameDraws(FrameChange.None, Frame);
        Assert.True(idle.IsIdle);
        // Right after an idle frame is drawn, the idle rate leaves the next one out: change something there.
        while (!idle.NextFrameDraws(FrameChange.None, Frame))
        {
        }

        Assert.False(idle.NextFrameDraws(FrameChange.None, Frame));
        Assert.False(idle.NextFrameDraws(FrameChange.Slow, Frame));
        Assert.True(idle.NextFrameDraws(FrameChange.Moving, Frame));
        Assert.False(idle.IsIdle);
        int settling = (int)Math.Floor(IdleDrawing.SettleSeconds / Frame) - 1;
        for (int i = 0; i < settling; i++)
            Assert.True(idle.NextFrameDraws(FrameChange.None, Frame), $"frame {i} after the change");
    }

    public static TheoryData<int, string> Changes => new()
    {
        { 1, "pointer moved" }, { 1, "button held" }, { 1, "key pressed" }, { 1, "tween" }, { 1, "camera moved" },
        { 1, "window resized" }, { GameSetup.MapIndex, "pointer moved" }, { GameSetup.MapIndex, "camera moved" },
    };

    /// <summary>The first level's start screen goes idle at the slow rate (its coins spin), the map at the still
    /// rate (nothing on it moves by itself); each kind of change wakes them.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_standing_screen_goes_idle_and_a_change_makes_the_next_frame_draw(int scene, string change)
    {
        GameSetup.ResetStatics();
        var engine = new GameEngine();
        engine.ProbeFactory = () => new FixedReachabilityProbe(reachable: true);
        GameSetup.Install(engine, new GameOptions());
        engine.Scenes.SwitchNow(scene);
        var idle = new IdleDrawing();
        bool drawn = false;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                engine.RunFrame(Frame, () =>
                {
                    drawn = idle.NextFrameDraws(idle.Changed(engine, particles: false), Frame);
                    if (drawn)
                        idle.Drawn(engine);
                });
            }
        }

        try
        {
            Run(240);
            Assert.True(idle.IsIdle, "the screen standing for 4 s is idle");
            int drawnOfSixty = 0;
            for (int i = 0; i < 60; i++)
            {
                Run(1);
                drawnOfSixty += drawn ? 1 : 0;
            }

            double rate = scene == 1 ? IdleDrawing.IdleFramesPerSecond : IdleDrawing.StillFramesPerSecond;
            Assert.InRange(drawnOfSixty, rate - 1, rate + 1);
            // Right after an idle frame is drawn, the idle rate leaves the next one out: change something there.
            do
                Run(1);
            while (!drawn);

            switch (change)
            {
                case "pointer moved":
                    engine.Input.BeginFrame(engine.Input.PointerPosition + new Vector2(3, 0), held: false);
                    break;
                case "button held":
                    engine.Input.BeginFrame(engine.Input.PointerPosition, held: true);
                    break;
                case "key pressed":
                    engine.Input.PressKey(Key.A);
                    break;
                case "tween":
                    engine.Tweens.Move(engine.MainCamera!.SceneObject, engine.MainCamera.SceneObject.Position, 1);
                    break;
                case "camera moved":
                    engine.MainCamera!.SceneObject.Position += new Vector3(0, 0.01f, 0);
                    break;
                case "window resized":
                    engine.Screen.Width += 10;
                    break;
            }

            Run(1);
            Assert.True(drawn, $"the frame after the {change} is drawn");
            Assert.False(idle.IsIdle);
        }
        finally
        {
            engine.Shutdown();
            GameSetup.ResetStatics();
        }
    }

    /// <summary>The live window on a clock the test drives, every frame 1/60 s long whatever the machine's pace:
    /// the standing start screen draws at the idle rate while the game runs every frame, and a real mouse move
    /// draws the frame that sees it and the ones after.</summary>
    [PlayerInputFact]
    public void In_the_window_the_standing_start_screen_draws_at_the_idle_rate_and_a_mouse_move_draws_at_once()
    {
        Vector2 origin = SharedWindow.Run(Raylib.GetWindowPosition);
        string folder = Directory.CreateTempSubdirectory("topple-idle").FullName;
        GameSetup.ResetStatics();
        var clock = new ManualWallClock();
        var frames = new List<(bool Drawn, Vector2 Pointer)>();
        DesktopHost? host = null;
        host = new DesktopHost(new HostOptions { Level = 1, DataDirectory = folder })
        {
            UseOpenWindow = true,
            WallClock = clock,
            // A real millisecond as well lets the X server's events in between frames.
            Sleep = t =>
            {
                clock.Advance(t);
                Thread.Sleep(1);
            },
            FrameTimed = (e, _) =>
            {
                lock (frames)
                    frames.Add((host!.LastFrameDrawn, e.Input.PointerPosition));
            },
        };
        (bool Drawn, Vector2 Pointer)[] Frames()
        {
            lock (frames)
                return [.. frames];
        }

        Task<int> run = Task.Run(() => SharedWindow.Run(() => host.Run(TextWriter.Null)));
        using XTestInput x = XTestInput.Open();
        try
        {
            x.MoveTo((int)origin.X + 20, (int)origin.Y + 20);
            // Standing: past the start screen's own motion (4 s) and a second past the last pointer move.
            Until(() => Frames() is var f && f.Length >= 300 && f.Length - LastMove(f) > 120 || run.IsCompleted, "the start screen to stand");
            (bool Drawn, Vector2 Pointer)[] standing = Frames();
            int drawnOfSixty = standing[^60..].Count(f => f.Drawn);
            Assert.InRange(drawnOfSixty, IdleDrawing.IdleFramesPerSecond - 1, IdleDrawing.IdleFramesPerSecond + 1);

            x.MoveTo((int)origin.X + 60, (int)origin.Y + 80);
            Until(() => Frames() is var f && FirstMove(f, standing.Length) is int m && m > 0 && f.Length > m + 6 || run.IsCompleted, "frames after the move");
            (bool Drawn, Vector2 Pointer)[] after = Frames();
            int moved = FirstMove(after, standing.Length);
            Assert.True(moved > 0, "the mouse move reached the game");
            Assert.All(after[moved..(moved + 6)], f => Assert.True(f.Drawn, "a frame from the move on was left out"));
        }
        finally
        {
            if (host.Engine != null)
                host.Engine.QuitRequested = true;
        }

        Assert.Equal(0, run.Wait(TimeSpan.FromSeconds(60)) ? run.Result : -1);
    }

    /// <summary>The last frame whose pointer differs from the frame before's (0 when it never moved).</summary>
    private static int LastMove((bool Drawn, Vector2 Pointer)[] frames)
    {
        int i = frames.Length - 1;
        while (i >= 1 && frames[i].Pointer == frames[i - 1].Pointer)
            i--;
        return Math.Max(i, 0);
    }

    /// <summary>The first frame from <paramref name="from"/> on whose pointer differs from the frame before's, or -1.</summary>
    private static int FirstMove((bool Drawn, Vector2 Pointer)[] frames, int from)
    {
        for (int i = Math.Max(from, 1); i < frames.Length; i++)
        {
            if (frames[i].Pointer != frames[i - 1].Pointer)
                return i;
        }

        return -1;
    }

    private static void Until(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}");
            Thread.Sleep(2);
        }
    }
}
