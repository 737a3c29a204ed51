namespace Topple.Engine;

/// <summary>A picture drawn in code by the host (shapes, faces, icons), named by kind.</summary>
public sealed record Sprite(string Kind, Color Tint = default, int Variant = 0)
{
    public override string ToString() => $"{Kind}#{Variant}";
}
