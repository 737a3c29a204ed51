using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// Settled debris is frozen: parked as a static body in Jitter while game code still sees a dynamic rigid body.
// Jitter sleeps only whole islands of touching bodies, and a fallen building is one island with a body creeping
// somewhere, so without this a still pile pays the full solver cost for as long as it lies there. A frozen body
// still collides (others land on it) and shows in queries; it thaws when something needs it to move.
public sealed partial class PhysicsWorld
{
    /// <summary>Relative speed at which a new contact from a moving body thaws the frozen body it meets.</summary>
    private const float ThawSpeed = 1f;

    private readonly List<PhysicsBody> freezeCandidates = [];
    private readonly List<PhysicsBody> thawQueue = [];
    private readonly List<IDynamicTreeProxy> nearDriven = [];
    private int frozenCount;

    /// <summary>Settled bodies in the simulation parked as static ones (game code still sees them as dynamic).</summary>
    internal int FrozenCount => frozenCount + frozenClusterFragments;

    private void Freeze(PhysicsBody entry)
    {
        RigidBody body = entry.Body!;
        if (entry.Frozen || !entry.IsDynamic || body.MotionType != MotionType.Dynamic)
            return;
        body.MotionType = MotionType.Static;
        body.EnableCcd = false;
        entry.Frozen = true;
        frozenCount++;
        staticAwake.Add(entry);
        // It stops where it is: nothing left to blend between.
        entry.PreviousPosition = body.Position;
        entry.PreviousRotation = body.Orientation;
    }

    /// <summary>Makes a frozen body dynamic again; it wakes in the next step.</summary>
    private void Thaw(PhysicsBody entry)
    {
        if (!entry.Frozen)
            return;
        entry.Frozen = false;
        frozenCount--;
        entry.ThawedAtStep = stepIndex;
        RigidBody? body = entry.Body;
        if (body == null)
            return;
        body.MotionType = MotionType.Dynamic;
        body.SetActivationState(true);
        entry.Unsettle();
        entry.PreviousPosition = body.Position;
        entry.PreviousRotation = body.Orientation;
    }

    // Jitter keeps a body that turns static while awake in its active list, where it goes on costing every step
    // until its island is put to sleep; that is done once the island holds nothing but static bodies.
    private readonly List<PhysicsBody> staticAwake = [];

    private void SleepStaticBodies()
    {
        int kept = 0;
        for (int i = 0; i < staticAwake.Count; i++)
        {
            PhysicsBody entry = staticAwake[i];
            if (entry.Body is not { MotionType: MotionType.Static, IsActive: true } body)
                continue;
            if (!OnlyStatic(body.Island))
            {
                staticAwake[kept++] = entry;
                continue;
            }

            world!.ForceSleepIsland(body.Island);
        }

        staticAwake.RemoveRange(kept, staticAwake.Count - kept);
    }

    private static bool OnlyStatic(Island island)
    {
        foreach (RigidBody body in island.Bodies)
        {
            if (body.MotionType != MotionType.Static)
                return false;
        }

        return true;
    }

    private void FreezeSettled()
    {
        foreach (PhysicsBody entry in freezeCandidates)
        {
            if (entry.Body != null && entry.SettleSeconds >= SettleSeconds)
                Freeze(entry);
        }

        freezeCandidates.Clear();
    }

    private void QueueThaw(PhysicsBody entry)
    {
        if (entry.Frozen)
            thawQueue.Add(entry);
    }

    /// <summary>Thaws what contacts asked for during the step, in creation order so runs repeat.</summary>
    private void ThawQueued()
    {
        if (thawQueue.Count == 0)
            return;
        if (thawQueue.Count > 1)
            thawQueue.Sort(static (a, b) => a.Object.CreationOrder.CompareTo(b.Object.CreationOrder));
        foreach (PhysicsBody entry in thawQueue)
            Thaw(entry);
        thawQueue.Clear();
    }

    /// <summary>A body that hits a frozen one hard enough sets it loose, so an impact still knocks debris about.</summary>
    private void ThawOnImpact(PhysicsBody a, PhysicsBody b, Vector3 va, Vector3 vb)
    {
        if (!a.Frozen && !b.Frozen)
            return;
        if ((va - vb).LengthSquared() < ThawSpeed * ThawSpeed)
            return;
        if (a.Frozen && Moves(b))
            QueueThaw(a);
        if (b.Frozen && Moves(a))
            QueueThaw(b);
    }

    /// <summary>
    /// A frozen body keeps no contacts with other static or kinematic bodies, so on thawing it meets again, gently,
    /// what it lay against all along. Game code heard those contacts begin long ago and must not hear them twice.
    /// </summary>
    private bool RenewedContact(PhysicsBody a, PhysicsBody b, Vector3 va, Vector3 vb) =>
        (stepIndex - a.ThawedAtStep <= RenewSteps || stepIndex - b.ThawedAtStep <= RenewSteps)
        && (va - vb).LengthSquared() < ThawSpeed * ThawSpeed;

    private const int RenewSteps = 3;

    private static bool Moves(PhysicsBody entry) => entry.Cluster is { Frozen: false } || (!entry.Frozen && entry.Body is { MotionType: not MotionType.Static });

    /// <summary>A body leaving a frozen one from below may have been holding it up.</summary>
    private void OnEndCollide(PhysicsBody self, Arbiter arbiter)
    {
        if (!self.Frozen || self.Body == null)
            return;
        RigidBody other = ReferenceEquals(arbiter.Body1, self.Body) ? arbiter.Body2 : arbiter.Body1;
        if (Moves(other) && other.Position.Y < self.Body.Position.Y)
            QueueThaw(self);
    }

    /// <summary>
    /// Kinematic and static bodies make no contacts with static ones, so a frozen body in the way of a driven one
    /// is thawed first: a lift still lifts the crate that settled on it.
    /// </summary>
    private void ThawAround(RigidBody body, Vector3 target)
    {
        if (frozenCount == 0 && frozenClusterFragments == 0)
            return;
        Vector3 move = target - (Vector3)body.Position;
        const float margin = 0.05f;
        foreach (RigidBodyShape shape in body.Shapes)
        {
            JBoundingBox box = shape.WorldBoundingBox;
            Vector3 min = Vector3.Min(box.Min, (Vector3)box.Min + move) - new Vector3(margin);
            Vector3 max = Vector3.Max(box.Max, (Vector3)box.Max + move) + new Vector3(margin);
            nearDriven.Clear();
            var swept = new JBoundingBox(min, max);
            world!.DynamicTree.Query(nearDriven, in swept);
            foreach (IDynamicTreeProxy proxy in nearDriven)
            {
                if (proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody { Frozen: true } entry })
                    Thaw(entry);
                else if (proxy is RigidBodyShape { RigidBody.Tag: FragmentCluster { Frozen: true } cluster })
                    ThawCluster(cluster);
            }
        }

        nearDriven.Clear();
    }

    /// <summary>A body about to leave the world no longer holds up frozen bodies resting on it.</summary>
    private void ThawTouching(RigidBody body) => ThawAround(body, body.Position);
}
