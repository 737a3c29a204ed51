/*
 * Runs the desktop host and its renderers in a real window and judges them by what reaches the
 * screen, the disk and the renderers' counters. Test bodies go through SharedWindow.Run, which
 * executes them on the thread that owns the GL context and rethrows their failures to the test.
 * Some tests run a complete DesktopHost on a temporary folder and then examine its exit code and
 * files. The others mostly fill a GameEngine with a small scene, draw it through TestWindow and
 * read pixels where the engine's camera projects known world points. The window is shared by the
 * tests, so one that changes its size must put it back.
 */
using System.Numerics;
using Raylib_cs;
using Topple.Desktop.Rendering;
using Topple.Desktop.Ui;
using Topple.Engine;
using Topple.Game;
using EngineColor = Topple.Engine.Color;
using Mesh = Topple.Engine.Mesh;
using RlImage = Raylib_cs.Image;

namespace Topple.Desktop.Tests;

/// <summary>A test that needs a real window; skipped, not failed, on a machine without a display, unless it is a
/// CI machine (see <see cref="WindowRequirement"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run. On a CI machine without a display it is null too, and the
    /// test then fails in SharedWindow.Run, which demands the display before queuing the body.
    /// </summary>
    public WindowFactAttribute() => Skip = WindowRequirement.SkipReason();
}

/// <summary>A table of cases that each need a real window; skipped, not failed, on a machine without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay())
            Skip = "No display; run under xvfb-run to include the window tests.";
    }
}

/// <summary>One window at a time: raylib has a single window and GL context per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "xunit's collection definitions are named so.")]
public sealed class WindowCollection
{
    /// <summary>
    /// xunit pairs the definition with the test class by this string, so both attributes take it
    /// from here.
    /// </summary>
    public const string Name = "window";
}

[Collection(WindowCollection.Name)]
public sealed unsafe class WindowTests
{
    private const int Width = SharedWindow.Width;
    private const int Height = SharedWindow.Height;

