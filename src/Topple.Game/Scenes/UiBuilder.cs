/*
 * Creates scene objects for UI elements, puts them on the UI layer and configures their
 * components. Canvas makes the root that other elements are parented to; Label and Button build on
 * Rect, and Button also uses Image and Label. Nothing is kept between calls, so callers hold on to
 * the returned object or component.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Small factory for UI elements in canvas units (1080 x 1920 reference, y up).</summary>
public static class UiBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y up, so (0.5, 1) is the middle of the top edge.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        SceneObject canvas = scene.CreateObject(name);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return canvas;
    }

    /// <summary>An element with a rectangle and nothing drawn.</summary>
    public static SceneObject Rect(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.AddComponent<UiRect>(r =>
        {
            r.Anchor = anchor;
            // The default pivot makes the position refer to the element's middle: the loading bar,
            // 56 high at 300 above the bottom, spans 272 to 328.
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = position;
            r.Size = size;
        });
        return o;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static SceneObject Stretch(Scene scene, SceneObject parent, string name)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.AddComponent<UiRect>(r => r.Stretch = true);
        return o;
    }

    /// <summary>
    /// Adds the image to the given object instead of creating a child. It catches the pointer by
    /// default, so decoration should pass false, as the loading bar does.
    /// </summary>
    public static Image Image(SceneObject o, Color color, float cornerRadius = 0f, bool catchesPointer = true, Sprite? sprite = null)
    {
        return o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = cornerRadius;
            i.RaycastTarget = catchesPointer;
            i.Sprite = sprite;
        });
    }

    public static Text Label(Scene scene, SceneObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        SceneObject o = Rect(scene, parent, name, anchor, position, size);
        return o.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            // The default is resolved here because a Color value cannot be a compile-time default
            // parameter.
            t.Color = color ?? Engine.Color.White;
            t.Align = align;
        });
    }

    /// <summary>A rounded button with a label; the returned button has no listener yet.</summary>
    public static Button Button(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize = 56f)
    {
        SceneObject o = Rect(scene, parent, name, anchor, position, size);
        // A radius of half the height rounds the ends fully, for example 60 on a button 120 high.
        // The image keeps the default pointer catching.
        Image(o, color, size.Y / 2);
        // An empty label creates no text object, leaving just the coloured shape.
        if (label.Length > 0)
            Label(scene, o, name + " Label", label, Center, Vector2.Zero, size, fontSize);
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Uses the level files' colour parser, so both accept the same notation.
    /// </summary>
    public static Color Hex(string text) => LevelFileLoader.ParseColor(text);
}
