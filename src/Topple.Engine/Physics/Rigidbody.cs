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
            Engine.Physics.OnMotionTypeChanged(this);
        }
    }

    public float Mass { get; set; } = 1f;

    /// <summary>Continuous collision detection for fast, small bodies.</summary>
    public bool ContinuousCollision { get; set; }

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

    protected internal override void OnEnable() => Engine.Physics.Attach(this);

    protected internal override void OnDisable() => Engine.Physics.Detach(this);
}
