using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Plain scenes with a camera and a message: the level map's place in the build list until the map
/// exists, and what a level shows when its file cannot be played.</summary>
public static class MessageSceneBuilder
{
    public static void Build(Scene scene, string title, string message)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Position = new Vector3(0, 0, -10f);
        cameraObject.AddComponent<Camera>(c => c.Background = new Color(0.1f, 0.12f, 0.2f));
        SceneObject canvas = UiBuilder.Canvas(scene, "Canvas");
        UiBuilder.Label(scene, canvas, "Title", title, UiBuilder.Center, new Vector2(0, 200), new Vector2(1000, 140), 90f);
        if (message.Length > 0)
            UiBuilder.Label(scene, canvas, "Message", message, UiBuilder.Center, new Vector2(0, 0), new Vector2(1000, 240), 40f, new Color(0.9f, 0.9f, 0.95f));
    }
}
