/*
 * Presses, drags and releases the pointer on a small scene and checks which calls reach the object
 * under it. Setup places a camera, a box with a collider and a recording handler, and a UI image
 * that starts switched off. Tests change the input first and then run a frame, in which the engine
 * picks the target and makes the calls that Grab records.
 */
using System.Numerics;
using Topple.Testing;

namespace Topple.Engine.Tests;

public class PointerTests
{
    private sealed class Grab : Component, IPointerHandler
    {
        public List<string> Calls { get; } = [];

        public void OnPointerDown() => Calls.Add("down");

        public void OnPointerDrag() => Calls.Add("drag");

        public void OnPointerUp() => Calls.Add("up");
    }

    /// <summary>
    /// A press here lands on the box, and on the cover when that is switched on.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    private static (GameHost Host, Grab Grab, Image Cover) Setup()
    {
        var (host, scene) = World.Empty();
        SceneObject camera = scene.CreateObject("camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();

        SceneObject box = scene.CreateObject("box");
        box.AddComponent<BoxCollider>();
        Grab grab = box.AddComponent<Grab>();

        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        SceneObject cover = scene.CreateObject("cover", canvas);
        cover.AddComponent<UiRect>(r => r.Size = new Vector2(300, 300));
        Image image = cover.AddComponent<Image>();
        cover.SetActive(false);
        host.RunFrame();
        return (host, grab, image);
    }

    [Fact]
    public void A_press_on_a_collider_gives_down_then_drag_each_held_frame_then_up()
    {
        var (host, grab, _) = Setup();

        host.Engine.Input.Press(Centre);
        host.RunFrame();
        Assert.Same(grab.SceneObject, host.Engine.PointerTarget);
        // Moves 300 sideways, farther than the 250 that makes a press miss the box in the last
        // test, so the drag must stay with the object first pressed.
        host.Engine.Input.Drag(Centre + new Vector2(300, 0));
        host.RunFrame();
        host.RunFrame();
        host.Engine.Input.Release();
        host.RunFrame();
        // One frame more than needed, to show that "up" isn't repeated. The frame of the press
        // gives "down" without a "drag".
        host.RunFrame();

        Assert.Equal(["down", "drag", "drag", "up"], grab.Calls);
        Assert.Null(host.Engine.PointerTarget);
    }

    [Theory]
    [InlineData("over UI", true)]
    [InlineData("UI that lets the pointer through", false)]
    public void A_press_on_UI_does_not_reach_the_collider_behind_it(string _, bool catches)
    {
        var (host, grab, cover) = Setup();
        cover.SceneObject.SetActive(true);
        cover.RaycastTarget = catches;

        host.Engine.Input.Press(Centre);
        host.RunFrame();
        host.Engine.Input.Release();
        host.RunFrame();

        // Letting the pointer through must do both things: the box hears the press, and the
        // pointer doesn't count as over UI.
        Assert.Equal(catches ? [] : ["down", "up"], grab.Calls);
        Assert.Equal(catches, host.Engine.IsPointerOverUi);
    }

    [Fact]
    public void A_press_beside_the_collider_reaches_nothing()
    {
        var (host, grab, _) = Setup();

        host.Engine.Input.Press(new Vector2(20, 20));
        host.RunFrame();
        host.Engine.Input.Release();
        host.RunFrame();

        Assert.Empty(grab.Calls);
    }
}
