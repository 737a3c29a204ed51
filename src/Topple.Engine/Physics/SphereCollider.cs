namespace Topple.Engine;

/// <summary>A sphere of <see cref="Radius"/> (before the object's scale; the largest scale axis counts).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
                return;
            radius = value;
            ShapeChanged();
        }
    }
}
