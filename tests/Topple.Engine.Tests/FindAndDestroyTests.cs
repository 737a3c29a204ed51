/*
 * Covers the engine's searches by name, tag and type, and the timing of destruction. The searches
 * are given decoys that are inactive, disabled or moved to the persistent scene. Destroy only
 * requests the removal, so those tests run frames before they look at IsDestroyed and at the calls
 * a Probe recorded.
 */
namespace Topple.Engine.Tests;

public class FindAndDestroyTests
{
    [Fact]
    public void Tag_search_lists_active_objects_in_creation_order_including_the_persistent_scene()
    {
        var (host, scene) = World.Empty();
        SceneObject first = scene.CreateObject("first");
        SceneObject survivor = scene.CreateObject("survivor");
        SceneObject hidden = scene.CreateObject("hidden");
        SceneObject last = scene.CreateObject("last");
        foreach (SceneObject o in new[] { first, survivor, hidden, last })
            o.Tag = "TNT";
        hidden.SetActive(false);
        scene.CreateObject("other").Tag = "Untagged";
        // Moved out of creation order on purpose: the search must not depend on when objects moved.
        host.Engine.Scenes.DontDestroyOnLoad(last);
        host.Engine.Scenes.DontDestroyOnLoad(survivor);

        Assert.Equal([first, survivor, last], host.Engine.FindObjectsWithTag("TNT"));
    }

    [Fact]
    public void Find_by_name_and_by_type_skip_inactive_and_disabled()
    {
        var (host, scene) = World.Empty();
        SceneObject off = scene.CreateObject("Fadder");
        off.AddComponent<Probe>();
        // The inactive object is created before the active one of the same name, so a search that
        // took the first match would return the wrong one.
        off.SetActive(false);
        SceneObject on = scene.CreateObject("Fadder");
        Probe disabled = scene.CreateObject("x").AddComponent<Probe>();
        // Also older than the wanted probe, so the search by type has to pass over both an
        // inactive object's component and a disabled one.
        disabled.Enabled = false;
        Probe wanted = on.AddComponent<Probe>();

        Assert.Same(on, host.Engine.Find("Fadder"));
        Assert.Null(host.Engine.Find("nobody"));
        Assert.Same(wanted, host.Engine.FindObjectOfType<Probe>());
        Assert.Null(host.Engine.FindObjectOfType<Animator>());
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_with_children()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        SceneObject child = scene.CreateObject("child", parent);
        child.AddComponent<Probe>(p => { p.Calls = calls; p.Label = "child"; p.RecordUpdates = false; });
        host.RunFrame();
        // Drops the wake and start calls, leaving only those the destruction causes.
        calls.Clear();

        host.Engine.Destroy(parent);
        // Until the frame ends the object is still whole, and its child can still be found.
        Assert.False(parent.IsDestroyed);
        Assert.Same(child, host.Engine.Find("child"));
        host.RunFrame();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Engine.Find("child"));
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], calls);
        Assert.DoesNotContain(parent, scene.Roots);
    }

    [Fact]
    public void Delayed_destroy_waits_that_much_game_time()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        host.Engine.Clock.TimeScale = 0.5f;

        host.Engine.Destroy(o, delaySeconds: 1);
        // At half speed one second of game time takes two seconds of frames, 120 at 60 a second,
        // so after 119 the object must still be there.
        host.RunFrames(119);
        Assert.False(o.IsDestroyed);
        host.RunFrame();
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        var calls = new List<string>();
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        Probe p = o.AddComponent<Probe>(p => { p.Calls = calls; p.RecordUpdates = false; });
        host.RunFrame();

        host.Engine.Destroy(p);
        host.RunFrame();

        Assert.False(o.IsDestroyed);
        Assert.Null(o.GetComponent<Probe>());
        // The probe was given no label, so its calls are recorded under the default "probe".
        Assert.Equal("probe.OnDestroy", calls[^1]);
    }
}
