using System.Numerics;

namespace Topple.Engine;

/// <summary>A contact that began between two colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
    }

    /// <summary>The receiving component's own collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>Velocity of this collider's body relative to the other's as the contact began (an impact strength).</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>A point of the contact in world space.</summary>
    public Vector3 Point { get; }
}
