/*
 * Checks how scenes are built, loaded and replaced, using Probe call lists to see the lifecycle
 * order. WithBuildList registers three scenes, enters the first and clears the list, so a test
 * sees only the calls that its own actions cause. LoadScene and LoadSceneAsync merely request a
 * switch, which happens when the next frame runs, whereas SwitchNow makes the new scene active at
 * once. The second class looks at the order in which a freshly built scene wakes its components.
 */
using Topple.Testing;

namespace Topple.Engine.Tests;

public class SceneLoadingTests
{
    /// <summary>
    /// Registration order gives the build index: "Loading" is 0, "1" is 1 and "2" is 2. The frame
    /// run here lets the first scene's probe start before the list is cleared.
    /// </summary>
    private static (GameHost Host, List<string> Calls) WithBuildList()
    {
        var host = new GameHost();
        var calls = new List<string>();
        foreach (string name in new[] { "Loading", "1", "2" })
        {
            // The settings are applied in the AddComponent callback because Awake is recorded too;
            // a list assigned after the component woke would miss it.
            host.Engine.Scenes.Add(name, scene =>
                scene.CreateObject("root of " + name).AddComponent<Probe>(p => { p.Calls = calls; p.Label = name; p.RecordUpdates = false; }));
        }

        host.Engine.Scenes.SwitchNow(0);
        host.RunFrame();
        calls.Clear();
        return (host, calls);
    }

    /// <summary>
    /// The old scene stays active and gets no calls until the frame runs. Within that one frame it
    /// is disabled and destroyed before the new scene wakes and starts.
    /// </summary>
    [Fact]
    public void LoadScene_switches_at_the_next_frame_boundary_and_the_old_scene_is_destroyed()
    {
        var (host, calls) = WithBuildList();

        host.Engine.Scenes.LoadScene("2");
        Assert.Equal("Loading", host.Engine.Scenes.Active.Name);
        Assert.Empty(calls);
        host.RunFrame();

        Assert.Equal("2", host.Engine.Scenes.Active.Name);
        Assert.Equal(2, host.Engine.Scenes.Active.BuildIndex);
        Assert.Equal(["Loading.OnDisable", "Loading.OnDestroy", "2.Awake", "2.OnEnable", "2.Start"], calls);
    }

    [Fact]
    public void Objects_marked_to_survive_keep_running_across_a_load()
    {
        var (host, calls) = WithBuildList();
        SceneObject keeper = host.Engine.Scenes.Active.CreateObject("keeper");
        // RecordUpdates stays on, unlike in the scenes' own probes, so that the final assertion
        // can see the keeper updating after the switch.
        keeper.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "keeper"; });
        host.Engine.Scenes.DontDestroyOnLoad(keeper);
        host.RunFrame();

        host.Engine.Scenes.LoadScene(1);
        host.RunFrame();

        Assert.False(keeper.IsDestroyed);
        // Surviving objects belong to the Persistent scene, not to the newly loaded one, and can
        // still be found by name.
        Assert.Same(host.Engine.Scenes.Persistent, keeper.Scene);
        Assert.Same(keeper, host.Engine.Find("keeper"));
        Assert.DoesNotContain("keeper.OnDestroy", calls);
        Assert.Equal("keeper.Update", calls[^1]);
    }

    /// <summary>
    /// While activation is withheld, progress stops at 0.9 and IsDone stays false however many
    /// frames pass. Allowing it does not switch by itself; the next frame does, and only then does
    /// progress reach 1.
    /// </summary>
    [Fact]
    public void A_held_background_load_never_switches_until_allowed_then_switches_at_the_next_boundary()
    {
        var (host, _) = WithBuildList();
        SceneLoadOperation op = host.Engine.Scenes.LoadSceneAsync("1");
        op.AllowSceneActivation = false;

        host.RunFrames(100);
        Assert.Equal("Loading", host.Engine.Scenes.Active.Name);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);

        op.AllowSceneActivation = true;
        Assert.Equal("Loading", host.Engine.Scenes.Active.Name);
        host.RunFrame();

        Assert.Equal("1", host.Engine.Scenes.Active.Name);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so unknown names must give
    /// ArgumentException and bad indexes ArgumentOutOfRangeException. With three scenes, 3 is the
    /// first index past the end.
    /// </summary>
    [Fact]
    public void Unknown_scenes_are_refused_with_a_clear_message()
    {
        var (host, _) = WithBuildList();

        var byName = Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadScene("9"));
        Assert.Contains("'9'", byName.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Scenes.LoadScene(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Scenes.LoadSceneAsync(-1));
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadSceneAsync("map"));
        // A refused request must leave nothing pending, so running a frame keeps the current
        // scene.
        host.RunFrame();
        Assert.Equal("Loading", host.Engine.Scenes.Active.Name);
    }
}

public class SceneBuildTests
{
    [Fact]
    public void A_built_scene_wakes_and_starts_its_components_in_creation_order()
    {
        var calls = new List<string>();
        var host = new Topple.Testing.GameHost();

        host.Engine.Scenes.SwitchNow("built", scene =>
        {
            SceneObject first = scene.CreateObject("first");
            SceneObject second = scene.CreateObject("second");
            // The second object gets its component first, so the expected a-before-b order follows
            // the adding of components, not the creation of their objects.
            second.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "a"; p.RecordUpdates = false; });
            first.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "b"; p.RecordUpdates = false; });
            // Still inside the build callback: waking waits until the whole scene is built, so
            // Awake can rely on every object being there.
            Assert.Empty(calls);
        });
        host.RunFrame();

        // Awake and OnEnable run as a pair for each component, and the Start calls come only after
        // all the pairs.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start"], calls);
    }
}
