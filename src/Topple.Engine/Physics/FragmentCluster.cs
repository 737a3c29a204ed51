using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Topple.Engine;

/// <summary>
/// Neighbouring fragments released together, moving as one Jitter body that carries all their boxes until a hard
/// hit cracks it or game code parts it; at rest it is frozen whole. Its members keep their own entries (colliders, rigid bodies, objects) but no
/// body of their own meanwhile; each sits at a fixed pose in the cluster's frame. Once broken up it is kept and
/// used again for a later cluster, lists, contact handlers and all, so cracking debris does not feed the collector.
/// </summary>
internal sealed class FragmentCluster
{
    /// <summary>Creation sequence: breaks queued in one step are carried out in this order, so runs repeat.</summary>
    public long Id { get; private set; }

    public RigidBody Body { get; private set; } = null!;

    /// <summary>The handlers on <see cref="Body"/>'s contact events, made once for this object.</summary>
    public Action<Arbiter>? BeginHandler { get; set; }

    public Action<Arbiter>? EndHandler { get; set; }

    public List<PhysicsBody> Members { get; } = [];

    /// <summary>The members' masses together.</summary>
    public float Mass { get; set; }

    /// <summary>The boxes on <see cref="Body"/>: each covers a block of neighbouring members, so a whole chunk of
    /// wall is one box to the solver.</summary>
    public List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>Where each of <see cref="Shapes"/> starts in <see cref="Members"/> (members are kept in shape order);
    /// it ends where the next one starts.</summary>
    public List<int> ShapeStarts { get; } = [];

    /// <summary>Each member's box size, parallel to <see cref="Members"/>.</summary>
    public List<Vector3> Sizes { get; } = [];

    /// <summary>Each member's body origin in the cluster's frame.</summary>
    public List<Vector3> Offsets { get; } = [];

    /// <summary>Each member's rotation in the cluster's frame.</summary>
    public List<Quaternion> Turns { get; } = [];

    /// <summary>Index in the world's cluster list (swap-removal); -1 once broken up.</summary>
    public int Index { get; set; } = -1;

    public bool BreakQueued { get; set; }

    public bool ThawQueued { get; set; }

    /// <summary>At rest and parked as a static body, as settled debris is.</summary>
    public bool Frozen { get; set; }

    /// <summary>Frozen, and its fragments already drawn where it stopped.</summary>
    public bool ShownAtRest { get; set; }

    public Vector3 PreviousPosition { get; set; }

    public Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    public float SettleSeconds { get; set; }

    public Vector3 SettleAnchor { get; set; } = new(float.NaN);

    public Quaternion SettleAnchorRotation { get; set; } = Quaternion.Identity;

    /// <summary>Starts this object over as cluster <paramref name="id"/> on a new body, with no members.</summary>
    public void Begin(long id, RigidBody body)
    {
        Id = id;
        Body = body;
        Members.Clear();
        Shapes.Clear();
        ShapeStarts.Clear();
        Sizes.Clear();
        Offsets.Clear();
        Turns.Clear();
        Index = -1;
        BreakQueued = ThawQueued = Frozen = ShownAtRest = false;
        PreviousPosition = Vector3.Zero;
        PreviousRotation = SettleAnchorRotation = Quaternion.Identity;
        SettleSeconds = 0f;
        SettleAnchor = new Vector3(float.NaN);
    }

    /// <summary>The shape a contact names (by either of the pair's shape ids).</summary>
    public int ShapeOfId(ulong key1, ulong key2)
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            if (Shapes[i].ShapeId == key1 || Shapes[i].ShapeId == key2)
                return i;
        }

        return 0;
    }

    public int ShapeOf(RigidBodyShape shape)
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            if (ReferenceEquals(Shapes[i], shape))
                return i;
        }

        return 0;
    }

    /// <summary>Of the members shape <paramref name="shape"/> covers, the one whose box is nearest to a point in the
    /// world (ties to the first); the distance is zero inside.</summary>
    public int MemberNear(int shape, Vector3 point, out float distance)
    {
        (int start, int end) = MembersOf(shape);
        Vector3 local = ToLocal(point);
        int best = start;
        distance = float.MaxValue;
        for (int i = start; i < end; i++)
        {
            float d = DistanceToMember(i, local);
            if (d < distance)
                (best, distance) = (i, d);
        }

        return best;
    }

    /// <summary>The members shape <paramref name="shape"/> covers: from <c>Start</c> up to, not including, <c>End</c>.</summary>
    public (int Start, int End) MembersOf(int shape) =>
        (ShapeStarts[shape], shape + 1 < ShapeStarts.Count ? ShapeStarts[shape + 1] : Members.Count);

    /// <summary>A point in the world in the cluster's frame.</summary>
    public Vector3 ToLocal(Vector3 point) =>
        Vector3.Transform(point - (Vector3)Body.Position, Quaternion.Conjugate(Quaternion.Normalize(Body.Orientation)));

    /// <summary>Distance from a point in the cluster's frame to member <paramref name="i"/>'s box; zero inside.</summary>
    public float DistanceToMember(int i, Vector3 local)
    {
        Vector3 p = Vector3.Transform(local - Offsets[i], Quaternion.Conjugate(Turns[i]));
        Vector3 outside = Vector3.Max(Vector3.Abs(p) - Sizes[i] / 2, Vector3.Zero);
        return outside.Length();
    }

    /// <summary>The velocity of member <paramref name="i"/>'s body origin as the cluster moves and turns.</summary>
    public Vector3 PointVelocity(int i)
    {
        Vector3 arm = Vector3.Transform(Offsets[i], Body.Orientation);
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, arm);
    }

    /// <summary>Where member <paramref name="i"/>'s body origin is for a cluster pose.</summary>
    public (Vector3 Position, Quaternion Rotation) MemberPose(int i, Vector3 position, Quaternion rotation) =>
        (position + Vector3.Transform(Offsets[i], rotation), Quaternion.Normalize(rotation * Turns[i]));
}
