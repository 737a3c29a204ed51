/*
 * Builds the start-up scene in one pass: service objects, camera and skyline first, then the
 * canvas with its titles and loading bar. The Loading component comes last because it is handed
 * the fill image and status label made before it. The bar starts empty and nothing here advances
 * it.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The start-up scene: a title over a small toppling skyline, and the loading bar.</summary>
public static class LoadingSceneBuilder
{
    public static Loading Build(Scene scene, float fillSeconds = 1f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var sky = new Color(0.98f, 0.62f, 0.36f);
        // Without pacing no AdsManager is created, but the advert adapter and connectivity check
        // still are.
        ServicesSceneBuilder.AddTo(scene, withPacing: false);

        SceneObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Position = new Vector3(0, 5f, -30f);
        cameraObject.LookAt(new Vector3(0, 8f, 0));
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.Background = sky; });

        var ground = new Material("ground", new Color(0.36f, 0.3f, 0.42f));
        SceneObject floor = scene.CreateObject("Ground");
        // Centred half its thickness below zero, so the top surface lies at y = 0, where the
        // towers stand.
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.LocalScale = new Vector3(200f, 1f, 200f);
        floor.AddComponent<MeshRenderer>(r => r.SharedMaterial = ground);

        // A silhouette skyline, one tower leaning as if about to fall.
        (float X, float W, float H, float Lean)[] towers =
        [
            (-9f, 3f, 7f, 0f), (-5.5f, 2.5f, 11f, 0f), (-2f, 3.2f, 8f, 0f), (1.8f, 2.6f, 13f, 9f), (5.2f, 3f, 9f, 0f), (8.6f, 2.4f, 6f, 0f),
        ];
        var block = new Material("skyline", new Color(0.3f, 0.22f, 0.38f));
        var lit = new Material("windows", new Color(1f, 0.85f, 0.45f)) { Unlit = true };
        foreach ((float x, float w, float h, float lean) in towers)
        {
            SceneObject tower = scene.CreateObject("Tower");
            tower.Position = new Vector3(x, 0, 6f);
            // The minus sign makes a positive lean tip the top towards +X, so the fourth tower
            // leans towards the fifth.
            tower.Rotation = MathUtil.AngleAxis(-lean, Vector3.UnitZ);
            SceneObject body = scene.CreateObject("Tower Body", tower);
            // Raising the body by half its height puts its foot at the tower's origin, so the lean
            // turns about the base. The scale sits on the body rather than the tower, so the
            // windows do not inherit it.
            body.LocalPosition = new Vector3(0, h / 2, 0);
            body.LocalScale = new Vector3(w, h, w);
            body.AddComponent<MeshRenderer>(r => r.SharedMaterial = block);
            // Stops half a unit below the roof: a height of 7 gives windows at 1.5, 3.3 and 5.1,
            // since 6.9 is past the 6.5 limit.
            for (float y = 1.5f; y < h - 0.5f; y += 1.8f)
            {
                SceneObject window = scene.CreateObject("Window", tower);
                // The camera looks from negative Z, so that is the visible face. The extra 0.01 is
                // half the pane's thickness, which keeps it from sinking into the wall.
                window.LocalPosition = new Vector3(0, y, -w / 2 - 0.01f);
                window.LocalScale = new Vector3(w * 0.6f, 0.5f, 0.02f);
                window.AddComponent<MeshRenderer>(r => r.SharedMaterial = lit);
            }
        }

        SceneObject canvas = UiBuilder.Canvas(scene, "Canvas");
        UiBuilder.Label(scene, canvas, "Title", "TOPPLE", UiBuilder.Center, new Vector2(0, 560), new Vector2(1000, 240), 200f, Color.White);
        UiBuilder.Label(scene, canvas, "Subtitle", "Demolition puzzles", UiBuilder.Center, new Vector2(0, 420), new Vector2(1000, 90), 58f, new Color(1f, 0.93f, 0.8f));

        SceneObject bar = UiBuilder.Rect(scene, canvas, "Loading Bar", UiBuilder.Bottom, new Vector2(0, 300), new Vector2(720, 56));
        UiBuilder.Image(bar, new Color(0.12f, 0.08f, 0.16f, 0.7f), 28f, catchesPointer: false);
        SceneObject fill = UiBuilder.Stretch(scene, bar, "Loading Fill");
        Image slider = fill.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 0.8f, 0.25f);
            i.CornerRadius = 28f;
            i.Filled = true;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        UiBuilder.Label(scene, canvas, "Loading Label", "Loading...", UiBuilder.Bottom, new Vector2(0, 390), new Vector2(720, 70), 48f);
        Text status = UiBuilder.Label(scene, canvas, "Loading Status", "", UiBuilder.Bottom, new Vector2(0, 220), new Vector2(1000, 60), 36f, new Color(1f, 0.93f, 0.8f));

        SceneObject loader = scene.CreateObject("Loading");
        return loader.AddComponent<Loading>(l => { l.Slider = slider; l.Status = status; l.time = fillSeconds; });
    }
}
