using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// A collision shape on its object's layer. Without a <see cref="Rigidbody"/> on the same object it is static.
/// Disabled colliders and colliders on inactive objects are out of the simulation and of every query.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public Rigidbody? AttachedRigidbody => SceneObject.GetComponent<Rigidbody>();

    protected internal override void OnEnable() => Engine.Physics.Attach(this);

    protected internal override void OnDisable() => Engine.Physics.Detach(this);
}

/// <summary>A box of <see cref="Size"/> (full extents, before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere of <see cref="Radius"/> (before the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}
