using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// Keeping Jitter bodies in step with colliders, rigid bodies and transforms. Jitter2 has no enable flag and a
// removed body cannot come back, so a body is created when its object gets a live collider and removed when it
// has none left. Changes are marked and carried out lazily, before a step, a query or a body operation.
public sealed partial class PhysicsWorld
{
    private const float PoseEpsilon = 1e-5f;
    private readonly List<PhysicsBody> writeBuffer = [];
    private readonly List<PhysicsBody> driven = [];

    internal void Attach(Component c) => MarkDirty(c);

    internal void Detach(Component c) => MarkDirty(c);

    internal void OnMotionTypeChanged(Rigidbody rb) => MarkDirty(rb);

    internal void OnColliderChanged(Collider c)
    {
        if (byObject.TryGetValue(c.SceneObject, out PhysicsBody? entry))
        {
            entry.ShapesDirty = true;
            MarkDirty(entry);
        }
    }

    private void MarkDirty(Component c)
    {
        if (c is not (Collider or Rigidbody))
            return;
        SceneObject o = c.SceneObject;
        if (o.Scene.Slicer is { } background)
        {
            // A scene built behind the running one gets no bodies before it runs; its marks keep their order.
            background.DeferredPhysics.Add(c);
            return;
        }

        MarkDirtyNow(c);
    }

    /// <summary>A scene built in the background starts running: its bodies are marked as a direct build marks them.</summary>
    internal void ReplayMarks(List<Component> marks)
    {
        foreach (Component c in marks)
            MarkDirtyNow(c);
    }

    private void MarkDirtyNow(Component c)
    {
        SceneObject o = c.SceneObject;
        if (!byObject.TryGetValue(o, out PhysicsBody? entry))
        {
            entry = new PhysicsBody(o);
            byObject.Add(o, entry);
        }

        MarkDirty(entry);
    }

    private void MarkDirty(PhysicsBody entry)
    {
        if (entry.Dirty)
            return;
        entry.Dirty = true;
        dirty.Add(entry);
    }

    /// <summary>Creates, rebuilds and removes bodies for every marked object.</summary>
    private void SyncStructure()
    {
        if (dirty.Count == 0)
            return;
        // An entry brought up to date on its own meanwhile stays listed but is no longer dirty.
        for (int i = 0; i < dirty.Count; i++)
        {
            if (dirty[i].Dirty)
                Rebuild(dirty[i]);
        }

        dirty.Clear();
    }

    /// <summary>Brings one body up to date (structure and pose) before an operation on it.</summary>
    private PhysicsBody? SyncOne(Component c)
    {
        if (!c.IsActiveAndEnabled || !byObject.TryGetValue(c.SceneObject, out PhysicsBody? entry))
            return null;
        if (entry.Cluster != null)
            BreakUp(entry.Cluster);
        if (entry.Dirty)
            Rebuild(entry);

        if (entry.Body == null)
            return null;
        SyncPose(entry, drive: false, 0);
        return entry;
    }

    private void Rebuild(PhysicsBody entry)
    {
        // Whatever game code changed on a member (motion, colliders, activity) it changed on a body of its own.
        if (entry.Cluster != null)
            BreakUp(entry.Cluster);
        entry.Dirty = false;
        SceneObject o = entry.Object;
        colliderBuffer.Clear();
        Rigidbody? rb = null;
        if (!o.IsDestroyed && o.ActiveInHierarchy)
        {
            foreach (Component c in o.Components)
            {
                if (c is Collider col && col.IsActiveAndEnabled)
                    colliderBuffer.Add(col);
                else if (rb == null && c is Rigidbody r && r.IsActiveAndEnabled)
                    rb = r;
            }
        }

        if (colliderBuffer.Count == 0)
        {
            RemoveBody(entry);
            byObject.Remove(o);
            return;
        }

        bool created = false;
        if (entry.Body == null)
        {
            CreateBody(entry);
            created = true;
        }

        bool sameColliders = entry.Colliders.Count == colliderBuffer.Count;
        for (int i = 0; sameColliders && i < colliderBuffer.Count; i++)
            sameColliders = ReferenceEquals(entry.Colliders[i], colliderBuffer[i]);
        if (created || !sameColliders || entry.ShapesDirty)
        {
            entry.Colliders.Clear();
            entry.Colliders.AddRange(colliderBuffer);
            // A new body is put where its object is before its boxes go on, so each enters the broad phase once, in
            // place, not at the origin and again when the pose is synced; a new body that moves keeps its boxes
            // aside until the next step. Neither while debris lies frozen: the pose sync below thaws what touches
            // the body where it stood before, and a new body stood at the origin.
            bool nothingFrozen = frozenCount == 0 && frozenClusterFragments == 0;
            bool moves = rb is { IsKinematic: false };
            BuildShapes(entry, placeFirst: created && nothingFrozen, aside: created && nothingFrozen && moves && Clustering);
        }

        colliderBuffer.Clear();
        entry.Rigidbody = rb;
        ApplyMotion(entry, rb != null && !rb.IsKinematic);
        if (!created)
            AttachAside(entry);
        SyncPose(entry, drive: false, 0);
    }

