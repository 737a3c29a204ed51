namespace Topple.Game;

/// <summary>The shape of the space a bomb's blast reaches.</summary>
public enum BlastShape
{
    /// <summary>Everything within a radius of the bomb.</summary>
    Sphere,
}
