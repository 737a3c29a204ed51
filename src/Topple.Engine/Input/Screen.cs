using System.Numerics;

namespace Topple.Engine;

/// <summary>The window the game draws into.</summary>
public sealed class Screen
{
    private ScreenArea? safeArea;

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public Vector2 Size => new(Width, Height);

    /// <summary>The part of the window free of notches and system bars, in pixels from the top left. A desktop
    /// window has none, so unless a host sets it this is the whole window.</summary>
    public ScreenArea SafeArea
    {
        get => safeArea ?? new ScreenArea(0, 0, Width, Height);
        set => safeArea = value;
    }

    /// <summary>Window pixels at the bottom edge taken by an overlay (an advert banner). Canvases that avoid
    /// reserved edges lay out above them, so nothing the player needs sits under the overlay.</summary>
    public float ReservedBottomPixels
    {
        get => reservedBottom;
        set => reservedBottom = float.IsFinite(value) ? Math.Clamp(value, 0f, Height) : 0f;
    }

    private float reservedBottom;
}