    /// <summary>
    /// Two hosts with the same seed, frame count and data folder must save byte-identical pictures,
    /// so anything in the demo that depends on real time or unseeded chance breaks this test. The
    /// 120 frames must also advance the clock by exactly 2 seconds, which is 1/60 second a frame
    /// however fast the machine draws.
    /// </summary>
    [WindowFact]
    public void A_recorded_run_of_the_demo_saves_a_picture_with_a_scene_in_it()
    {
        string folder = Directory.CreateTempSubdirectory("topple-desktop").FullName;
        // The picture goes to a subfolder by its full path, so a saver that kept only the file
        // name would leave demo.png in the working folder, where a later assertion looks for it.
        string shot = Path.Combine(Directory.CreateDirectory(Path.Combine(folder, "pictures")).FullName, "demo.png");
        string again = Path.Combine(folder, "again.png");
        DesktopHost Host(string picture) =>
            new(new HostOptions { Frames = 120, Screenshot = picture, DataDirectory = folder, Seed = 5 }, DemoScene.Install) { UseOpenWindow = true };
        DesktopHost host = Host(shot), repeat = Host(again);

        int exit = SharedWindow.Run(() => host.Run(TextWriter.Null));
        int repeatExit = SharedWindow.Run(() => repeat.Run(TextWriter.Null));

        Assert.Equal((0, 0), (exit, repeatExit));
        Assert.Equal(120, host.Engine!.Clock.FrameCount);
        Assert.Equal(2.0, host.Engine.Clock.Time, 9);
        Assert.True(File.Exists(shot), "no screenshot");
        Assert.Equal(File.ReadAllBytes(shot), File.ReadAllBytes(again));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "demo.png")), "the picture went to the working folder");
        (int colours, double nonSky) = SharedWindow.Run(() => Inspect(shot));
        Assert.True(colours > 200, $"only {colours} distinct colours");
        Assert.True(nonSky > 0.3, $"only {nonSky:P0} of the picture differs from the sky");
        Assert.True(File.Exists(Path.Combine(folder, DataFolder.LogFileName)));
    }

    [WindowFact]
    public void Switching_shadows_off_on_the_command_line_is_kept_for_later_runs()
    {
        string folder = Directory.CreateTempSubdirectory("topple-shadows").FullName;
        // A null Shadows stands for a command line that does not mention shadows, so the run has
        // to fall back on what the shared folder holds, or on the default of shadows on.
        DesktopHost Host(bool? shadows) =>
            new(new HostOptions { Frames = 1, DataDirectory = folder, Shadows = shadows }, DemoScene.Install) { UseOpenWindow = true };
        DesktopHost fresh = Host(null), off = Host(false), later = Host(null), on = Host(true);

        // The hosts run one after another in array order, and the order is the test: nothing saved
        // gives on, false is saved, the third run reads that false back, and the last saves true,
        // found as 1 in the file.
        int[] exits = [.. new[] { fresh, off, later, on }.Select(h => SharedWindow.Run(() => h.Run(TextWriter.Null)))];

        Assert.Equal([0, 0, 0, 0], exits);
        Assert.Equal([true, false, false, true], new[] { fresh, off, later, on }.Select(h => h.ShadowsEnabled));
        Assert.Equal(1, new PreferenceStore(Path.Combine(folder, DataFolder.PrefsFileName), new Log()).GetInt(DataFolder.ShadowsKey));
    }

    [WindowFact]
    public void Reset_progress_empties_the_saved_preferences_before_play()
    {
        string folder = Directory.CreateTempSubdirectory("topple-reset").FullName;
        string prefs = Path.Combine(folder, DataFolder.PrefsFileName);
        // The file has to exist before the host runs, or there would be nothing to reset. Both the
        // host's preferences and a store freshly read from disk are checked, since clearing only
        // memory would bring the old values back at the next start.
        File.WriteAllText(prefs, """{ "Level": 5, "Coins": 120 }""");
        var host = new DesktopHost(new HostOptions { Frames = 1, DataDirectory = folder, ResetProgress = true }, DemoScene.Install) { UseOpenWindow = true };

        int exit = SharedWindow.Run(() => host.Run(TextWriter.Null));

        Assert.Equal(0, exit);
        Assert.Empty(host.Engine!.Prefs.Values);
        Assert.Empty(new PreferenceStore(prefs, new Log()).Values);
    }

    [WindowFact]
    public void A_recorded_run_whose_level_cannot_be_loaded_ends_with_a_failure()
    {
        string folder = Directory.CreateTempSubdirectory("topple-broken").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "content", "levels"));
        // The JSON stops after the colon, so parsing fails. The run must then end before its 60
        // frames with exit code 1 and a message naming the level and its file, so that a script
        // recording a run can notice the failure.
        File.WriteAllText(Path.Combine(folder, "content", "levels", "1.json"), "{ \"buildings\": ");
        var options = new HostOptions { Frames = 60, DataDirectory = folder };
        var host = new DesktopHost(options, (engine, game) =>
            GameSetup.Install(engine, game with { ContentDirectory = Path.Combine(folder, "content"), StartLevel = 1 })) { UseOpenWindow = true };

        int exit = SharedWindow.Run(() => host.Run(TextWriter.Null));

        Assert.Equal(1, exit);
        Assert.True(host.Engine!.Clock.FrameCount < 60, "the run went on after the level failed");
        Assert.StartsWith("Level 1 cannot be played: 1.json", host.Engine.Failure, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Meshes_no_frame_draws_any_more_are_let_go_and_the_drawn_ones_stay() => SharedWindow.Run(() =>
    {
        using var cache = new GpuMeshCache(idleFrames: 8);
        Mesh kept = MeshBuilder.Box(Vector3.One), left = MeshBuilder.Box(Vector3.One * 2);
        Raylib_cs.Mesh first = cache.Instanced(kept);
        // The second mesh is cached in two forms, instanced and coloured, and then not asked for
        // again. Twelve frames exceed the limit of 8 idle ones, so both forms must be gone when
        // the count is 1.
        cache.Instanced(left);
        cache.Coloured(left);

        for (int f = 0; f < 12; f++)
        {
            // Asking for the mesh counts as using it in this frame. An unchanged vertex array id
            // shows that the entry was kept and not dropped and uploaded again.
            Assert.Equal(first.VaoId, cache.Instanced(kept).VaoId);
            cache.EndFrame();
        }

        Assert.Equal(1, cache.Count);
        // A mesh that was let go can be asked for again: it gets a new entry and the count rises
        // to 2.
        cache.Instanced(left);
        Assert.Equal(2, cache.Count);
    });

    [WindowFact]
    public void A_broken_piece_keeps_the_colour_of_its_floor_whatever_the_floor_is_made_of() => SharedWindow.Run(() =>
    {
        // Two blues (read as glass) and a grey (concrete), each as a plain lit box and as rubble. Brick is left
        // out: its pieces show the mortar courses its walls show too.
        EngineColor[] floors = [new(0.49f, 0.65f, 0.85f), new(0.24f, 0.49f, 0.78f), new(0.66f, 0.7f, 0.76f)];
        var engine = new GameEngine();
        engine.Scenes.SwitchNow("rubble", scene =>
        {
            DemoScene.AddCamera(scene, new Vector3(0f, 0f, -9f), Vector3.Zero, EngineColor.Black);
            for (int i = 0; i < floors.Length; i++)
            {
                // A floor takes one column, plain box above and rubble below. Columns are 1.7
                // apart and boxes 1.4 wide, which leaves a gap of 0.3, so a sample patch around
                // one box's centre does not reach its neighbour.
                foreach ((SurfaceDetail detail, float y) in new[] { (SurfaceDetail.Plain, 1f), (SurfaceDetail.Rubble, -1f) })
                {
                    SceneObject o = DemoScene.AddBox(scene, $"{detail} {i}", new Vector3((i - 1) * 1.7f, y, 0f), new Vector3(1.4f), floors[i]);
                    MeshRenderer r = o.GetComponent<MeshRenderer>()!;
                    r.SharedMaterial = new Topple.Engine.Material($"{detail} {i}", floors[i]) { Detail = detail };
                    r.Variant = 5;
                }
            }
        });

        using var window = new TestWindow();
        RlImage image = window.Render(engine);
        try
        {
            // Averages 21 by 21 samples, 4 pixels apart, around the box's projected centre. One
            // pixel could fall on a crack or a speck of the rubble's pattern; the mean of 441
            // gives the colour seen from a distance. The patch must stay inside the box's face, so
            // a smaller box or a more distant camera needs a smaller patch.
            Camera camera = engine.MainCamera!;
            (float R, float G, float B) Mean(string name)
            {
                Vector3 p = camera.WorldToScreenPoint(engine.Find(name)!.Position);
                float r = 0, g = 0, b = 0;
                int n = 0;
                for (int dy = -40; dy <= 40; dy += 4)
                {
                    for (int dx = -40; dx <= 40; dx += 4)
                    {
                        Raylib_cs.Color c = Raylib.GetImageColor(image, (int)p.X + dx, (int)p.Y + dy);
                        (r, g, b, n) = (r + c.R / 255f, g + c.G / 255f, b + c.B / 255f, n + 1);
                    }
                }

                return (r / n, g / n, b / n);
            }

            for (int i = 0; i < floors.Length; i++)
            {
                (float R, float G, float B) plain = Mean($"Plain {i}"), rubble = Mean($"Rubble {i}");
                float plainSum = plain.R + plain.G + plain.B, rubbleSum = rubble.R + rubble.G + rubble.B;
                // As bright as the wall within a fifth, and the same hue: each channel's share of the colour.
                Assert.InRange(rubbleSum / plainSum, 0.8f, 1.2f);
                // The three shares add up to 1, so limiting blue and red to 0.04 also limits
                // green, to 0.08 at most.
                Assert.InRange(rubble.B / rubbleSum - plain.B / plainSum, -0.04f, 0.04f);
                Assert.InRange(rubble.R / rubbleSum - plain.R / plainSum, -0.04f, 0.04f);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    });

    [WindowFact]
    public void A_world_point_projected_by_the_engine_camera_is_where_it_is_drawn() => SharedWindow.Run(() =>
    {
        var engine = new GameEngine();
        engine.Screen.Width = Width;
        engine.Screen.Height = Height;
        Vector3[] points = [new(-3f, 2f, 1f), new(2.5f, -1.5f, 3f), new(0.5f, 3.5f, -2f)];
        EngineColor[] colours = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)];
        engine.Scenes.SwitchNow("probe", scene =>
        {
            // An off-axis, rolled camera so a mirrored axis or a transposed matrix would miss.
            Camera cam = DemoScene.AddCamera(scene, new Vector3(4f, 3f, -10f), Vector3.Zero, EngineColor.Black);
            cam.SceneObject.Rotate(Vector3.UnitZ, 12f);
            // Unlit boxes show their plain colour, which is what allows an exact comparison with
            // ToRl below. They are small, 0.3 across, so a projection wrong by more than a little
            // lands on the black background.
            for (int i = 0; i < points.Length; i++)
                DemoScene.AddBox(scene, "probe", points[i], new Vector3(0.3f), colours[i], unlit: true);
        });

        using var window = new TestWindow();
        RlImage image = window.Render(engine);
        try
        {
            Camera camera = engine.MainCamera!;
            for (int i = 0; i < points.Length; i++)
            {
                Vector3 p = camera.WorldToScreenPoint(points[i]);
                // The margin keeps the sampled pixel well inside the picture; a point projected
                // outside it would say nothing about the drawing.
                Assert.InRange(p.X, 10, Width - 10);
                Assert.InRange(p.Y, 10, Height - 10);
                Raylib_cs.Color c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                Assert.Equal(SceneRenderer.ToRl(colours[i]), c);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    });

    [WindowFact]
    public void The_window_pointer_reaches_the_engine() => SharedWindow.Run(() =>
    {
        var engine = new GameEngine();
        var at = new Vector2(123, 456);
        // What reached the window before (the pointer coming in, moves of earlier tests) is taken first.
        Raylib.PollInputEvents();

        // raylib hands over window events when polled, so the move is followed by a second poll.
        // The sample is then passed to the engine's input before the queued frame begins, and the
        // position is read only after that; changing the order would show the pointer's earlier
        // state.
        Raylib.SetMousePosition((int)at.X, (int)at.Y);
        Raylib.PollInputEvents();
        using (var window = new RaylibInput())
            window.Sample(engine.Input);
        engine.Input.BeginQueuedFrame();

        Assert.Equal(at, engine.Input.PointerPosition);
        Assert.False(engine.Input.PointerHeld);
    });

    [WindowFact]
    public void A_resized_window_is_drawn_at_its_new_size_with_the_camera_still_on_target() => SharedWindow.Run(() =>
    {
        const int wide = 720, high = 600;
        var engine = new GameEngine();
        var point = new Vector3(2f, 1f, 0f);
        var colour = new EngineColor(1f, 0f, 1f);
        engine.Scenes.SwitchNow("resized", scene =>
        {
            DemoScene.AddCamera(scene, new Vector3(0f, 2f, -10f), Vector3.Zero, EngineColor.Black);
            DemoScene.AddBox(scene, "probe", point, new Vector3(0.4f), colour, unlit: true);
        });

        try
        {
            // The new size must have arrived before the frame is drawn, as TestWindow.Render takes
            // the engine's screen size from the window.
            ResizeWindow(wide, high);

            using var window = new TestWindow();
            RlImage image = window.Render(engine);
            try
            {
                Assert.Equal((wide, high), (image.Width, image.Height));
                // A wide window shows the box where the engine's camera, told the new size, projects it.
                Vector3 p = engine.MainCamera!.WorldToScreenPoint(point);
                Assert.InRange(p.X, 10, wide - 10);
                Assert.Equal(SceneRenderer.ToRl(colour), Raylib.GetImageColor(image, (int)p.X, (int)p.Y));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Later tests draw in the same window and expect its usual size, so it is restored
            // even when an assertion fails.
            ResizeWindow(Width, Height);
        }
    });

    /// <summary>Resizes the window as a user's drag would, and lets the window system's answer arrive.</summary>
    private static void ResizeWindow(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        bool resized = false;
        // The window system answers a resize some time later, and raylib notices it while
        // EndDrawing polls events. The resized flag describes the latest frame only, so it is read
        // straight after each one. If no answer comes within 30 frames the loop ends quietly, and
        // it is the caller's check of the picture size that fails.
        for (int i = 0; i < 30 && !resized; i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            resized = Raylib.IsWindowResized();
        }
    }

    [WindowFact]
    public void Draw_calls_grow_with_meshes_not_with_fragments() => SharedWindow.Run(() =>
    {
        (int View, int Shadow) DrawCalls(int meshes, int perMesh)
        {
            var engine = new GameEngine();
            engine.Scenes.SwitchNow("calls", scene =>
            {
                DemoScene.AddCamera(scene, new Vector3(0, 10, -30), Vector3.Zero, EngineColor.Black);
                for (int m = 0; m < meshes; m++)
                {
                    Mesh mesh = MeshBuilder.Box(new Vector3(1, 1 + m, 1), "m" + m);
                    // Boxes stand in rows of 20, and the integer division picks the row: i = 45
                    // gives x = -5 and z = 2.
                    for (int i = 0; i < perMesh; i++)
                        DemoScene.AddBox(scene, "f", new Vector3(i % 20 - 10, m * 3, i / 20), new Vector3(0.5f), EngineColor.White, mesh);
                }
            });
            using var window = new TestWindow();
            Raylib.UnloadImage(window.Render(engine));
            return (window.Scene.DrawCalls, window.Scene.ShadowDrawCalls);
        }

        Assert.Equal((2, 2), DrawCalls(2, 10));
        Assert.Equal((2, 2), DrawCalls(2, 1000));
        Assert.Equal((5, 5), DrawCalls(5, 10));
    });

    [WindowFact]
    public void A_raised_box_darkens_the_ground_where_the_sun_is_behind_it_and_only_with_shadows_on() => SharedWindow.Run(() =>
    {
        var box = new Vector3(0f, 3f, 0f);
        Vector3 sun = SceneRenderer.LightDirection;
        // The ground's top is at y = 0: follow the sun's ray from the box down to it.
        Vector3 shaded = box + sun * (-box.Y / sun.Y);
        // A second spot on the same ground, beside the shadow but still in view, serves as the
        // reference that shadows must leave alone.
        Vector3 open = shaded + new Vector3(-2.5f, 0f, -3f);

        (int Shaded, int Open) Brightness(bool shadows, bool depthCompare = true)
        {
            var engine = new GameEngine();
            engine.Scenes.SwitchNow("sun", scene =>
            {
                DemoScene.AddCamera(scene, new Vector3(0f, 14f, -14f), shaded, EngineColor.Black);
                DemoScene.AddBox(scene, "ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new EngineColor(0.7f, 0.7f, 0.7f));
                DemoScene.AddBox(scene, "box", box, new Vector3(2f, 2f, 2f), new EngineColor(0.8f, 0.3f, 0.2f));
            });
            using var window = new TestWindow(depthCompare);
            window.Scene.ShadowsEnabled = shadows;
            // Makes sure the renderer really uses the requested way of comparing depths; otherwise
            // the last part of the test could compare one method with itself.
            Assert.Equal(depthCompare, window.Scene.ShadowsCompare);
            RlImage image = window.Render(engine);
            try
            {
                Camera camera = engine.MainCamera!;
                int Grey(Vector3 world)
                {
                    Vector3 p = camera.WorldToScreenPoint(world);
                    Assert.InRange(p.X, 10, Width - 10);
                    Assert.InRange(p.Y, 10, Height - 10);
                    Raylib_cs.Color c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                    return c.R + c.G + c.B;
                }

                return (Grey(shaded), Grey(open));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        (int shadedOn, int openOn) = Brightness(shadows: true);
        (int shadedOff, int openOff) = Brightness(shadows: false);

        // Brightness is the sum of three channels, 0 to 765. The shaded spot must lose over a
        // fifth of it, while the open spot may shift by only 6. With shadows off the two spots
        // must match within 12, which shows that the darkening comes from the shadow and not from
        // the ground's own shading.
        Assert.True(shadedOn < shadedOff * 0.8, $"no shadow: {shadedOn} with shadows, {shadedOff} without");
        Assert.InRange(openOn, openOff - 6, openOff + 6);
        Assert.InRange(shadedOff, openOff - 12, openOff + 12);

        // The GL's filtered comparison and the shader's own filter cast the same shadow.
        (int shadedOwn, int openOwn) = Brightness(shadows: true, depthCompare: false);
        Assert.InRange(shadedOwn, shadedOn - 6, shadedOn + 6);
        Assert.InRange(openOwn, openOn - 6, openOn + 6);
    });

    [WindowFact]
    public void A_still_scene_keeps_its_shadow_picture_and_a_moved_caster_redraws_it() => SharedWindow.Run(() =>
    {
        var box = new Vector3(0f, 3f, 0f);
        Vector3 sun = SceneRenderer.LightDirection;
        Vector3 shaded = box + sun * (-box.Y / sun.Y);
        SceneObject? caster = null;
        var engine = new GameEngine();
        engine.Scenes.SwitchNow("still", scene =>
        {
            DemoScene.AddCamera(scene, new Vector3(0f, 14f, -14f), shaded, EngineColor.Black);
            DemoScene.AddBox(scene, "ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new EngineColor(0.7f, 0.7f, 0.7f));
            caster = DemoScene.AddBox(scene, "box", box, new Vector3(2f, 2f, 2f), new EngineColor(0.8f, 0.3f, 0.2f));
        });
        // One renderer serves the three frames, because the kept shadow picture belongs to it; a
        // new one would have to draw the picture again and the second frame could not show 0
        // calls.
        using var window = new TestWindow();
        window.Scene.ShadowsEnabled = true;

        (int Shadow, int Grey) Frame()
        {
            RlImage image = window.Render(engine);
            try
            {
                Vector3 p = engine.MainCamera!.WorldToScreenPoint(shaded);
                Raylib_cs.Color c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                return (window.Scene.ShadowDrawCalls, c.R + c.G + c.B);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        (int firstCalls, int firstGrey) = Frame();
        (int stillCalls, int stillGrey) = Frame();
        Assert.True(firstCalls > 0);
        Assert.Equal(0, stillCalls);
        Assert.InRange(stillGrey, firstGrey - 3, firstGrey + 3);   // the kept picture still casts the shadow

        // The shadow moves with the box, 8 units along x, which takes it clear of the sampled
        // spot. The spot must then brighten by more than a fifth; a renderer that kept the old
        // picture would leave it dark.
        caster!.Position = box + new Vector3(8f, 0f, 0f);
        (int movedCalls, int movedGrey) = Frame();
        Assert.True(movedCalls > 0);
        Assert.True(movedGrey > firstGrey * 1.2, $"the shadow stayed behind: {movedGrey} after the move, {firstGrey} before");
    });

    [WindowFact]
    public void Smoothed_edges_are_drawn_off_screen_and_the_window_gets_the_same_picture_with_soft_edges() => SharedWindow.Run(() =>
    {
        var engine = new GameEngine();
        engine.Scenes.SwitchNow("edges", scene =>
        {
            DemoScene.AddCamera(scene, new Vector3(0f, 6f, -12f), new Vector3(0f, 1.5f, 0f), EngineColor.Black);
            DemoScene.AddBox(scene, "ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new EngineColor(0.3f, 0.5f, 0.3f));
            // Turned, so its outline crosses the pixel grid at a slant.
            DemoScene.AddBox(scene, "box", new Vector3(0f, 1.5f, 0f), new Vector3(3f), new EngineColor(0.9f, 0.5f, 0.2f)).Rotate(Vector3.UnitZ, 20f);
        });
        using var window = new TestWindow();
        // Smoothed first: its frame draws the shadow picture, and must come back to its own target after it.
        window.Scene.SetQuality(QualityLevel.High);
        RlImage soft = window.Render(engine, asHost: true);
        window.Scene.SetQuality(QualityLevel.NoSmoothing);
        RlImage hard = window.Render(engine, asHost: true);
        // Smoothing is read below, so the quality is set back to High first; with NoSmoothing in
        // force the check could not tell whether the smoothed target was made.
        window.Scene.SetQuality(QualityLevel.High);
        try
        {
            Assert.True(window.Scene.Smoothing, "this GL could not make the smoothed frame's target");
            // The middle of the face towards the camera: the box is 3 deep and centred on z = 0,
            // and turning it about z leaves this point in place.
            Vector3 centre = engine.MainCamera!.WorldToScreenPoint(new Vector3(0f, 1.5f, -1.5f));
            Raylib_cs.Color inHard = Raylib.GetImageColor(hard, (int)centre.X, (int)centre.Y);
            Raylib_cs.Color inSoft = Raylib.GetImageColor(soft, (int)centre.X, (int)centre.Y);
            // The lit box reached the window through the shadow pass and the resolve, as it does unsmoothed.
            Assert.True(inHard.R > 100 && inHard.R > inHard.B + 40, $"no box at the centre: {inHard}");
            Assert.InRange(inSoft.R - inHard.R, -2, 2);
            Assert.InRange(inSoft.B - inHard.B, -2, 2);
            int differs = 0;
            for (int y = 0; y < hard.Height; y++)
            {
                for (int x = 0; x < hard.Width; x++)
                {
                    Raylib_cs.Color a = Raylib.GetImageColor(hard, x, y), b = Raylib.GetImageColor(soft, x, y);
                    // A difference of up to 6 over the three channels passes as rounding noise and
                    // is not counted as a smoothed edge.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6)
                        differs++;
                }
            }

            // Only the outlines change: a few hundred pixels along them, none inside the shapes.
            Assert.InRange(differs, 200, hard.Width * hard.Height / 50);
        }
        finally
        {
            Raylib.UnloadImage(hard);
            Raylib.UnloadImage(soft);
        }
    });

    [WindowFact]
    public void Drawing_a_frame_allocates_nothing_once_warm() => SharedWindow.Run(() =>
    {
        var engine = new GameEngine();
        engine.Scenes.SwitchNow("demo", DemoScene.Build);
        using var window = new TestWindow();
        // The first frame does the one-time work, such as uploading meshes, that may allocate.
        // Screen size and camera are also settled before the count starts.
        Raylib.UnloadImage(window.Render(engine));
        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();
        Camera? camera = engine.MainCamera;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The draw calls are written out here because TestWindow.Render creates a closure, and
        // that allocation would be counted. The counter covers the current thread only, so the
        // drawing has to stay on it.
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            window.Scene.Draw(engine, camera);
            window.Ui.Draw(engine, camera);
            Raylib.EndDrawing();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check an empty scene, which has nothing to allocate for, would pass.
        Assert.True(window.Scene.Instances > 100 && window.Ui.Elements > 10, "the demo drew too little to tell");
        Assert.Equal(0, allocated);
    });

    /// <summary>Distinct colours, and the share of pixels far from the sky's own gradient.</summary>
    private static (int Colours, double NonSky) Inspect(string png)
    {
        RlImage image = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            int differs = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
                    // Packs the channels into one number, 8 bits each, so that equal colours count
                    // once: (1, 2, 3) becomes 66051. Alpha is left out.
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    if (!IsDemoSky(c))
                        differs++;
                }
            }

            return (seen.Count, (double)differs / (image.Width * image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The demo's sky is a light blue gradient: blue clearly above red.</summary>
    private static bool IsDemoSky(Raylib_cs.Color c) => c.B > 170 && c.B - c.R > 40 && Math.Abs(c.G - (c.R + c.B) / 2) < 40;

    /// <summary>The host's renderers on the shared window (call on its thread).</summary>
    private sealed class TestWindow : IDisposable
    {
        /// <summary>
        /// Creates GL resources, so it needs the window to be open and its thread to be the caller.
        /// With depthCompare false the shadows use the shader's own filter.
        /// </summary>
        public TestWindow(bool depthCompare = true)
        {
            Scene = new SceneRenderer(depthCompare);
            Ui = new UiRenderer();
        }

        public SceneRenderer Scene { get; }

        public UiRenderer Ui { get; }

        /// <summary>Draws one frame of the engine and returns what was on screen; <paramref name="asHost"/> draws it
        /// as the host does, between the renderer's own start and end of a frame (where edges are smoothed).</summary>
        public RlImage Render(GameEngine engine, bool asHost = false)
        {
            // Read from the window for each frame, so that the engine's camera projects for the
            // size actually drawn, also after a resize. The returned image holds memory outside
            // the garbage collector's reach, and the caller must release it with UnloadImage.
            engine.Screen.Width = Raylib.GetScreenWidth();
            engine.Screen.Height = Raylib.GetScreenHeight();
            RlImage image = default;
            engine.RunFrame(GameClock.FrameSeconds, () =>
            {
                Camera? camera = engine.MainCamera;
                Raylib.BeginDrawing();
                if (asHost)
                    Scene.BeginFrame();
                Scene.Draw(engine, camera);
                Ui.Draw(engine, camera);
                if (asHost)
                    Scene.EndFrame();
                // raylib collects drawing in a batch that EndDrawing would normally send. The
                // picture is read before that, while the finished frame is still in the back
                // buffer, so the batch is sent by hand first; without this the latest drawing
                // could be missing from the image.
                Rlgl.DrawRenderBatchActive();
                image = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            });
            return image;
        }

        public void Dispose()
        {
            Scene.Dispose();
        }
    }
}
