using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// Forces, impulses and explosions. A continuous force acts over the next step: it is kept here and applied as the
// impulse force * step just before that step, so a motion-type change in between cannot swallow it.
public sealed partial class PhysicsWorld
{
    private readonly List<(PhysicsBody Entry, RigidBody Body, Vector3 Impulse, Vector3 Arm)> pendingImpulses = [];

    internal void AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        if (!IsFinite(force, nameof(AddForce)) || SyncOne(rb) is not { IsDynamic: true, Body: { } body } entry)
            return;
        Push(entry, body, force, body.Position, mode);
    }

    /// <summary>
    /// Pushes a dynamic body away from <paramref name="center"/>: only within <paramref name="radius"/>, full strength at
    /// the centre and falling linearly to zero at the radius, applied at the body's closest point (its centre of mass
    /// when the centre lies inside it), along the direction from the centre lowered by <paramref name="upwards"/>.
    /// A radius of zero or less means full strength at any distance.
    /// </summary>
    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 center, float radius, float upwards, ForceMode mode)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwards) || !IsFinite(center, nameof(AddExplosionForce)))
            return;
        if (SyncOne(rb) is not { IsDynamic: true, Body: { } body } entry)
            return;

        JVector c = center;
        Vector3 nearest = body.Position;
        float distance = float.MaxValue;
        foreach (var shape in entry.Shapes)
        {
            float d = DistanceTo(entry, shape, c, out JVector closest);
            if (d <= 0f)
            {
                nearest = body.Position;
                distance = 0f;
                break;
            }

            if (d < distance)
            {
                distance = d;
                nearest = closest;
            }
        }

        float scale = 1f;
        if (radius > 0f)
        {
            if (distance > radius)
                return;
            scale = 1f - distance / radius;
        }

        Vector3 from = center - upwards * Vector3.UnitY;
        Vector3 direction = nearest - from;
        direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        Push(entry, body, direction * (force * scale), nearest, mode);
    }

    private void Push(PhysicsBody entry, RigidBody body, Vector3 amount, Vector3 point, ForceMode mode)
    {
        // An impulse now moves the body by its mass and inertia, which its shapes give it.
        if (mode != ForceMode.Force)
            AttachAside(entry);
        Thaw(entry);
        Vector3 arm = point - (Vector3)body.Position;
        switch (mode)
        {
            case ForceMode.Force:
                pendingImpulses.Add((entry, body, amount * FixedStepSeconds, arm));
                break;
            case ForceMode.Impulse:
                Apply(body, amount, arm);
                break;
            case ForceMode.VelocityChange:
                Apply(body, amount * body.Mass, arm);
                break;
        }

        entry.Unsettle();
    }

    private static void Apply(RigidBody body, Vector3 impulse, Vector3 arm)
    {
        JVector j = impulse;
        JVector at = (Vector3)body.Position + arm;
        body.ApplyImpulse(in j, in at, true);
    }

    private void ApplyPendingImpulses()
    {
        foreach ((PhysicsBody entry, RigidBody body, Vector3 impulse, Vector3 arm) in pendingImpulses)
        {
            if (ReferenceEquals(entry.Body, body) && entry.IsDynamic)
                Apply(body, impulse, arm);
        }

        pendingImpulses.Clear();
    }
}
