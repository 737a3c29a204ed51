using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// Clusters: neighbouring fragments released in the same frame, at rest and not pushed hard, move as one body
// carrying all their boxes, so a collapsing floor costs the solver a few chunks instead of every fragment. A cluster
// cracks when it meets anything hard enough (a fall onto the ground, a hit from debris) and breaks into its
// fragments when game code touches one of them (a push, a blast, a motion change, a move). Once at rest it is
// frozen whole, as settled debris always is, and thaws whole as a frozen body does. Game code never sees a
// cluster: every fragment keeps its own object, collider and rigid body, shows where its box is, and hears its own
// contacts.
public sealed partial class PhysicsWorld
{
    /// <summary>Relative speed of a new contact that cracks a cluster: a chunk of wall survives a stumble, not a fall
    /// from a floor or two up.</summary>
    private const float BreakSpeed = 6f;

    /// <summary>Fragments per side of the cell a cluster is gathered from: two by two by two, a chunk of wall.</summary>
    private const int ClusterCells = 2;

    /// <summary>Fragments released in one frame that make the step's lists be sized for all of them at once.</summary>
    private const int BigRelease = 256;

    /// <summary>A fragment released moving or pushed harder than this (change of speed) flies on its own.</summary>
    private const float LooseSpeed = BreakSpeed;

    private readonly List<PhysicsBody> released = [];
    private readonly List<FragmentCluster> clusters = [];
    private readonly List<FragmentCluster> breakQueue = [];
    private readonly List<FragmentCluster> restingClusters = [];
    private readonly List<FragmentCluster> clusterThaws = [];
    private readonly List<FragmentCluster> staticAwakeClusters = [];
    private int frozenClusterFragments, frozenClusters;
    private readonly Dictionary<PhysicsBody, Vector3> releasePushes = [];
    private readonly Dictionary<ClusterCell, int> cellGroups = [];
    private readonly List<List<PhysicsBody>> groups = [];
    private long clusterIds;

    /// <summary>Gather fragments released together into clusters (on by default).</summary>
    public bool Clustering { get; set; } = true;

    private long clustersFormed, clustersSplit, clustersRested;

    /// <summary>What the clusters are doing (for the benchmarks and diagnostics).</summary>
    public ClusterCounts Clusters
    {
        get
        {
            int fragments = 0, frozen = 0, boxes = 0;
            foreach (FragmentCluster c in clusters)
            {
                fragments += c.Members.Count;
                boxes += c.Shapes.Count;
                if (c.Frozen)
                    frozen++;
            }

            return new ClusterCounts(clusters.Count - frozen, frozen, fragments, clustersFormed, clustersSplit, clustersRested, boxes);
        }
    }

    private readonly record struct ClusterCell(int X, int Y, int Z, int Qx, int Qy, int Qz, int Qw, int Sx, int Sy, int Sz, int Layer);

    private (FragmentCluster Cluster, int Index)? ClusterOf(Rigidbody rb)
    {
        if (!rb.IsActiveAndEnabled || !byObject.TryGetValue(rb.SceneObject, out PhysicsBody? entry) || entry.Cluster is not { } cluster || entry.Dirty)
            return null;
        return (cluster, cluster.Members.IndexOf(entry));
    }

    /// <summary>The entry and collider a shape stands for, whether its body is the entry's own or a cluster's; a
    /// cluster's box names the member nearest to <paramref name="point"/>.</summary>
    private static bool TryOwner(RigidBodyShape shape, Vector3 point, out PhysicsBody entry, out Collider collider)
    {
        switch (shape.RigidBody.Tag)
        {
            case PhysicsBody own:
                (entry, collider) = (own, own.ColliderOf(shape));
                return true;
            case FragmentCluster cluster:
                entry = cluster.Members[cluster.MemberNear(cluster.ShapeOf(shape), point, out _)];
                collider = entry.Colliders[0];
                return true;
            default:
                (entry, collider) = (null!, null!);
                return false;
        }
    }

