using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// A collision shape on its object's layer. Without a <see cref="Rigidbody"/> on the same object it is static.
/// Disabled colliders and colliders on inactive objects are out of the simulation and of every query.
/// All colliders of one object form one body.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;

    /// <summary>Offset of the shape's centre in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value)
                return;
            center = value;
            ShapeChanged();
        }
    }

    public Rigidbody? AttachedRigidbody => SceneObject.GetComponent<Rigidbody>();

    /// <summary>Tells the physics world to rebuild the body's shapes; only live colliders have any.</summary>
    private protected void ShapeChanged()
    {
        if (IsActiveAndEnabled)
            Engine.Physics.OnColliderChanged(this);
    }

    protected internal override void OnEnable() => Engine.Physics.Attach(this);

    protected internal override void OnDisable() => Engine.Physics.Detach(this);
}
