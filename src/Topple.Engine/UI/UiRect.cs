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

    /// <summary>The anchor in a landscape window, where the element stands elsewhere than in a portrait one; null
    /// keeps <see cref="Anchor"/>.</summary>
    public Vector2? LandscapeAnchor { get; set; }

    /// <summary>Added to <see cref="AnchoredPosition"/> in a landscape window, so whatever moves the element moves
    /// it the same way there.</summary>
    public Vector2 LandscapeShift { get; set; }

    /// <summary>Scales the element and its children in a landscape window, on top of the object's own scale.</summary>
    public float LandscapeScale { get; set; } = 1f;

    /// <summary>The size in a landscape window, where the element is shaped otherwise; null keeps <see cref="Size"/>.</summary>
    public Vector2? LandscapeSize { get; set; }

    /// <summary>For a stretched rectangle: the size in canvas units its children are laid out for. Where the
    /// rectangle is smaller (a landscape window's canvas is lower than the portrait one), they are scaled down
    /// about their anchors until that size fits. Zero leaves them at full size.</summary>
    public Vector2 FitSize { get; set; }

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
        {
            if (FitSize.X <= 0f || FitSize.Y <= 0f)
                return (parentMin, parentMax, parentScale);
            Vector2 room = (parentMax - parentMin) / (FitSize * parentScale);
            return (parentMin, parentMax, parentScale * MathF.Min(1f, MathF.Min(room.X, room.Y)));
        }

        bool landscape = Canvas.IsLandscape(Engine.Screen);
        float scale = parentScale * SceneObject.LocalScale.X * (landscape ? LandscapeScale : 1f);
        Vector2 anchor = parentMin + (parentMax - parentMin) * (landscape ? LandscapeAnchor ?? Anchor : Anchor);
        Vector2 pivotPoint = anchor + (landscape ? AnchoredPosition + LandscapeShift : AnchoredPosition) * parentScale;
        Vector2 size = (landscape ? LandscapeSize ?? Size : Size) * scale;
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