    private readonly List<Collider> colliderBuffer = [];

    private void CreateBody(PhysicsBody entry)
    {
        RigidBody body = TakeBody();
        body.Tag = entry;
        SetMaterial(body);
        // Made once per entry: a fragment parted from a cluster gets a new body, not new handlers.
        if (entry.BeginCollide == null)
            MakeHandlers(entry);
        body.BeginCollide += entry.BeginCollide;
        body.EndCollide += entry.EndCollide;
        entry.Body = body;
        entry.Index = live.Count;
        live.Add(entry);
    }

    // A method of its own: the closure that captures the entry is then made only here, not on every call above.
    private void MakeHandlers(PhysicsBody entry)
    {
        entry.BeginCollide = arbiter => OnBeginCollide(entry, arbiter);
        entry.EndCollide = arbiter => OnEndCollide(entry, arbiter);
    }

    private static void SetMaterial(RigidBody body)
    {
        body.Friction = 0.6f;
        body.Restitution = 0.05f;
        body.Damping = (0.002f, 0.01f);
        body.DeactivationTime = TimeSpan.FromSeconds(0.5);
    }

    private void ApplyMotion(PhysicsBody entry, bool dynamic)
    {
        RigidBody body = entry.Body!;
        if (entry.Frozen)
        {
            // Already static in Jitter: holding it costs nothing; letting it go thaws it.
            entry.Frozen = false;
            frozenCount--;
            if (!dynamic)
                body.EnableCcd = false;
        }

        if (dynamic)
        {
            if (!entry.IsDynamic)
                released.Add(entry);
            float mass = entry.Rigidbody!.Mass;
            if (body.MotionType != MotionType.Dynamic)
            {
                body.MotionType = MotionType.Dynamic;
                body.SetActivationState(true);
                entry.Unsettle();
                entry.PreviousPosition = body.Position;
                entry.PreviousRotation = body.Orientation;
            }

            if (entry.AppliedMass != mass)
            {
                body.SetMassInertia(mass);
                entry.AppliedMass = mass;
            }

            entry.Driven = false;
        }
        else
        {
            if (body.MotionType == MotionType.Dynamic)
            {
                body.MotionType = MotionType.Static;
                staticAwake.Add(entry);
                // Stop where the player sees it, not up to a step ahead of the drawn pose.
                if (float.IsFinite(entry.LastPosition.X))
                {
                    body.Position = entry.LastPosition;
                    body.Orientation = entry.LastRotation;
                }
            }
            body.EnableCcd = false;
        }

        entry.IsDynamic = dynamic;
    }

    private void BuildShapes(PhysicsBody entry, bool placeFirst = false, bool aside = false)
    {
        entry.ShapesDirty = false;
        RigidBody body = entry.Body!;
        SceneObject o = entry.Object;
        Vector3 scale = o.LossyScale;
        Vector3 absScale = Vector3.Abs(scale);
        int n = entry.Colliders.Count;
        Span<Vector3> centers = n <= 8 ? stackalloc Vector3[n] : new Vector3[n];
        Span<float> volumes = n <= 8 ? stackalloc float[n] : new float[n];
        var raw = new RigidBodyShape[n];
        float minExtent = float.MaxValue;
        float totalVolume = 0f;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            Collider c = entry.Colliders[i];
            centers[i] = c.Center * scale;
            if (c is SphereCollider sphere)
            {
                float r = MathF.Max(MathF.Abs(sphere.Radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), 1e-3f);
                raw[i] = new SphereShape(r);
                volumes[i] = 4f / 3f * MathF.PI * r * r * r;
                minExtent = MathF.Min(minExtent, 2f * r);
            }
            else
            {
                Vector3 size = c is BoxCollider box ? Vector3.Abs(box.Size) * absScale : absScale;
                size = Vector3.Max(size, new Vector3(1e-3f));
                raw[i] = new BoxShape(size);
                volumes[i] = size.X * size.Y * size.Z;
                minExtent = MathF.Min(minExtent, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            }

            totalVolume += volumes[i];
            weighted += centers[i] * volumes[i];
        }

        // The body's origin is the shapes' centroid, so Jitter rotates it about its centre of mass.
        Vector3 origin = n == 1 ? centers[0] : weighted / totalVolume;
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        entry.Shapes.Clear();
        for (int i = 0; i < n; i++)
        {
            Vector3 offset = centers[i] - origin;
            RigidBodyShape shape = offset.LengthSquared() > 1e-12f ? new TransformedShape(raw[i], (JVector)offset) : raw[i];
            entry.Shapes.Add(shape);
        }

        if (placeFirst)
        {
            Quaternion rotation = o.Rotation;
            body.Position = o.Position + Vector3.Transform(origin, rotation);
            body.Orientation = rotation;
        }

        entry.ShapesAside = false;
        if (aside)
            SetAside(entry);
        else
            AddShapes(body, entry.Shapes);
        entry.AppliedMass = 0f;
        entry.LocalOrigin = origin;
        entry.MinExtent = minExtent;
        entry.SyncedScale = scale;
        entry.SyncedPoseVersion = int.MinValue;
    }

