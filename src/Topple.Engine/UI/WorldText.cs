namespace Topple.Engine;

/// <summary>A text label floating in the 3D world, drawn facing the camera.</summary>
public sealed class WorldText : Component
{
    public string Value { get; set; } = "";

    /// <summary>Height of the letters in world units.</summary>
    public float WorldHeight { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
}
