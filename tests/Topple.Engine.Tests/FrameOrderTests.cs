/*
 * Pins down the order in which a frame does its work and when components wake, start, update and
 * stop. Probes, routines, tweens and engine events append to one call list, which is compared with
 * the expected sequence. Most tests run a frame first and clear the list, so that setup calls
 * don't mix with those under test. ContactSlotTests places collision callbacks in the same
 * sequence.
 */
using System.Collections;
using System.Numerics;

namespace Topple.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void A_paused_frame_keeps_game_time_and_runs_only_the_ui_and_what_updates_while_paused()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        GameEngine engine = host.Engine;
        AddWindowButton(scene, calls);
        Probe game = scene.CreateObject("game").AddComponent<Probe>(p => { p.Calls = calls; p.Label = "game"; });
        scene.CreateObject("menu").AddComponent<Probe>(p => { p.Calls = calls; p.Label = "menu"; p.RunsWhilePaused = true; });

        IEnumerator Ticks()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                calls.Add("routine");
            }
        }

        host.RunFrame();
        game.StartRoutine(Ticks());
        engine.Tweens.Custom(null, 1, _ => calls.Add("tween"));
        // The routine and the tween are now under way, so their absence from the list during the
        // pause means that they were held back.
        calls.Clear();
        engine.Clock.IsPaused = true;
        double time = engine.Clock.Time;
        float scale = engine.Clock.TimeScale;

        // A click takes a press in one frame and a release in the next, so it shows up in the
        // second paused frame, ahead of the menu's update.
        engine.Input.Press(new Vector2(270, 480));
        host.RunFrame();
        engine.Input.Release();
        host.RunFrame();

        Assert.Equal(["menu.Update", "click", "menu.Update"], calls);
        Assert.Equal(time, engine.Clock.Time);
        Assert.Equal(0f, engine.Clock.DeltaTime);
        // Pausing brings DeltaTime to zero without touching TimeScale, so the chosen speed is
        // still there on resuming.
        Assert.Equal(scale, engine.Clock.TimeScale);

        calls.Clear();
        engine.Clock.IsPaused = false;
        host.RunFrame();
        Assert.Equal(["game.Update", "menu.Update", "routine", "tween"], calls);
        // Just one frame has been added since the pause began; the two paused frames count for
        // nothing.
        Assert.Equal(time + GameHostFrame, engine.Clock.Time, 9);
    }

    [Fact]
    public void One_frame_runs_its_slots_in_order()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        GameEngine engine = host.Engine;

        AddWindowButton(scene, calls);

        SceneObject victim = scene.CreateObject("victim");
        victim.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "victim"; p.RecordUpdates = false; });

        IEnumerator Routine()
        {
            yield return Wait.NextFrame;
            calls.Add("routine");
            yield return Wait.EndOfFrame;
            calls.Add("endOfFrame");
        }

        scene.CreateObject("main").AddComponent<Probe>(p =>
        {
            p.RecordUpdates = false;
            p.OnUpdateDo = self =>
            {
                // The first frame prepares what falls due in the second, and only the second is
                // compared.
                if (engine.Clock.FrameCount == 1)
                {
                    // Added during an update, so it wakes at once, but its Start waits for the
                    // next frame, where it comes before physics.
                    self.SceneObject.AddComponent<Probe>(late => { late.Calls = calls; late.Label = "late"; late.RecordUpdates = false; });
                    self.StartRoutine(Routine());
                    // Lasts one frame, so that its completion falls in the tween slot of the
                    // compared frame.
                    engine.Tweens.Custom(null, GameHostFrame, _ => { }).OnComplete(() => calls.Add("tween"));
                }
                else if (engine.Clock.FrameCount == 2)
                {
                    calls.Add("update");
                    // Requested in the update slot, yet the victim's callbacks are expected last,
                    // after the end-of-frame routine.
                    engine.Destroy(victim);
                }
            };
        });

        engine.PhysicsSlotDone += () => calls.Add("physics");
        engine.Drawing += () => calls.Add("draw");

        // Pressed in the first frame and released in the second, so the click lands in the
        // compared one.
        engine.Input.Press(new Vector2(270, 480));
        host.RunFrame();
        calls.Clear();
        engine.Input.Release();
        host.RunFrame();

        Assert.Equal(
            ["late.Start", "physics", "click", "update", "routine", "tween", "draw", "endOfFrame", "victim.OnDisable", "victim.OnDestroy"],
            calls);
    }

    /// <summary>
    /// Taken from GameClock, so the expected times follow if the frame length changes.
    /// </summary>
    private const double GameHostFrame = GameClock.FrameSeconds;

    [Fact]
    public void Component_added_during_a_frame_wakes_at_once_and_starts_in_the_next_frame()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        host.RunFrame();

        o.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "p"; });
        // No frame has run since the component was added, so both calls were made inside
        // AddComponent.
        Assert.Equal(["p.Awake", "p.OnEnable"], calls);

        host.RunFrame();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update"], calls);
    }

    [Fact]
    public void Components_of_inactive_objects_wake_when_the_object_first_becomes_active()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        parent.SetActive(false);
        SceneObject child = scene.CreateObject("child", parent);
        child.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "c"; });

        host.RunFrames(3);
        // The child is active itself; the inactive parent alone keeps its component from waking.
        Assert.Empty(calls);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], calls);
        host.RunFrame();
        // Switching off and on between frames still makes both calls at once. Awake and Start are
        // not repeated, since a component gets them once.
        parent.SetActive(false);
        parent.SetActive(true);
        host.RunFrame();

        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable", "c.OnEnable", "c.Update"], calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_update_and_pairs_enable_with_disable()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        Probe p = scene.CreateObject("o").AddComponent<Probe>(p => { p.Calls = calls; p.Label = "p"; });
        host.RunFrame();
        calls.Clear();

        p.Enabled = false;
        // Setting the same value again does nothing, so only one OnDisable is recorded.
        p.Enabled = false;
        host.RunFrame();
        p.Enabled = true;
        host.RunFrame();

        Assert.Equal(["p.OnDisable", "p.OnEnable", "p.Update"], calls);
    }

    [Fact]
    public void Updates_run_in_component_creation_order_whatever_object_holds_them()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        SceneObject first = scene.CreateObject("first");
        SceneObject second = scene.CreateObject("second");
        // The components are added alternately to the two objects. Going object by object would
        // give c, b, d or b, d, c instead of b, c, d.
        second.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "b"; });
        first.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "c"; });
        second.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "d"; });
        host.RunFrame();
        calls.Clear();

        host.RunFrame();

        Assert.Equal(["b.Update", "c.Update", "d.Update"], calls);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        // Created before the good one, so it throws first and the good one's update proves that
        // the frame went on.
        scene.CreateObject("bad").AddComponent<Probe>(p => p.OnUpdateDo = _ => throw new InvalidOperationException("boom"));
        scene.CreateObject("good").AddComponent<Probe>(p => { p.Calls = calls; p.Label = "g"; });

        host.RunFrame();

        Assert.Contains("g.Update", calls);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Probe.Update on 'bad' failed", StringComparison.Ordinal));
    }

    /// <summary>A button over the whole window that records "click".</summary>
    private static void AddWindowButton(Scene scene, List<string> calls)
    {
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        SceneObject buttonObject = scene.CreateObject("button", canvas);
        // Stretched over the canvas, so a press anywhere in the window hits the button.
        buttonObject.AddComponent<UiRect>(r => r.Stretch = true);
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>().AddListener(() => calls.Add("click"));
    }
}

