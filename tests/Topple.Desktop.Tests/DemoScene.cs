/*
 * Builds a fixed 3D scene with a UI canvas, from code alone, so window tests have a known picture
 * to draw. Install registers Build under a scene name, and Build fills the scene it is given,
 * using AddCamera and AddBox for the camera and the solid objects. No state is kept between
 * builds: each one makes its own materials and restarts the random sequence, so the tower's
 * colours come out the same.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Desktop.Tests;

/// <summary>A small scene made in code for the window tests: a ground, a tower of fragments, a see-through box,
/// a vertex-coloured globe, a particle burst, a world label and a bit of UI.</summary>
internal static class DemoScene
{
    public static readonly Vector3 CameraPosition = new(9f, 7f, -12f);
    public static readonly Vector3 LookAt = new(0f, 2.5f, 0f);

    /// <summary>Registers the demo as the only scene and returns its index, as the game's setup would.</summary>
    public static int Install(GameEngine engine, Topple.Game.GameOptions options) => engine.Scenes.Add("demo", Build);

    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on it.
    /// </summary>
    public static Camera AddCamera(Scene scene, Vector3 position, Vector3 target, Color background)
    {
        SceneObject o = scene.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Position = position;
        o.LookAt(target);
        return o.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.Background = background; });
    }

    /// <summary>
    /// Each call makes a material of its own, so boxes with the same name, such as the tower's
    /// fragments, can still differ in colour. The see-through flag is separate from the colour's
    /// alpha; "glass" passes both.
    /// </summary>
    public static SceneObject AddBox(Scene scene, string name, Vector3 position, Vector3 scale, Color color, Mesh? mesh = null, bool transparent = false, bool unlit = false)
    {
        SceneObject o = scene.CreateObject(name);
        o.Position = position;
        o.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh ?? Mesh.Cube;
            r.SharedMaterial = new Material(name, color, transparent) { Unlit = unlit };
        });
        return o;
    }

    public static void Build(Scene scene)
    {
        AddCamera(scene, CameraPosition, LookAt, new Color(0.55f, 0.75f, 0.95f));
        // A centre at -0.5 and a height of 1 put the top of the ground at y = 0, which the other
        // heights build on.
        AddBox(scene, "ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new Color(0.45f, 0.62f, 0.38f));
        // The fixed seed repeats the same shades on each build. Numbers are drawn in y, x, z
        // order, so reordering the loops would move shades to other fragments.
        var random = new Random(7);
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                for (int z = 0; z < 4; z++)
                {
                    float shade = 0.85f + 0.15f * random.NextSingle();
                    // Layers are 0.62 apart and 0.58 high, leaving gaps of 0.04. The lowest spans
                    // 0.01 to 0.59 and the eighth ends at 7 * 0.62 + 0.3 + 0.29 = 4.93, below the
                    // burst at 5.5 and the label at 6.8. Subtracting 1.5 centres the four columns
                    // on zero.
                    AddBox(scene, "fragment", new Vector3(x - 1.5f, y * 0.62f + 0.3f, z - 1.5f), new Vector3(0.95f, 0.58f, 0.95f),
                        new Color(0.93f * shade, 0.55f * shade, 0.35f * shade));
                }
            }
        }

        AddBox(scene, "glass", new Vector3(-4f, 1.5f, 1f), new Vector3(2f, 3f, 2f), new Color(0.4f, 0.7f, 1f, 0.45f), transparent: true);
        // Colour follows the normal: white caps beyond 0.8 up or down, then green where X exceeds
        // 0.2, blue elsewhere. The caps are tested first, so they win over green.
        Mesh globe = MeshBuilder.Sphere(0.5f, 16, 24, "globe", n => n.Y > 0.8f || n.Y < -0.8f ? Color.White : n.X > 0.2f ? new Color(0.3f, 0.7f, 0.3f) : new Color(0.15f, 0.35f, 0.85f));
        AddBox(scene, "globe", new Vector3(4.5f, 1.5f, 0f), new Vector3(2.5f, 2.5f, 2.5f), Color.White, globe);
        AddBox(scene, "barrel", new Vector3(3f, 0.5f, -4f), new Vector3(1f, 1f, 1f), new Color(0.8f, 0.2f, 0.2f), Mesh.Cylinder);

        SceneObject burst = scene.CreateObject("burst");
        burst.Position = new Vector3(0, 5.5f, 0);
        // A life of 30 seconds spans 1800 frames at 60 per second, so a test can draw many frames
        // while the burst is still there.
        burst.AddComponent<ParticleEffect>(p => { p.Count = 30; p.LifetimeSeconds = 30f; p.Speed = 2f; }).Play();

        SceneObject label = scene.CreateObject("label");
        label.Position = new Vector3(0, 6.8f, 0);
        label.AddComponent<WorldText>(t => { t.Value = "+25"; t.WorldHeight = 0.8f; t.Color = new Color(1f, 0.85f, 0.2f); });

        SceneObject canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch = true);
        SceneObject bar = scene.CreateObject("bar", canvas);
        bar.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 1f); r.AnchoredPosition = new Vector2(0, -120); r.Size = new Vector2(700, 60); });
        // A radius of 30 is half the bar's height, so its ends are half circles. The fill
        // stretches over the same rectangle with the same radius, and 0.65 of 700 is 455 units.
        bar.AddComponent<Image>(i => { i.Color = new Color(0.1f, 0.1f, 0.15f, 0.6f); i.CornerRadius = 30; });
        SceneObject fill = scene.CreateObject("fill", bar);
        fill.AddComponent<UiRect>(r => r.Stretch = true);
        fill.AddComponent<Image>(i => { i.Color = new Color(0.3f, 0.85f, 0.4f); i.CornerRadius = 30; i.Filled = true; i.FillAmount = 0.65f; });
        SceneObject title = scene.CreateObject("title", canvas);
        title.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 1f); r.AnchoredPosition = new Vector2(0, -240); r.Size = new Vector2(900, 120); });
        title.AddComponent<Text>(t => { t.Value = "LEVEL 3"; t.FontSize = 96; });

        string[] kinds = ["coin", "bomb", "fire", "reset", "shop", "star", "arrow", "circle", "face-happy", "face-laugh", "face-cool", "face-sad", "face-cry", "face-angry", "rounded"];
        for (int i = 0; i < kinds.Length; i++)
        {
            SceneObject icon = scene.CreateObject(kinds[i], canvas);
            // Five icons to a row, 215 apart: i = 7 is column 2 of row 1, so x = 110 + 430 = 540
            // and y = 560 - 215 = 345. The fifteen names fill three rows.
            icon.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0f, 0f); r.AnchoredPosition = new Vector2(110 + (i % 5) * 215, 560 - (i / 5) * 215); r.Size = new Vector2(170, 170); });
            icon.AddComponent<Image>(im => { im.Sprite = new Sprite(kinds[i], default, i % 3); im.Color = new Color(1f, 0.8f, 0.25f); });
        }

        // Turned a quarter clockwise: the right-pointing arrow points down.
        SceneObject turned = scene.CreateObject("turned arrow", canvas);
        turned.AddComponent<UiRect>(r => { r.Anchor = new Vector2(1f, 0.5f); r.AnchoredPosition = new Vector2(-110, 250); r.Size = new Vector2(150, 150); });
        turned.AddComponent<Image>(im => im.Sprite = new Sprite("arrow", new Color(0.3f, 0.6f, 1f)));
        turned.LocalRotation = MathUtil.AngleAxis(-90f, Vector3.UnitZ);

        SceneObject button = scene.CreateObject("fire button", canvas);
        button.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 0f); r.AnchoredPosition = new Vector2(0, 110); r.Size = new Vector2(420, 130); });
        button.AddComponent<Image>(i => { i.Color = new Color(0.95f, 0.35f, 0.25f); i.CornerRadius = 40; });
        button.AddComponent<Button>();
        button.AddComponent<Text>(t => { t.Value = "FIRE!"; t.FontSize = 64; });
    }
}