    private static bool TryOwner(RigidBody body, ulong key1, ulong key2, Vector3 point, out PhysicsBody entry, out Collider collider)
    {
        switch (body.Tag)
        {
            case PhysicsBody own:
                (entry, collider) = (own, own.ColliderOfShapeId(key1, key2));
                return true;
            case FragmentCluster cluster:
                entry = cluster.Members[cluster.MemberNear(cluster.ShapeOfId(key1, key2), point, out _)];
                collider = entry.Colliders[0];
                return true;
            default:
                (entry, collider) = (null!, null!);
                return false;
        }
    }

    /// <summary>Before a frame's first step: the fragments released since the last one gather into clusters.</summary>
    private void FormClusters()
    {
        if (released.Count == 0)
            return;
        if (!Clustering || released.Count < 2)
        {
            released.Clear();
            AttachAside();
            return;
        }

        if (released.Count >= BigRelease)
            SizeListsFor(released.Count);
        foreach ((PhysicsBody entry, RigidBody body, Vector3 impulse, Vector3 _) in pendingImpulses)
        {
            if (ReferenceEquals(entry.Body, body))
                releasePushes[entry] = releasePushes.GetValueOrDefault(entry) + impulse;
        }

        foreach (PhysicsBody entry in released)
        {
            if (!CanCluster(entry, out ClusterCell cell))
                continue;
            if (!cellGroups.TryGetValue(cell, out int g))
            {
                g = groups.Count;
                cellGroups.Add(cell, g);
                groups.Add([]);
            }

            groups[g].Add(entry);
        }

        // Where each push on a fragment's own body is aimed, read before any own body goes (a later chunk may take
        // one of them): the pushes act on the chunks once all are made, in one pass, not one pass for every chunk.
        pushPoints.Clear();
        foreach ((PhysicsBody entry, RigidBody own, Vector3 _, Vector3 arm) in pendingImpulses)
            pushPoints.Add(ReferenceEquals(entry.Body, own) ? (Vector3)own.Position + arm : new Vector3(float.NaN));
        bool formed = false;
        foreach (List<PhysicsBody> group in groups)
        {
            if (group.Count >= 2)
            {
                Form(group);
                formed = true;
            }
        }

        if (formed)
        {
            for (int i = 0; i < pendingImpulses.Count; i++)
            {
                if (pendingImpulses[i].Entry.Cluster is { } cluster && !float.IsNaN(pushPoints[i].X))
                    Apply(cluster.Body, pendingImpulses[i].Impulse, pushPoints[i] - (Vector3)cluster.Body.Position);
            }

            pendingImpulses.RemoveAll(p => p.Entry.Cluster != null);
        }

        pushPoints.Clear();
        // Those that did not join a cluster fly alone on their own bodies, boxes and all.
        AttachAside();
        released.Clear();
        releasePushes.Clear();
        cellGroups.Clear();
        groups.Clear();
    }