public class ContactSlotTests
{
    private sealed class Landing : Component
    {
        public List<string>? Calls;

        protected internal override void OnCollisionEnter(Collision collision) => Calls?.Add("contact " + collision.OtherObject.Name);
    }

    [Fact]
    public void Contacts_arrive_in_the_physics_slot_before_any_update_of_the_frame()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        SceneObject floor = scene.CreateObject("floor");
        // The floor is one unit high around the origin, so its top is at 0.5. The ball's centre
        // starts at 1.2 and has to fall before there is a contact.
        floor.AddComponent<BoxCollider>(b => b.Size = new System.Numerics.Vector3(10, 1, 10));
        SceneObject ball = scene.CreateObject("ball");
        ball.Position = new System.Numerics.Vector3(0, 1.2f, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<Landing>(l => l.Calls = calls);
        scene.CreateObject("updater").AddComponent<Probe>(p => { p.Calls = calls; p.Label = "u"; });
        host.Engine.PhysicsSlotDone += () => calls.Add("physics");
        host.Engine.Drawing += () => calls.Add("draw");

        host.RunFrames(60);

        int contact = calls.IndexOf("contact floor");
        // IndexOf gives -1 when there was no contact. Being above 0 also makes sure that there is
        // an entry before it to look at.
        Assert.True(contact > 0, "the ball never landed");
        // The entry before is the previous frame's draw and the one after is this frame's physics
        // event, so the contact comes inside the physics slot with no update in between.
        Assert.Equal("draw", calls[contact - 1]);
        Assert.Equal("physics", calls[contact + 1]);
    }
}