    private void RemoveBody(PhysicsBody entry)
    {
        if (entry.Body == null)
            return;
        if (entry.Frozen)
        {
            entry.Frozen = false;
            frozenCount--;
        }

        ThawTouching(entry.Body);
        world!.Remove(entry.Body);
        entry.Body = null;
        entry.Colliders.Clear();
        entry.Shapes.Clear();
        entry.ShapesAside = false;
        int i = entry.Index;
        int last = live.Count - 1;
        live[i] = live[last];
        live[i].Index = i;
        live.RemoveAt(last);
        entry.Index = -1;
        entry.Driven = false;
    }

    private static (Vector3 Position, Quaternion Rotation) TargetPose(PhysicsBody entry)
    {
        SceneObject o = entry.Object;
        Quaternion rotation = o.Rotation;
        return (o.Position + Vector3.Transform(entry.LocalOrigin, rotation), rotation);
    }

    private static bool ClosePose(Vector3 p1, Quaternion r1, Vector3 p2, Quaternion r2) =>
        Vector3.DistanceSquared(p1, p2) <= DriveTolerance * DriveTolerance && MathF.Abs(Quaternion.Dot(r1, r2)) >= 1f - 1e-6f;

    private const float DriveTolerance = 1e-3f;

    private static bool SamePose(Vector3 p1, Quaternion r1, Vector3 p2, Quaternion r2) =>
        Vector3.DistanceSquared(p1, p2) <= PoseEpsilon * PoseEpsilon && MathF.Abs(Quaternion.Dot(r1, r2)) >= 1f - 1e-7f;

    /// <summary>
    /// Before a frame's steps, every body follows its transform where game code moved it (see <see cref="SyncPose"/>).
    /// In a frame that runs no step only dynamic bodies do, as their write-back would undo the move: a moved kinematic
    /// or static body waits for the next step (driven by velocity then) or the next query that needs it.
    /// </summary>
    private void SyncPoses(int steps)
    {
        if (steps == 0)
        {
            for (int i = 0; i < live.Count; i++)
            {
                PhysicsBody entry = live[i];
                if (entry.IsDynamic && entry.SyncedPoseVersion != entry.Object.PoseVersion)
                    SyncPose(entry, drive: false, 0);
            }

            return;
        }

        driven.Clear();
        int parkBudget = ParkPerFrame;
        for (int i = 0; i < live.Count; i++)
        {
            PhysicsBody entry = live[i];
            if (entry.Driven)
            {
                entry.Driven = false;
                entry.IdleDriveFrames = 0;
            }
            else if (!entry.IsDynamic && entry.Body!.MotionType == MotionType.Kinematic && ++entry.IdleDriveFrames > 2 && parkBudget > 0)
            {
                parkBudget--;
                Park(entry);
            }

            SyncPose(entry, drive: true, steps);
        }
    }

    // Kinematic bodies that stopped moving go back to the cheap static kind, a bounded number a frame: a whole
    // building's fragments end their rewind together.
    private const int ParkPerFrame = 200;

    private void Park(PhysicsBody entry)
    {
        RigidBody body = entry.Body!;
        body.MotionType = MotionType.Static;
        staticAwake.Add(entry);
        // Drives land within a small tolerance; the parked body sits exactly where its object is.
        if (float.IsFinite(entry.LastPosition.X) && !SamePose(entry.LastPosition, entry.LastRotation, body.Position, body.Orientation))
        {
            body.Position = entry.LastPosition;
            body.Orientation = entry.LastRotation;
        }
    }

