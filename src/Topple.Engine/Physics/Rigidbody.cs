using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// Makes its object's collider a simulated body. Kinematic bodies follow their transform and are not moved by
/// forces; dynamic bodies are moved by the simulation, which writes their pose back to the transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            NotifyPhysics();
        }
    }

    private float mass = 1f;
    private bool continuousCollision;

    /// <summary>Mass in kilograms; must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive and finite.");
            if (mass == value)
                return;
            mass = value;
            NotifyPhysics();
        }
    }

    /// <summary>Continuous collision detection for fast, small bodies (fast debris gets it on its own too).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            if (continuousCollision == value)
                return;
            continuousCollision = value;
            NotifyPhysics();
        }
    }

    public Vector3 Velocity
    {
        get => Engine.Physics.GetVelocity(this);
        set => Engine.Physics.SetVelocity(this, value);
    }

    public Vector3 AngularVelocity
    {
        get => Engine.Physics.GetAngularVelocity(this);
        set => Engine.Physics.SetAngularVelocity(this, value);
    }

    public bool IsSleeping => Engine.Physics.IsSleeping(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Engine.Physics.AddForce(this, force, mode);

    /// <summary>
    /// Pushes the body away from <paramref name="center"/>: full strength at the centre, falling off linearly to
    /// zero at <paramref name="radius"/>, applied at the body's closest point; nothing beyond the radius.
    /// <paramref name="upwardsModifier"/> lowers the apparent centre so bodies are thrown upwards.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        Engine.Physics.AddExplosionForce(this, force, center, radius, upwardsModifier, mode);

    private void NotifyPhysics()
    {
        if (IsActiveAndEnabled)
            Engine.Physics.OnMotionTypeChanged(this);
    }

    protected internal override void OnEnable() => Engine.Physics.Attach(this);

    protected internal override void OnDisable() => Engine.Physics.Detach(this);
}
