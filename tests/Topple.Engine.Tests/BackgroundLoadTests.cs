/*
 * Checks how a scene manager loads one scene while another keeps running, using a host that steps
 * the engine frame by frame. Most tests go through Start, which registers three scenes, activates
 * "Loading" and returns a list that the probes write their lifecycle calls to. A test then asks
 * for a load, runs a known number of frames, and compares the active scene, the operation's state,
 * the recorded calls and the physics body count. ActivationWaitsForBuild separates the two modes:
 * when true the switch waits until the build has ended, when false it comes at a fixed frame.
 */
using System.Numerics;
using Topple.Testing;

namespace Topple.Engine.Tests;

/// <summary>A background load builds its scene a slice per frame behind the running one.</summary>
public class BackgroundLoadTests
{
    private const int Boxes = 6;

    /// <summary>"Loading" runs; "Level" is a ground and <see cref="Boxes"/> falling boxes, each its own object,
    /// every lifecycle call recorded. A slice of 0 ms hands back at every new object, one object a frame.</summary>
    private static (GameHost Host, List<string> Calls) Start(bool waitsForBuild, Action? duringBuild = null)
    {
        var host = new GameHost();
        var calls = new List<string>();
        host.Engine.Scenes.Add("Loading", s => s.CreateObject("loader").AddComponent<Probe>(p => { p.Calls = calls; p.Label = "loader"; }));
        host.Engine.Scenes.Add("Level", s =>
        {
            SceneObject ground = s.CreateObject("ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.LocalScale = new Vector3(20, 1, 20);
            ground.AddComponent<BoxCollider>();
            for (int i = 0; i < Boxes; i++)
            {
                SceneObject box = s.CreateObject("box" + i);
                box.Position = new Vector3(i * 2f, 3f, 0);
                box.AddComponent<BoxCollider>();
                // Even boxes are kinematic and stay at height 3, while odd ones fall; the first
                // test checks one of each.
                box.AddComponent<Rigidbody>(rb => rb.IsKinematic = i % 2 == 0);
                // The callback reads the shared loop variable, so the labels come out as box0 to
                // box5 only because it runs before the loop moves on. Updates are left out so that
                // the recorded calls end with the Start calls.
                box.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "box" + i; p.RecordUpdates = false; });
                // Runs once a box is complete, so a counter here gives the number of finished
                // boxes, not of started ones.
                duringBuild?.Invoke();
            }
        });
        host.Engine.Scenes.Add("Other", s => s.CreateObject("other").AddComponent<Probe>(p => { p.Calls = calls; p.Label = "other"; p.RecordUpdates = false; }));
        host.Engine.Scenes.BuildSliceMilliseconds = 0;
        host.Engine.Scenes.ActivationWaitsForBuild = waitsForBuild;
        // Index 0 is "Loading", the first scene added. The frame after it gets the loader's own
        // start-up calls over with, and clearing the list leaves only what follows the load
        // request.
        host.Engine.Scenes.SwitchNow(0);
        host.RunFrame();
        calls.Clear();
        return (host, calls);
    }

    [Fact]
    public void A_live_load_builds_over_frames_while_the_running_scene_updates_then_switches_once_whole()
    {
        (GameHost host, List<string> calls) = Start(waitsForBuild: true);
        SceneLoadOperation op = host.Engine.Scenes.LoadSceneAsync("Level");

        int frames = 0;
        // The cap of 50 frames turns a load that never ends into a failed assertion rather than an
        // endless loop.
        while (!op.IsDone && frames < 50)
        {
            host.RunFrame();
            frames++;
            if (!op.IsDone)
            {
                Assert.Equal("Loading", host.Scene.Name);
                // The newest entry must be the loader's update in each waiting frame, which also
                // shows that no box has woken behind it.
                Assert.Equal("loader.Update", calls[^1]);
                Assert.Equal(0, host.Engine.Physics.BodyCount);   // nothing of the unbuilt scene is simulated
            }
        }

        Assert.True(op.IsDone);
        // One object per slice (the ground, then the boxes), a few slices of solver warm-up, then the switch a
        // boundary after the build ended.
        Assert.InRange(frames, Boxes + 2, Boxes + 12);
        Assert.Equal("Level", host.Scene.Name);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(Boxes + 1, host.Engine.Physics.BodyCount);
        // Each box wakes and is enabled before the next one wakes, and the Start calls come only
        // after all the wakes: box0.Awake, box0.OnEnable, box1.Awake and so on, then box0.Start to
        // box5.Start.
        string[] wakes = [.. Enumerable.Range(0, Boxes).SelectMany(i => new[] { $"box{i}.Awake", $"box{i}.OnEnable" })];
        string[] starts = [.. Enumerable.Range(0, Boxes).Select(i => $"box{i}.Start")];
        int unloaded = calls.IndexOf("loader.OnDestroy");
        // Starting one entry before OnDestroy takes in OnDisable. The comparison runs to the end
        // of the list, so the 20 expected entries (2 for the loader, 12 wakes, 6 starts) must be
        // the last ones, with no repeats.
        Assert.Equal(["loader.OnDisable", "loader.OnDestroy", .. wakes, .. starts], calls.Skip(unloaded - 1));

        // The built scene simulates as a directly built one: the dynamic boxes fall onto the ground.
        host.RunFrames(120);
        // The ground's top is at -0.5 + 0.5 = 0, so a box one unit high comes to rest with its
        // centre at 0.5. The kinematic box0 has not moved from 3.
        Assert.Equal(0.5f, host.Engine.Find("box1")!.Position.Y, 0.05f);
        Assert.Equal(3f, host.Engine.Find("box0")!.Position.Y, 0.001f);
    }

    /// <summary>
    /// With the switch not tied to the build, the frame count must not depend on how fast building
    /// goes. A slice of 0 ms would need a frame per object, yet the switch still comes in the
    /// second frame with all six boxes started.
    /// </summary>
    [Fact]
    public void A_recorded_load_switches_on_the_frame_a_direct_load_would_whatever_the_build_pace()
    {
        (GameHost host, List<string> calls) = Start(waitsForBuild: false);
        SceneLoadOperation op = host.Engine.Scenes.LoadSceneAsync("Level");
        host.RunFrame();
        Assert.Equal("Loading", host.Scene.Name);
        Assert.False(op.IsDone);

        host.RunFrame();   // the second boundary: the rest of the build is done there, and the switch
        Assert.True(op.IsDone);
        Assert.Equal("Level", host.Scene.Name);
        Assert.Equal(Boxes, calls.Count(c => c.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_direct_load_meanwhile_cancels_the_half_built_scene_which_never_wakes()
    {
        int built = 0;
        (GameHost host, List<string> calls) = Start(waitsForBuild: true, () => built++);
        SceneLoadOperation op = host.Engine.Scenes.LoadSceneAsync("Level");
        host.RunFrames(3);
        // Both ends matter: at least one box shows the build had begun, and fewer than six show
        // there was still something to cancel.
        Assert.InRange(built, 1, Boxes - 1);

        host.Engine.Scenes.LoadScene("Other");
        host.RunFrame();
        // These extra frames give a builder that had not been stopped the chance to go on, which
        // the count of built boxes below would reveal.
        host.RunFrames(3);

        Assert.Equal("Other", host.Scene.Name);
        // A cancelled operation stays not done, so code that waits on IsDone alone would wait on
        // after a cancel.
        Assert.False(op.IsDone);
        Assert.True(built < Boxes, "the cancelled builder ran on");
        Assert.DoesNotContain(calls, c => c.StartsWith("box", StringComparison.Ordinal));
        Assert.Equal(0, host.Engine.Physics.BodyCount);
    }

    /// <summary>A load built and held back waits for its go; a switch to another scene meanwhile (a direct load, or
    /// another background one) drops it, so a go given later switches nowhere.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_switch_elsewhere_drops_a_held_back_load_for_good(bool direct, bool live)
    {
        (GameHost host, List<string> calls) = Start(waitsForBuild: live);
        SceneLoadOperation held = host.Engine.Scenes.LoadSceneAsync("Level");
        held.AllowSceneActivation = false;
        // Waits on the build rather than on IsDone, which stays false while activation is held
        // back. The two frames after it show that a finished build does not switch by itself.
        host.RunUntil(() => held.Build is { Finished: true }, 50, "the held-back build");
        host.RunFrames(2);
        Assert.Equal("Loading", host.Scene.Name);

        SceneLoadOperation? other = null;
        if (direct)
            host.Engine.Scenes.LoadScene("Other");
        else
            other = host.Engine.Scenes.LoadSceneAsync("Other");
        host.RunUntil(() => host.Scene.Name == "Other", 50, "the switch elsewhere");
        // The go comes only after the other scene is active, and five more frames leave time for a
        // wrong switch to show.
        held.AllowSceneActivation = true;
        host.RunFrames(5);

        Assert.Equal("Other", host.Scene.Name);
        Assert.False(held.IsDone);
        // There is no second operation in the direct case, so the null counts as passed.
        Assert.True(other?.IsDone ?? true);
        Assert.False(host.Engine.Scenes.IsLoading);
        Assert.DoesNotContain(calls, c => c.StartsWith("box", StringComparison.Ordinal));
        Assert.Equal(0, host.Engine.Physics.BodyCount);
    }

    /// <summary>
    /// Shutdown must stop a builder that is halfway through: the build then counts as finished
    /// although boxes are missing, and none of those already made has its lifecycle calls run.
    /// </summary>
    [Fact]
    public void Shutting_down_mid_build_ends_the_builder_and_wakes_nothing_of_it()
    {
        int built = 0;
        (GameHost host, List<string> calls) = Start(waitsForBuild: true, () => built++);
        SceneLoadOperation op = host.Engine.Scenes.LoadSceneAsync("Level");
        host.RunFrames(3);
        Assert.False(op.Build!.Finished);

        host.Engine.Shutdown();
        Assert.True(op.Build.Finished);
        Assert.True(built < Boxes);
        Assert.DoesNotContain(calls, c => c.StartsWith("box", StringComparison.Ordinal));
    }

    [Fact]
    public void The_builder_runs_with_the_main_threads_culture()
    {
        // The culture belongs to the thread, which other tests may use afterwards, so the finally
        // block puts it back even when an assertion fails.
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // Stays null if the builder never runs, so the comparison below also proves that it
            // ran.
            string? seen = null;
            var host = new GameHost();
            host.Engine.Scenes.Add("Loading", s => s.CreateObject("loader"));
            host.Engine.Scenes.Add("Level", s => seen = System.Globalization.CultureInfo.CurrentCulture.Name);
            host.Engine.Scenes.SwitchNow(0);
            host.Engine.Scenes.LoadSceneAsync("Level");
            host.RunFrames(3);
            Assert.Equal("de-DE", seen);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The builder's exception must reach the caller of RunFrame with its own type and message, at
    /// the switch and not at the load request or during the build.
    /// </summary>
    [Fact]
    public void A_failing_builder_fails_the_switch_as_a_direct_build_does()
    {
        var host = new GameHost();
        host.Engine.Scenes.Add("Loading", s => s.CreateObject("loader"));
        host.Engine.Scenes.Add("Broken", s =>
        {
            // Creating this object is what ends the first slice. Without it the builder would
            // throw a frame earlier and the frame counts below would no longer fit.
            s.CreateObject("first");
            throw new InvalidDataException("broken level");
        });
        host.Engine.Scenes.ActivationWaitsForBuild = true;
        host.Engine.Scenes.BuildSliceMilliseconds = 0;
        host.Engine.Scenes.SwitchNow(0);
        host.RunFrame();
        host.Engine.Scenes.LoadSceneAsync("Broken");

        // Slices of nothing: the first hands back at the first object, the second fails the builder; the switch
        // a boundary later carries the failure.
        host.RunFrames(2);
        Assert.Equal("Loading", host.Scene.Name);
        var e = Assert.Throws<InvalidDataException>(() => host.RunFrame());
        Assert.Equal("broken level", e.Message);
        // The switch has already happened when the exception comes out, so the broken scene is the
        // active one and "Loading" is not restored.
        Assert.Equal("Broken", host.Scene.Name);
    }

    /// <summary>
    /// The expectations are the same for both values of prepareThrows: a preparation that throws
    /// does not fail the load, and the scene is still built and activated.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_live_load_prepares_on_a_worker_thread_before_its_build_and_a_recorded_one_never_prepares(bool prepareThrows)
    {
        foreach (bool live in new[] { true, false })
        {
            var host = new GameHost();
            // Keeps the preparation from ending until the test allows it, so the five frames below
            // are sure to run while it is still busy.
            using var gate = new ManualResetEventSlim(false);
            // The -1 stands for "never ran", which is what the recorded case checks.
            int mainThread = Environment.CurrentManagedThreadId, prepareThread = -1;
            bool prepared = false, preparedBeforeBuild = false;
            host.Engine.Scenes.Add("Loading", s => s.CreateObject("loader"));
            host.Engine.Scenes.Add("Level", s =>
            {
                preparedBeforeBuild = Volatile.Read(ref prepared);
                s.CreateObject("box").AddComponent<BoxCollider>();
            }, () =>
            {
                prepareThread = Environment.CurrentManagedThreadId;
                gate.Wait();
                // Set before the throw, so the failing case is seen as well. The plain write to
                // prepareThread comes before this volatile one, so a main thread that has read
                // true also sees the thread id.
                Volatile.Write(ref prepared, true);
                if (prepareThrows)
                    throw new IOException("unreadable file");
            });
            host.Engine.Scenes.ActivationWaitsForBuild = live;
            host.Engine.Scenes.SwitchNow(0);
            host.RunFrame();
            SceneLoadOperation op = host.Engine.Scenes.LoadSceneAsync("Level");

            // More than the two frames a recorded load needs, so that case is already done here,
            // while the live one is still held by the gate.
            host.RunFrames(5);
            if (live)
            {
                // The preparation holds the build back; the running scene goes on meanwhile.
                Assert.Equal("Loading", host.Scene.Name);
                Assert.False(op.IsDone);
                Assert.True(host.Engine.Scenes.IsLoading);
                gate.Set();
                // The engine's clock stands still between frames: wait for the preparation itself, then run.
                SpinWait.SpinUntil(() => Volatile.Read(ref prepared), TimeSpan.FromMinutes(1));
                host.RunUntil(() => op.IsDone, 100, "the prepared load");

                Assert.NotEqual(mainThread, prepareThread);
                Assert.True(preparedBeforeBuild);
            }
            else
            {
                Assert.Equal(-1, prepareThread);
            }

            Assert.True(op.IsDone);
            Assert.Equal("Level", host.Scene.Name);
            // One body, for the box's collider, shows that the scene was built once.
            Assert.Equal(1, host.Engine.Physics.BodyCount);
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void A_preparation_that_hangs_holds_the_build_back_for_the_preparation_wait_and_no_longer()
    {
        var host = new GameHost();
        using var never = new ManualResetEventSlim(false);
        host.Engine.Scenes.Add("Loading", s => s.CreateObject("loader"));
        // The limit of 30 real seconds keeps the worker from blocking for good if an assertion
        // fails before the Set at the end.
        host.Engine.Scenes.Add("Level", s => s.CreateObject("level"), () => never.Wait(TimeSpan.FromSeconds(30)));
        host.Engine.Scenes.ActivationWaitsForBuild = true;
        host.Engine.Scenes.SwitchNow(0);
        host.RunFrame();
        SceneLoadOperation op = host.Engine.Scenes.LoadSceneAsync("Level");
        TimeSpan asked = host.WallClock.Elapsed;

        // The wait starts at the first boundary; one frame builds and the next switches.
        double frame = GameClock.FrameSeconds;
        // Rounds up to whole frames: a wait of 50.5 frames, say, gives 51, so the full wait has
        // passed once they have run.
        int waitFrames = (int)Math.Ceiling(SceneManager.PreparationWait.TotalSeconds / frame);
        host.RunFrames(waitFrames);
        Assert.Equal("Loading", host.Scene.Name);
        host.RunUntil(() => op.IsDone, 3, "the load after the preparation wait");

        Assert.Equal("Level", host.Scene.Name);
        // Rounding up adds less than one frame, and building and switching take one each, so the
        // total stays within three frames of the wait.
        Assert.InRange((host.WallClock.Elapsed - asked).TotalSeconds, SceneManager.PreparationWait.TotalSeconds, SceneManager.PreparationWait.TotalSeconds + 3 * frame);
        never.Set();
    }
}