    /// <summary>
    /// Game code moved the object (its pose version changed): a dynamic body is teleported; a static or kinematic one
    /// is driven by velocity over this frame's steps when <paramref name="drive"/> is set (so it pushes what rests on
    /// it), otherwise teleported.
    /// </summary>
    private void SyncPose(PhysicsBody entry, bool drive, int steps)
    {
        SceneObject o = entry.Object;
        if (entry.SyncedPoseVersion == o.PoseVersion)
            return;
        entry.SyncedPoseVersion = o.PoseVersion;
        if (o.LossyScale != entry.SyncedScale)
        {
            BuildShapes(entry);
            entry.SyncedPoseVersion = o.PoseVersion;
            if (entry.IsDynamic && entry.Rigidbody != null)
            {
                entry.Body!.SetMassInertia(entry.Rigidbody.Mass);
                entry.AppliedMass = entry.Rigidbody.Mass;
            }
        }

        RigidBody body = entry.Body!;
        (Vector3 position, Quaternion rotation) = TargetPose(entry);
        if (SamePose(position, rotation, entry.LastPosition, entry.LastRotation))
            return;   // still what physics last showed: nothing for the body to follow
        Vector3 current = body.Position;
        Quaternion currentRotation = body.Orientation;
        if (!entry.IsDynamic && drive && steps > 0)
        {
            float seconds = steps * FixedStepSeconds;
            ThawAround(body, position);
            if (body.MotionType != MotionType.Kinematic)
                body.MotionType = MotionType.Kinematic;
            body.Velocity = (position - current) / seconds;
            body.AngularVelocity = AngularVelocityBetween(currentRotation, rotation, seconds);
            entry.Driven = true;
            entry.IdleDriveFrames = 0;
            entry.DrivePosition = position;
            entry.DriveRotation = rotation;
            driven.Add(entry);
            return;
        }

        if (entry.Frozen)
            Thaw(entry);   // game code moved it: it may land anywhere
        ThawTouching(body);   // and what rested on it where it was loses its support

        if (!SamePose(position, rotation, current, currentRotation))
        {
            body.Position = position;
            body.Orientation = rotation;
        }

        entry.LastPosition = position;
        entry.LastRotation = rotation;
        entry.PreviousPosition = position;
        entry.PreviousRotation = rotation;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float seconds)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0)
            delta = Quaternion.Negate(delta);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / seconds);
    }

    /// <summary>
    /// Driven bodies stop on their targets. Integration lands within a hair of them; only a body further off is set
    /// in place, since every position set costs a broad-phase update and its contacts. The next drive starts from
    /// where the body is, so the hair never adds up, and a body parked at rest is set exactly.
    /// </summary>
    private void FinishDrives()
    {
        foreach (PhysicsBody entry in driven)
        {
            if (!entry.Driven || entry.Body is not { } body)
                continue;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            if (!ClosePose(entry.DrivePosition, entry.DriveRotation, body.Position, body.Orientation))
            {
                body.Position = entry.DrivePosition;
                body.Orientation = entry.DriveRotation;
            }

            entry.LastPosition = entry.DrivePosition;
            entry.LastRotation = entry.DriveRotation;
        }
    }

    /// <summary>
    /// Each awake dynamic body's pose before the step about to run, for drawing between steps. A body at rest keeps
    /// the pose it came to rest at, which is where it still is.
    /// </summary>
    private void RememberPreviousPoses()
    {
        foreach (RigidBody body in world!.RigidBodies.Active)
        {
            if (body.Tag is not PhysicsBody { IsDynamic: true, Frozen: false } entry)
                continue;
            entry.PreviousPosition = body.Position;
            entry.PreviousRotation = body.Orientation;
        }
    }

    private readonly List<PhysicsBody> moving = [];
    private readonly List<PhysicsBody> movingNext = [];
    private readonly List<PhysicsBody> stopped = [];
    private long movingRound;

    /// <summary>
    /// After a frame's steps: the dynamic bodies whose drawn pose can change until the next step, that is the awake
    /// ones, plus those that stopped in these steps, drawn once more where they came to rest.
    /// </summary>
    private void CollectMoving()
    {
        movingRound++;
        movingNext.Clear();
        stopped.Clear();
        foreach (RigidBody body in world!.RigidBodies.Active)
        {
            if (body.Tag is not PhysicsBody { IsDynamic: true, Frozen: false } entry || entry.MovingRound == movingRound)
                continue;
            entry.MovingRound = movingRound;
            movingNext.Add(entry);
        }

        foreach (PhysicsBody entry in moving)
        {
            if (entry.MovingRound == movingRound || entry.Body is not { } body || !entry.IsDynamic)
                continue;
            entry.MovingRound = movingRound;
            entry.PreviousPosition = body.Position;
            entry.PreviousRotation = body.Orientation;
            stopped.Add(entry);
            // Put to sleep by Jitter: frozen too, so a later hit wakes what it touches instead of the whole island.
            if (!body.IsActive)
                Freeze(entry);
        }

        moving.Clear();
        moving.AddRange(movingNext);
        movingNext.Clear();
    }

    /// <summary>
    /// Dynamic bodies write their pose back, parents before children. The pose drawn lies between the last two steps,
    /// <paramref name="alpha"/> of the way, so motion looks even although frames and steps do not line up.
    /// </summary>
    private void WriteBack(float alpha)
    {
        writeBuffer.Clear();
        bool nested = false;
        Gather(moving, alpha, ref nested);
        Gather(stopped, alpha, ref nested);
        stopped.Clear();
        if (nested)
            writeBuffer.Sort(ParentsFirst);
        foreach (PhysicsBody entry in writeBuffer)
        {
            Vector3 p = entry.ShownPosition;
            Quaternion q = entry.ShownRotation;
            entry.Object.SetPositionAndRotation(p - Vector3.Transform(entry.LocalOrigin, q), q);
            entry.SyncedPoseVersion = entry.Object.PoseVersion;
            entry.LastPosition = p;
            entry.LastRotation = q;
        }

        writeBuffer.Clear();
    }

    private void Gather(List<PhysicsBody> entries, float alpha, ref bool nested)
    {
        foreach (PhysicsBody entry in entries)
        {
            if (!entry.IsDynamic || entry.Body == null)
                continue;
            (Vector3 p, Quaternion q) = Shown(entry, alpha);
            if (p == entry.LastPosition && q == entry.LastRotation)
                continue;
            entry.ShownPosition = p;
            entry.ShownRotation = q;
            writeBuffer.Add(entry);
            nested |= entry.Object.Parent != null;
        }
    }

    private static readonly Comparison<PhysicsBody> ParentsFirst = (a, b) =>
        Depth(a.Object) != Depth(b.Object) ? Depth(a.Object).CompareTo(Depth(b.Object)) : a.Object.CreationOrder.CompareTo(b.Object.CreationOrder);

    private static (Vector3 Position, Quaternion Rotation) Shown(PhysicsBody entry, float alpha)
    {
        RigidBody body = entry.Body!;
        Vector3 position = body.Position;
        Quaternion rotation = Quaternion.Normalize(body.Orientation);
        if (alpha >= 1f || !float.IsFinite(entry.PreviousPosition.X))
            return (position, rotation);
        return (Vector3.Lerp(entry.PreviousPosition, position, alpha), Quaternion.Normalize(Quaternion.Slerp(entry.PreviousRotation, rotation, alpha)));
    }

    private static int Depth(SceneObject o)
    {
        int depth = 0;
        for (SceneObject? p = o.Parent; p != null; p = p.Parent)
            depth++;
        return depth;
    }

    // ----- per-body state -----

    internal Vector3 GetVelocity(Rigidbody rb) =>
        ClusterOf(rb) is { } member ? member.Cluster.PointVelocity(member.Index)
        : SyncOne(rb) is { Body: { MotionType: not MotionType.Static } body } ? body.Velocity : Vector3.Zero;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (!IsFinite(v, nameof(SetVelocity)) || SyncOne(rb) is not { IsDynamic: true, Body: { } body } entry)
            return;
        Thaw(entry);
        body.Velocity = v;
        body.SetActivationState(true);
    }

    internal Vector3 GetAngularVelocity(Rigidbody rb) =>
        ClusterOf(rb) is { } member ? (Vector3)member.Cluster.Body.AngularVelocity
        : SyncOne(rb) is { Body: { MotionType: not MotionType.Static } body } ? body.AngularVelocity : Vector3.Zero;

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        if (!IsFinite(v, nameof(SetAngularVelocity)) || SyncOne(rb) is not { IsDynamic: true, Body: { } body } entry)
            return;
        Thaw(entry);
        body.AngularVelocity = v;
        body.SetActivationState(true);
    }

    /// <summary>True for a body at rest in the simulation (frozen debris too), and for one that is not simulated at all.</summary>
    internal bool IsSleeping(Rigidbody rb) => ClusterOf(rb) is { } member ? member.Cluster.Frozen || !member.Cluster.Body.IsActive : SyncOne(rb) is not { IsDynamic: true, Frozen: false, Body.IsActive: true };

    private bool IsFinite(Vector3 v, string operation)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
            return true;
        engine.Log.Warning($"Physics: {operation} ignored a non-finite value {v}.");
        return false;
    }
}
