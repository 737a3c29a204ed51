using System.Numerics;

namespace Topple.Engine;

/// <summary>The root of a UI tree, drawn by the host over the 3D view. Later canvases draw over earlier ones.</summary>
public sealed class Canvas : Component
{
    public static Vector2 ReferenceResolution { get; } = new(1080, 1920);

    /// <summary>What a landscape window fits instead: as high as the portrait reference is wide, so a landscape
    /// window draws the UI at its shorter side's share like a portrait one, and wide enough for a 4:3 window.</summary>
    public static Vector2 LandscapeReference { get; } = new(1600, 1080);

    /// <summary>Whether the window is wider than it is high; elements may stand elsewhere then.</summary>
    public static bool IsLandscape(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return screen.Width > screen.Height;
    }

    /// <summary>Draw order among canvases; higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit: the reference resolution (the landscape one in a landscape window)
    /// fits inside the window.</summary>
    public static float ScaleFactor(Screen screen) => Fit(screen, screen.Height);

    private static float Fit(Screen screen, float height)
    {
        Vector2 reference = IsLandscape(screen) ? LandscapeReference : ReferenceResolution;
        return MathF.Max(1e-3f, MathF.Min(screen.Width / reference.X, height / reference.Y));
    }

    /// <summary>Whether the canvas lays out above <see cref="Screen.ReservedBottomPixels"/>; the overlay that
    /// reserves the edge sets this false on its own canvas.</summary>
    public bool AvoidsReservedEdges { get; set; } = true;

    /// <summary>Window pixels at the bottom that this canvas leaves to an overlay.</summary>
    public float ReservedBottom(Screen screen) => AvoidsReservedEdges ? screen.ReservedBottomPixels : 0f;

    /// <summary>Window pixels per canvas unit: the reference resolution fits inside the window, above any
    /// reserved edge this canvas avoids (so it shrinks a little rather than slide under a banner).</summary>
    public float PixelsPerUnit(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return Fit(screen, MathF.Max(1f, screen.Height - ReservedBottom(screen)));
    }

    /// <summary>The canvas covers the window above its reserved edge; its size in canvas units.</summary>
    public Vector2 Size(Screen screen) =>
        new Vector2(screen.Width, MathF.Max(1f, screen.Height - ReservedBottom(screen))) / PixelsPerUnit(screen);
}
