using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// Cracking debris hands bodies back all the time: a cluster's body when it splits, a fragment's own body when it
// joins a cluster. Jitter makes every new body with its own lists and sets, so while debris moves, the bodies
// handed back are kept to be taken again instead. Only an awake one can stand in for a new body: Jitter wakes a
// body only inside a step, after it has looked for contacts, so a body that woke late would pass one step through
// whatever it lies on. A kept body is shapeless, static and alone in its island, as a new one is; one handed back
// asleep (a fragment just let go, a parked chunk) first spends a step awake, shapeless and weightless, where it
// touches nothing. They are kept awake while some cluster moves and let go once none does, so a world at rest
// holds none.
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies kept at the least while clusters move; otherwise two for each moving cluster: a crack takes
    /// two bodies for its halves and hands back one, and a chunk may crack more than once on its way down.</summary>
    private const int MinSpareBodies = 64;

    private const int SparesPerCluster = 2;

    private readonly Stack<RigidBody> spareBodies = [];
    private readonly List<RigidBody> wakingBodies = [];

    /// <summary>Keep bodies handed back while debris moves, to take again (on by default; off, every body is new).</summary>
    internal bool KeepSpareBodies { get; set; } = true;

    /// <summary>Bodies taken again instead of made, since the world was made (for tests and diagnostics).</summary>
    internal long BodiesReused { get; private set; }

    /// <summary>Kept bodies in the world now, awake and shapeless (the solver's awake count includes them).</summary>
    internal int SpareBodyCount => spareBodies.Count + wakingBodies.Count;

    /// <summary>How many bodies may be kept now: none unless a cluster moves.</summary>
    private int SpareRoom => clusters.Count == frozenClusters ? 0 : Math.Max(MinSpareBodies, SparesPerCluster * (clusters.Count - frozenClusters));

    /// <summary>A body for a fragment or a cluster: a kept one if there is one awake, else a new one.</summary>
    private RigidBody TakeBody()
    {
        World w = EnsureWorld();
        while (spareBodies.TryPop(out RigidBody? body))
        {
            if (!body.IsActive)
            {
                w.Remove(body);
                continue;
            }

            body.MotionType = MotionType.Dynamic;
            BodiesReused++;
            return body;
        }

        return w.CreateRigidBody();
    }

    /// <summary>Takes a body out of play: its shapes come off (they belong to the caller), and it is kept for
    /// <see cref="TakeBody"/> while there is room, else removed from the world.</summary>
    private void GiveBack(RigidBody body, Action<Arbiter>? begin, Action<Arbiter>? end)
    {
        // One by one: the library's call for all of them makes a set each time.
        for (int i = body.Shapes.Count - 1; i >= 0; i--)
            body.RemoveShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
        if (!KeepSpareBodies || SpareBodyCount >= SpareRoom)
        {
            world!.Remove(body);
            return;
        }

        body.BeginCollide -= begin;
        body.EndCollide -= end;
        body.Tag = null;
        body.EnableCcd = false;
        if (body.IsActive)
        {
            Keep(body);
            return;
        }

        body.MotionType = MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        body.SetActivationState(true);
        wakingBodies.Add(body);
    }

    private void Keep(RigidBody body)
    {
        body.MotionType = MotionType.Static;
        body.AffectedByGravity = true;
        // Static bodies are sent to sleep in the next step; a kept one stays awake.
        body.SetActivationState(true);
        spareBodies.Push(body);
    }

    /// <summary>After a frame's steps: the bodies that woke are kept, and every kept one stays awake while enough
    /// clusters move; the rest go.</summary>
    private void KeepOrDropSpareBodies()
    {
        if (SpareBodyCount == 0)
            return;
        int room = SpareRoom;
        int kept = 0;
        foreach (RigidBody body in wakingBodies)
        {
            if (room == 0)
                world!.Remove(body);
            else if (body.IsActive)
                Keep(body);
            else
                wakingBodies[kept++] = body;
        }

        wakingBodies.RemoveRange(kept, wakingBodies.Count - kept);
        while (spareBodies.Count > 0 && SpareBodyCount > room)
            world!.Remove(spareBodies.Pop());
        foreach (RigidBody body in spareBodies)
            body.SetActivationState(true);
    }

    /// <summary>
    /// A release of many fragments: the lists every step goes through are sized for all of them at once, here,
    /// rather than grown step by step while the debris moves.
    /// </summary>
    private void SizeListsFor(int fragments)
    {
        int bodies = live.Count + fragments;
        foreach (List<PhysicsBody> list in (List<PhysicsBody>[])[moving, movingNext, stopped, writeBuffer, freezeCandidates, thawQueue, staticAwake])
            list.EnsureCapacity(bodies);
        int chunks = clusters.Count + fragments / 2;
        foreach (List<FragmentCluster> list in (List<FragmentCluster>[])[clusters, breakQueue, restingClusters, clusterThaws, staticAwakeClusters, retiredClusters])
            list.EnsureCapacity(chunks);
        spareClusters.EnsureCapacity(chunks);
        spareShapes.EnsureCapacity(chunks);
        spareBodies.EnsureCapacity(SparesPerCluster * chunks);
        wakingBodies.EnsureCapacity(SparesPerCluster * chunks);
    }

    /// <summary>The shapes a body carries, one by one onto it (the library's call for a list boxes its
    /// enumerator), its mass and inertia worked out from them as the library's own call does.</summary>
    private static void AddShapes(RigidBody body, List<RigidBodyShape> shapes)
    {
        foreach (RigidBodyShape shape in shapes)
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.SetMassInertia();
    }
}
