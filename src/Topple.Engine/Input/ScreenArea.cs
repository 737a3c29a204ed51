namespace Topple.Engine;

/// <summary>A rectangle of window pixels, from the top left.</summary>
public readonly record struct ScreenArea(float X, float Y, float Width, float Height);
