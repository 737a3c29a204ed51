using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// A bomb lets fragments go one by one, and most of a big release gathers into clusters before the next step, whose
// boxes replace the fragments' own. So while nothing lies frozen, a fragment that comes into play moving gets its
// body at once but its boxes are set aside, not entered into the broad phase only to be taken out again a moment
// later: they go on before the next step if it flies alone, and at once when something needs them sooner (a query
// that can see it, a push that depends on its mass, any change of its body).
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> shapesAside = [];

    /// <summary>The entry's shapes are made; they wait off its body until <see cref="AttachAside(PhysicsBody)"/>.</summary>
    private void SetAside(PhysicsBody entry)
    {
        entry.ShapesAside = true;
        shapesAside.Add(entry);
    }

    /// <summary>The entry's shapes go onto its body, with the mass and inertia they would have had there from the start.</summary>
    private static void AttachAside(PhysicsBody entry)
    {
        if (!entry.ShapesAside)
            return;
        entry.ShapesAside = false;
        if (entry.Body is not { } body)
            return;
        AddShapes(body, entry.Shapes);
        if (entry.AppliedMass > 0f)
            body.SetMassInertia(entry.AppliedMass);
    }

    /// <summary>Every entry whose shapes wait and whose layer is on <paramref name="mask"/> (all of them without one).</summary>
    private void AttachAside(LayerMask? mask = null)
    {
        if (shapesAside.Count == 0)
            return;
        int kept = 0;
        for (int i = 0; i < shapesAside.Count; i++)
        {
            PhysicsBody entry = shapesAside[i];
            if (!entry.ShapesAside)
                continue;
            if (mask is { } m && !m.Contains(entry.Object.Layer))
                shapesAside[kept++] = entry;
            else
                AttachAside(entry);
        }

        shapesAside.RemoveRange(kept, shapesAside.Count - kept);
    }

    /// <summary>Distance from a point to one of an entry's shapes and its closest point, whether the shape is on the
    /// body yet or not: the same reckoning the library does for a shape on a body, at the body's pose.</summary>
    private static float DistanceTo(PhysicsBody entry, RigidBodyShape shape, JVector point, out JVector closest)
    {
        if (!entry.ShapesAside)
            return DistanceTo(shape, point, out closest);
        RigidBody body = entry.Body!;
        SupportPrimitives.Point support = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        if (NarrowPhase.Distance(in support, shape, in identity, in orientation, in point, in position, out _, out closest, out _, out float distance))
            return distance;
        closest = point;
        return 0f;
    }
}
