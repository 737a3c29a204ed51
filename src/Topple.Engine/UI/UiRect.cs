using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// The rectangle of a UI element, in canvas units (the reference resolution), y up. The element's pivot sits at
/// <see cref="AnchoredPosition"/> from its anchor point inside the parent rectangle; the object's local scale
/// scales it about its pivot, and children inherit it.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Anchor point inside the parent rectangle, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of this rectangle that sits at the anchored position, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Stretches to the parent's full rectangle (panels, backgrounds), ignoring anchor, pivot and size.</summary>
    public bool Stretch { get; set; }

    /// <summary>This element's rectangle in canvas units (origin bottom left of the canvas) and its total scale.</summary>
    public (Vector2 Min, Vector2 Max, float Scale) CanvasRect()
    {
        UiRect? parentRect = SceneObject.Parent?.GetComponent<UiRect>();
        Vector2 parentMin, parentMax;
        float parentScale;
        if (parentRect != null)
        {
            (parentMin, parentMax, parentScale) = parentRect.CanvasRect();
        }
        else
        {
            Canvas? canvas = SceneObject.GetComponentInParent<Canvas>();
            parentMin = Vector2.Zero;
            parentMax = canvas?.Size(Engine.Screen) ?? Canvas.ReferenceResolution;
            parentScale = 1f;
        }

        if (Stretch)
            return (parentMin, parentMax, parentScale);
        float scale = parentScale * SceneObject.LocalScale.X;
        Vector2 anchor = parentMin + (parentMax - parentMin) * Anchor;
        Vector2 pivotPoint = anchor + AnchoredPosition * parentScale;
        Vector2 size = Size * scale;
        Vector2 min = pivotPoint - size * Pivot;
        return (min, min + size, scale);
    }

    /// <summary>This element's rectangle in window pixels (origin top left).</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect()
    {
        (Vector2 min, Vector2 max, _) = CanvasRect();
        Screen screen = Engine.Screen;
        Canvas? canvas = SceneObject.GetComponentInParent<Canvas>();
        float s = canvas?.PixelsPerUnit(screen) ?? Canvas.ScaleFactor(screen);
        // Canvas y runs up from the canvas's bottom edge, which sits above any reserved strip.
        float h = screen.Height - (canvas?.ReservedBottom(screen) ?? 0f);
        return (new Vector2(min.X * s, h - max.Y * s), new Vector2(max.X * s, h - min.Y * s));
    }

    public bool ContainsScreenPoint(Vector2 point)
    {
        (Vector2 min, Vector2 max) = ScreenRect();
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }
}
