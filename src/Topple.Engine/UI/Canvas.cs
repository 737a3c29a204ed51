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

    /// <summary>Window pixels at the bottom that this canvas leaves to an overlay.</summary>
    public float ReservedBottom(Screen screen) => AvoidsReservedEdges ? screen.ReservedBottomPixels : 0f;

    /// <summary>Window pixels per canvas unit: the reference resolution fits inside the window, above any
    /// reserved edge this canvas avoids (so it shrinks a little rather than slide under a banner).</summary>
    public float PixelsPerUnit(Screen screen)
    {
        float height = MathF.Max(1f, screen.Height - ReservedBottom(screen));
        return MathF.Max(1e-3f, MathF.Min(screen.Width / ReferenceResolution.X, height / ReferenceResolution.Y));
    }

    /// <summary>The canvas covers the window above its reserved edge; its size in canvas units.</summary>
    public Vector2 Size(Screen screen) =>
        new Vector2(screen.Width, MathF.Max(1f, screen.Height - ReservedBottom(screen))) / PixelsPerUnit(screen);
}
