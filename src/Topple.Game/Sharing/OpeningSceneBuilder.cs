/*
 * Lays out the waiting screen from fixed pieces: a camera, two labels, a progress bar and a back
 * button. It holds no proving logic itself; the labels and the bar's fill are handed to a
 * LevelOpener component, which also answers the back button.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The scene a level outside the run waits in while this machine proves it.</summary>
public static class OpeningSceneBuilder
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Position = new Vector3(0, 0, -10f);
        cameraObject.AddComponent<Camera>(c => c.Background = new Color(0.08f, 0.1f, 0.18f));
        SceneObject canvas = UiBuilder.Canvas(scene, "Canvas");
        // This label and the status below start with no text; the opener receives both.
        Text title = UiBuilder.Label(scene, canvas, "Title", "", UiBuilder.Center, new Vector2(0, 300), new Vector2(1000, 140), 80f);
        Text status = UiBuilder.Label(scene, canvas, "Status", "", UiBuilder.Center, new Vector2(0, 60), new Vector2(1000, 260), 44f, new Color(0.9f, 0.9f, 0.95f));
        SceneObject track = UiBuilder.Rect(scene, canvas, "Bar", UiBuilder.Center, new Vector2(0, -140), new Vector2(800, 44));
        UiBuilder.Image(track, new Color(0.2f, 0.22f, 0.3f), 22f, catchesPointer: false);
        SceneObject fill = UiBuilder.Stretch(scene, track, "Fill");
        Image bar = UiBuilder.Image(fill, new Color(0.3f, 0.8f, 0.4f), 22f, catchesPointer: false);
        // The fill is stretched over the track, so progress shows through its fill amount, from 0
        // for an empty bar, and not through its size.
        bar.Filled = true;
        bar.FillAmount = 0f;
        Button back = UiBuilder.Button(scene, canvas, "Back", "Back", UiBuilder.Bottom, new Vector2(0, 260), new Vector2(460, 150), new Color(0.35f, 0.4f, 0.55f), 64f);
        // Created after the widgets because the callback hands them over.
        LevelOpener opener = scene.CreateObject("LevelOpener").AddComponent<LevelOpener>(o =>
        {
            o.Title = title;
            o.Status = status;
            o.Bar = bar;
        });
        back.AddListener(opener.Back);
    }
}