    private bool CanCluster(PhysicsBody entry, out ClusterCell cell)
    {
        cell = default;
        if (entry.Body is not { MotionType: MotionType.Dynamic } body || !entry.IsDynamic || entry.Frozen || entry.Cluster != null
            || entry.Driven || entry.Dirty || entry.Colliders.Count != 1 || entry.Colliders[0] is not BoxCollider box
            || entry.Rigidbody is not { ContinuousCollision: false } rb || entry.Object.Parent != null
            || Listens(entry, entry.Object) || entry.Index < 0)
            return false;
        float speed = ((Vector3)body.Velocity).Length() + ((Vector3)body.AngularVelocity).Length() * entry.MinExtent
            + releasePushes.GetValueOrDefault(entry).Length() / rb.Mass;
        if (!(speed < LooseSpeed))
            return false;

        Quaternion q = Quaternion.Normalize(body.Orientation);
        if (q.W < 0)
            q = Quaternion.Negate(q);
        Vector3 size = Vector3.Max(Vector3.Abs(box.Size) * Vector3.Abs(entry.Object.LossyScale), new Vector3(1e-3f));
        Vector3 local = Vector3.Transform(body.Position, Quaternion.Conjugate(q)) / (size * ClusterCells);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y) || !float.IsFinite(local.Z) || MathF.Abs(local.X) > 1e6f
            || MathF.Abs(local.Y) > 1e6f || MathF.Abs(local.Z) > 1e6f)
            return false;
        cell = new ClusterCell(
            (int)MathF.Floor(local.X), (int)MathF.Floor(local.Y), (int)MathF.Floor(local.Z),
            (int)MathF.Round(q.X * 1000), (int)MathF.Round(q.Y * 1000), (int)MathF.Round(q.Z * 1000), (int)MathF.Round(q.W * 1000),
            (int)MathF.Round(size.X * 1000), (int)MathF.Round(size.Y * 1000), (int)MathF.Round(size.Z * 1000), entry.Object.Layer);
        return true;
    }

    /// <summary>A fragment joining a new cluster: where its box is and how it moves.</summary>
    private readonly record struct Joining(PhysicsBody Entry, Vector3 Position, Quaternion Rotation, Vector3 Velocity);

    private readonly List<Joining> joining = [];

    private readonly List<Vector3> pushPoints = [];

    /// <summary>Fragments moving on their own bodies become one cluster; their own bodies are kept for the next.</summary>
    private void Form(List<PhysicsBody> group)
    {
        joining.Clear();
        foreach (PhysicsBody entry in group)
            joining.Add(new Joining(entry, entry.Body!.Position, entry.Body.Orientation, entry.Body.Velocity));
        FormJoining(spin: Vector3.Zero);
        foreach (PhysicsBody entry in group)
            DropOwnBody(entry);
    }

    /// <summary>The fragments in <see cref="joining"/> become one cluster, moving as they moved.</summary>
    private void FormJoining(Vector3 spin)
    {
        float mass = 0f;
        Vector3 weighted = Vector3.Zero, momentum = Vector3.Zero;
        foreach (Joining j in joining)
        {
            float m = j.Entry.Rigidbody!.Mass;
            mass += m;
            weighted += j.Position * m;
            momentum += j.Velocity * m;
        }

        Vector3 centre = weighted / mass;
        Quaternion rotation = Quaternion.Normalize(joining[0].Rotation);
        Quaternion inverse = Quaternion.Conjugate(rotation);
        RigidBody body = TakeBody();
        FragmentCluster cluster = NewCluster(body);
        clustersFormed++;
        body.Tag = cluster;
        SetMaterial(body);
        body.BeginCollide += cluster.BeginHandler;
        body.EndCollide += cluster.EndHandler;
        blockScratch.Clear();
        foreach (Joining j in joining)
        {
            PhysicsBody entry = j.Entry;
            Vector3 offset = Vector3.Transform(j.Position - centre, inverse);
            Quaternion turn = Quaternion.Normalize(inverse * j.Rotation);
            BoxCollider box = (BoxCollider)entry.Colliders[0];
            Vector3 size = Vector3.Max(Vector3.Abs(box.Size) * Vector3.Abs(entry.Object.LossyScale), new Vector3(1e-3f));
            blockScratch.Add(new BlockMember(entry, offset, turn, size));
            entry.Cluster = cluster;
        }

        AddBlocks(cluster);
        // Placed before its boxes go on: each box then enters the broad phase once, where it is, instead of at the
        // origin and twice more as the body is moved there.
        body.Position = centre;
        body.Orientation = rotation;
        AddShapes(body, cluster.Shapes);
        body.SetMassInertia(mass);
        cluster.Mass = mass;
        body.SetActivationState(true);
        body.Velocity = momentum / mass;
        body.AngularVelocity = spin;
        cluster.PreviousPosition = centre;
        cluster.PreviousRotation = rotation;
        cluster.Index = clusters.Count;
        clusters.Add(cluster);
        joining.Clear();
    }

    /// <summary>Takes a fragment's own body out of the world while a cluster carries its box; the entry stays.</summary>
    private void DropOwnBody(PhysicsBody entry)
    {
        // Its shapes come off first (if they were ever on) and wait on the entry, to go back onto its next body of its own.
        entry.ShapesAside = false;
        GiveBack(entry.Body!, entry.BeginCollide, entry.EndCollide);
        entry.Body = null;
        int i = entry.Index;
        int last = live.Count - 1;
        live[i] = live[last];
        live[i].Index = i;
        live.RemoveAt(last);
        entry.Index = -1;
    }

    /// <summary>Every fragment of the cluster gets a body of its own again, where its box is and moving as it moved.</summary>
    private void BreakUp(FragmentCluster cluster)
    {
        if (cluster.Index < 0)
            return;
        (Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 spin) = Dissolve(cluster);
        for (int i = 0; i < cluster.Members.Count; i++)
            OwnBodyAgain(cluster, i, position, rotation, velocity, spin);
    }

    /// <summary>Takes the cluster's body out of the world (its boxes kept for a later cluster) and says how it was
    /// moving; its members are left without a body.</summary>
    private (Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin) Dissolve(FragmentCluster cluster)
    {
        RigidBody body = cluster.Body;
        Vector3 position = body.Position;
        Quaternion rotation = Quaternion.Normalize(body.Orientation);
        bool frozen = cluster.Frozen;
        Vector3 velocity = frozen ? Vector3.Zero : body.Velocity, spin = frozen ? Vector3.Zero : body.AngularVelocity;
        if (frozen)
        {
            cluster.Frozen = false;
            frozenClusterFragments -= cluster.Members.Count;
            frozenClusters--;
        }

        foreach (RigidBodyShape shape in cluster.Shapes)
            spareShapes.Push((TransformedShape)shape);
        GiveBack(body, cluster.BeginHandler, cluster.EndHandler);
        retiredClusters.Add(cluster);
        int at = cluster.Index, last = clusters.Count - 1;
        clusters[at] = clusters[last];
        clusters[at].Index = at;
        clusters.RemoveAt(last);
        cluster.Index = -1;
        foreach (PhysicsBody entry in cluster.Members)
            entry.Cluster = null;
        return (position, rotation, velocity, spin);
    }

    /// <summary>Member <paramref name="i"/> of a dissolved cluster moves on its own body, as the cluster moved.</summary>
    private void OwnBodyAgain(FragmentCluster cluster, int i, Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 spin)
    {
        PhysicsBody entry = cluster.Members[i];
        CreateBody(entry);
        RigidBody own = entry.Body!;
        (Vector3 p, Quaternion q) = cluster.MemberPose(i, position, rotation);
        own.Position = p;
        own.Orientation = q;
        AddShapes(own, entry.Shapes);
        entry.AppliedMass = 0f;
        ApplyMotion(entry, dynamic: true);
        own.Velocity = velocity + Vector3.Cross(spin, p - position);
        own.AngularVelocity = spin;
        (entry.PreviousPosition, entry.PreviousRotation) = cluster.MemberPose(i, cluster.PreviousPosition, cluster.PreviousRotation);
        entry.Unsettle();
        // Drawn once more where its body now is (see CollectMoving), or on as it moves.
        moving.Add(entry);
    }

    /// <summary>A cluster at rest is parked as one static body, as settled debris is.</summary>
    private void FreezeCluster(FragmentCluster cluster)
    {
        if (cluster.Frozen || cluster.Index < 0)
            return;
        RigidBody body = cluster.Body;
        body.MotionType = MotionType.Static;
        cluster.Frozen = true;
        frozenClusterFragments += cluster.Members.Count;
        frozenClusters++;
        clustersRested++;
        staticAwakeClusters.Add(cluster);
        cluster.PreviousPosition = body.Position;
        cluster.PreviousRotation = body.Orientation;
    }

    /// <summary>A frozen cluster moves again, whole; it wakes in the next step.</summary>
    private void ThawCluster(FragmentCluster cluster)
    {
        if (!cluster.Frozen || cluster.Index < 0)
            return;
        cluster.Frozen = false;
        frozenClusterFragments -= cluster.Members.Count;
        frozenClusters--;
        RigidBody body = cluster.Body;
        body.MotionType = MotionType.Dynamic;
        body.SetActivationState(true);
        cluster.SettleSeconds = 0f;
        cluster.SettleAnchor = new Vector3(float.NaN);
        cluster.PreviousPosition = body.Position;
        cluster.PreviousRotation = body.Orientation;
        cluster.ShownAtRest = false;
        foreach (PhysicsBody entry in cluster.Members)
            entry.ThawedAtStep = stepIndex;
    }

    private void QueueClusterThaw(FragmentCluster cluster)
    {
        if (cluster.Frozen && !cluster.ThawQueued)
        {
            cluster.ThawQueued = true;
            clusterThaws.Add(cluster);
        }
    }

    private void ThawQueuedClusters()
    {
        if (clusterThaws.Count == 0)
            return;
        if (clusterThaws.Count > 1)
            clusterThaws.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (FragmentCluster cluster in clusterThaws)
        {
            cluster.ThawQueued = false;
            ThawCluster(cluster);
        }

        clusterThaws.Clear();
    }

    private void SleepStaticClusters()
    {
        int kept = 0;
        for (int i = 0; i < staticAwakeClusters.Count; i++)
        {
            FragmentCluster cluster = staticAwakeClusters[i];
            if (cluster.Index < 0 || cluster.Body is not { MotionType: MotionType.Static, IsActive: true } body)
                continue;
            if (!OnlyStatic(body.Island))
            {
                staticAwakeClusters[kept++] = cluster;
                continue;
            }

            world!.ForceSleepIsland(body.Island);
        }

        staticAwakeClusters.RemoveRange(kept, staticAwakeClusters.Count - kept);
    }

    private readonly List<int> splitFirst = [];
    private readonly List<int> splitSecond = [];

    /// <summary>
    /// A hard hit cracks a cluster across its longest side: each half of two or more fragments goes on as a smaller
    /// cluster, a lone fragment as itself. Every piece moves on as it moved; no fragment takes a body of its own on
    /// the way from the whole to a half.
    /// </summary>
    private void Split(FragmentCluster cluster)
    {
        if (cluster.Index < 0)
            return;
        clustersSplit++;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 offset in cluster.Offsets)
        {
            min = Vector3.Min(min, offset);
            max = Vector3.Max(max, offset);
        }

        Vector3 spread = max - min;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        float middle = Get(min + spread / 2, axis);
        splitFirst.Clear();
        splitSecond.Clear();
        for (int i = 0; i < cluster.Members.Count; i++)
            (Get(cluster.Offsets[i], axis) < middle ? splitFirst : splitSecond).Add(i);
        (Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 spin) = Dissolve(cluster);
        Rejoin(cluster, splitFirst, position, rotation, velocity, spin);
        Rejoin(cluster, splitSecond, position, rotation, velocity, spin);
        splitFirst.Clear();
        splitSecond.Clear();
    }

    /// <summary>Members of a dissolved cluster go on together as a new one, or alone if only one.</summary>
    private void Rejoin(FragmentCluster cluster, List<int> members, Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 spin)
    {
        if (members.Count == 1)
        {
            OwnBodyAgain(cluster, members[0], position, rotation, velocity, spin);
            return;
        }

        if (members.Count == 0)
            return;
        joining.Clear();
        foreach (int i in members)
        {
            (Vector3 p, Quaternion q) = cluster.MemberPose(i, position, rotation);
            joining.Add(new Joining(cluster.Members[i], p, q, velocity + Vector3.Cross(spin, p - position)));
        }

        FormJoining(spin);
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private void BreakAll()
    {
        while (clusters.Count > 0)
            BreakUp(clusters[^1]);
    }

    private void QueueBreak(FragmentCluster cluster)
    {
        if (cluster.BreakQueued || cluster.Index < 0)
            return;
        cluster.BreakQueued = true;
        breakQueue.Add(cluster);
    }

    /// <summary>After a step: the clusters hit hard break, those at rest are frozen as their fragments.</summary>
    private void SettleAndBreakClusters()
    {
        if (clusters.Count == 0)
            return;
        foreach (FragmentCluster cluster in clusters)
        {
            RigidBody body = cluster.Body;
            if (cluster.Frozen)
                continue;
            if (!body.IsActive)
            {
                restingClusters.Add(cluster);
                continue;
            }

            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            if (!(Vector3.DistanceSquared(position, cluster.SettleAnchor) <= SettleDistance * SettleDistance)
                || MathF.Abs(Quaternion.Dot(rotation, cluster.SettleAnchorRotation)) < SettleCosHalfAngle)
            {
                cluster.SettleAnchor = position;
                cluster.SettleAnchorRotation = rotation;
                cluster.SettleSeconds = 0f;
            }
            else
            {
                cluster.SettleSeconds += FixedStepSeconds;
                if (cluster.SettleSeconds >= SettleSeconds)
                    restingClusters.Add(cluster);
            }
        }

        if (breakQueue.Count > 1)
            breakQueue.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (FragmentCluster cluster in breakQueue)
        {
            cluster.BreakQueued = false;
            Split(cluster);
        }

        breakQueue.Clear();
        foreach (FragmentCluster cluster in restingClusters)
            FreezeCluster(cluster);
        restingClusters.Clear();
    }

    /// <summary>Game code moved a fragment that a cluster carries: the fragment (and its chunk) goes its own way.</summary>
    private void BreakMovedClusters()
    {
        for (int c = clusters.Count - 1; c >= 0; c--)
        {
            if (c >= clusters.Count)
                continue;
            FragmentCluster cluster = clusters[c];
            foreach (PhysicsBody entry in cluster.Members)
            {
                if (entry.SyncedPoseVersion != entry.Object.PoseVersion)
                {
                    BreakUp(cluster);
                    break;
                }
            }
        }
    }

    private void RememberClusterPoses()
    {
        foreach (FragmentCluster cluster in clusters)
        {
            cluster.PreviousPosition = cluster.Body.Position;
            cluster.PreviousRotation = cluster.Body.Orientation;
        }
    }

    /// <summary>Each cluster's fragments show where their boxes are, between the last two steps as single bodies do.</summary>
    private void WriteBackClusters(float alpha)
    {
        foreach (FragmentCluster cluster in clusters)
        {
            RigidBody body = cluster.Body;
            if (cluster.Frozen && cluster.ShownAtRest)
                continue;
            cluster.ShownAtRest = cluster.Frozen;
            Vector3 position = body.Position;
            Quaternion rotation = Quaternion.Normalize(body.Orientation);
            if (alpha < 1f && !cluster.Frozen)
            {
                position = Vector3.Lerp(cluster.PreviousPosition, position, alpha);
                rotation = Quaternion.Normalize(Quaternion.Slerp(cluster.PreviousRotation, rotation, alpha));
            }

            for (int i = 0; i < cluster.Members.Count; i++)
            {
                PhysicsBody entry = cluster.Members[i];
                (Vector3 p, Quaternion q) = cluster.MemberPose(i, position, rotation);
                if (p == entry.LastPosition && q == entry.LastRotation)
                    continue;
                entry.Object.SetPositionAndRotation(p - Vector3.Transform(entry.LocalOrigin, q), q);
                entry.SyncedPoseVersion = entry.Object.PoseVersion;
                entry.LastPosition = p;
                entry.LastRotation = q;
            }
        }
    }

    /// <summary>What a new contact does to the cluster on one side: a frozen one thaws when something moving meets
    /// it fast enough, a moving one cracks when the meeting is hard: when it changes the cluster's own speed by as
    /// much as landing on the ground at <see cref="BreakSpeed"/> does. Two equal chunks meeting share the blow; a
    /// lone brick striking a chunk of eight barely moves it.</summary>
    private void Impact(RigidBody body, RigidBody other, float speed2)
    {
        if (body.Tag is not FragmentCluster cluster)
            return;
        if (cluster.Frozen)
        {
            if (speed2 >= ThawSpeed * ThawSpeed && Moves(other))
                QueueClusterThaw(cluster);
        }
        else if (speed2 * Square(ShareOfChange(body, other)) >= BreakSpeed * BreakSpeed)
        {
            QueueBreak(cluster);
        }
    }

    private static float Square(float x) => x * x;

    /// <summary>The part of a meeting's change of speed that falls on <paramref name="body"/>: all of it against
    /// something that does not move, half of it against an equal body.</summary>
    private static float ShareOfChange(RigidBody body, RigidBody other)
    {
        float own = InverseMass(body), theirs = InverseMass(other);
        return own + theirs > 0f ? own / (own + theirs) : 0f;
    }

    /// <summary>From the game's own masses and motion, settled debris weighed as moving debris: whether a piece of
    /// debris is parked yet depends on how long the scene has been played, and a replay must crack what the
    /// recording cracked.</summary>
    private static float InverseMass(RigidBody body) => body.Tag switch
    {
        FragmentCluster cluster => cluster.Mass > 0f ? 1f / cluster.Mass : 0f,
        PhysicsBody { IsDynamic: true, Rigidbody.Mass: > 0f and var mass } => 1f / mass,
        PhysicsBody => 0f,
        _ => body.MotionType == MotionType.Dynamic && body.Mass > 0f ? 1f / body.Mass : 0f,
    };

    private static bool Moves(RigidBody body) => body.Tag switch
    {
        PhysicsBody entry => Moves(entry),
        FragmentCluster cluster => !cluster.Frozen,
        _ => body.MotionType != MotionType.Static,
    };

    /// <summary>A body leaving a frozen cluster from below may have been holding it up.</summary>
    private void OnClusterEndCollide(FragmentCluster self, Arbiter arbiter)
    {
        if (!self.Frozen || self.Index < 0)
            return;
        RigidBody other = ReferenceEquals(arbiter.Body1, self.Body) ? arbiter.Body2 : arbiter.Body1;
        if (Moves(other) && other.Position.Y < self.Body.Position.Y)
            QueueClusterThaw(self);
    }

    /// <summary>A contact of a cluster's box: heard by the fragment it belongs to; a hard one breaks the cluster.</summary>
    private void OnClusterBeginCollide(FragmentCluster self, Arbiter arbiter)
    {
        RigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        bool selfFirst = ReferenceEquals(b1, self.Body);
        // A pair of clusters raises this on both: the first body's cluster takes it.
        if (!selfFirst && b1.Tag is FragmentCluster)
            return;
        ref ContactData data = ref arbiter.Handle.Data;
        Vector3 va = b1.Velocity, vb = b2.Velocity;
        float speed2 = (va - vb).LengthSquared();
        Impact(b1, b2, speed2);
        Impact(b2, b1, speed2);

        Vector3 point = (Vector3)b1.Position + (Vector3)data.Contact0.RelativePosition1;
        if (!TryOwner(b1, data.Key.Key1, data.Key.Key2, point, out PhysicsBody a, out Collider ca)
            || !TryOwner(b2, data.Key.Key1, data.Key.Key2, point, out PhysicsBody b, out Collider cb))
            return;
        RecordContact(a, ca, b, cb, va, vb, point);
    }
}
