using System.Numerics;

namespace Topple.Engine;

/// <summary>The root of a UI tree, drawn by the host over the 3D view. Later canvases draw over earlier ones.</summary>
public sealed class Canvas : Component
{
    public static Vector2 ReferenceResolution { get; } = new(1080, 1920);

    /// <summary>Draw order among canvases; higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit: the reference resolution fits inside the window.</summary>
    public static float ScaleFactor(Screen screen) =>
        MathF.Max(1e-3f, MathF.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y));

    /// <summary>Whether the canvas lays out above <see cref="Screen.ReservedBottomPixels"/>; the overlay that
    /// reserves the edge sets this false on its own canvas.</summary>
    public bool AvoidsReservedEdges { get; set; } = true;

    /// <summary>The canvas covers the whole window; its size in canvas units.</summary>
    public Vector2 Size(Screen screen) => screen.Size / ScaleFactor(screen);

    /// <summary>Bottom left of the area the canvas lays out in, in canvas units.</summary>
    public Vector2 LayoutMin(Screen screen) =>
        AvoidsReservedEdges ? new Vector2(0f, screen.ReservedBottomPixels / ScaleFactor(screen)) : Vector2.Zero;
}
