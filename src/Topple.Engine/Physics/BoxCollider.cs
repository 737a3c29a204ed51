using System.Numerics;

namespace Topple.Engine;

/// <summary>A box of <see cref="Size"/> (full extents, before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value)
                return;
            size = value;
            ShapeChanged();
        }
    }
}
