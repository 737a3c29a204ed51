/*
 * Checks which camera the engine names as main and which canvases it lists while objects are
 * switched off, retagged, destroyed or kept over a scene switch. Each test builds its scenes on
 * its own GameHost and asks the engine again after the changes. Destroying and loading are
 * followed by frames before the next question.
 */
using Topple.Testing;

namespace Topple.Engine.Tests;

/// <summary>The main camera and the canvases the pointer tests, found among the scenes' cameras and canvases.</summary>
public class LookupTests
{
    [Fact]
    public void The_main_camera_is_the_first_tagged_object_whose_first_camera_is_on()
    {
        var host = new GameHost();
        SceneObject early = null!, late = null!, off = null!, hidden = null!;
        host.BuildScene("level", s =>
        {
            early = s.CreateObject("early");
            off = s.CreateObject("off");
            hidden = s.CreateObject("hidden");
            late = s.CreateObject("late");
            foreach (SceneObject o in new[] { late, off, hidden, early })   // cameras added out of object order
            {
                o.Tag = Camera.MainCameraTag;
                o.AddComponent<Camera>();
            }

            s.CreateObject("untagged").AddComponent<Camera>();
        });
        Assert.Same(early.GetComponent<Camera>(), host.Engine.MainCamera);

        // An object counts by its first camera: switched off, a second one on the same object does not stand in.
        early.GetComponent<Camera>()!.Enabled = false;
        early.AddComponent<Camera>();
        // The order is early, off, hidden, late. With early's first camera disabled, off comes
        // next, whatever hidden's state; hidden matters once off is gone.
        hidden.SetActive(false);
        Assert.Same(off.GetComponent<Camera>(), host.Engine.MainCamera);

        host.Engine.Destroy(off);
        host.RunFrame();
        Assert.Same(late.GetComponent<Camera>(), host.Engine.MainCamera);
        // No candidate is left: early's first camera is off, hidden is inactive, and the remaining
        // camera was never tagged.
        late.Tag = "Untagged";
        Assert.Null(host.Engine.MainCamera);
    }

    [Fact]
    public void Canvases_follow_scene_switches_and_the_objects_kept_across_them()
    {
        var host = new GameHost();
        Canvas kept = null!, first = null!, off = null!;
        host.Engine.Scenes.Add("a", s =>
        {
            SceneObject keep = s.CreateObject("kept");
            kept = keep.AddComponent<Canvas>(c => c.SortOrder = 5);
            s.Engine.Scenes.DontDestroyOnLoad(keep);
            first = s.CreateObject("first").AddComponent<Canvas>(c => c.SortOrder = 1);
            off = s.CreateObject("off").AddComponent<Canvas>();
            off.Enabled = false;
        });
        Canvas second = null!;
        host.Engine.Scenes.Add("b", s => second = s.CreateObject("second").AddComponent<Canvas>(c => c.SortOrder = 9));
        host.Engine.Scenes.SwitchNow(0);
        host.RunFrame();
        // The list runs by SortOrder, 1 before 5, though kept was added first; the disabled canvas
        // is left out.
        Assert.Equal([first, kept], host.Engine.Canvases());

        host.Engine.Scenes.LoadScene(1);
        host.RunFrames(2);
        // first went with scene "a", while kept survived and still sorts by its 5, ahead of 9.
        Assert.Equal([kept, second], host.Engine.Canvases());
        Assert.Null(host.Engine.MainCamera);
    }
}
