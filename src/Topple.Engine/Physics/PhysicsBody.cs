using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Topple.Engine;

/// <summary>
/// The physics side of one scene object: its live colliders as the shapes of one Jitter body, and what the
/// facade needs to keep that body and the object's transform in step.
/// </summary>
internal sealed class PhysicsBody(SceneObject sceneObject)
{
    public SceneObject Object { get; } = sceneObject;

    /// <summary>Live colliders in component order, parallel to <see cref="Shapes"/>.</summary>
    public List<Collider> Colliders { get; } = [];

    public List<RigidBodyShape> Shapes { get; } = [];

    public Rigidbody? Rigidbody { get; set; }

    public RigidBody? Body { get; set; }

    public Action<Arbiter>? BeginCollide { get; set; }

    public Action<Arbiter>? EndCollide { get; set; }

    /// <summary>The cluster that carries this body's boxes for now; it then has no body of its own.</summary>
    public FragmentCluster? Cluster { get; set; }

    /// <summary>Index in the world's live list (swap-removal).</summary>
    public int Index { get; set; } = -1;

    public bool Dirty { get; set; }

    public bool ShapesDirty { get; set; }

    /// <summary>Its shapes are made but wait off its body (a fragment just let go, likely to join a cluster).</summary>
    public bool ShapesAside { get; set; }

    /// <summary>The object's pose version when the body last matched it.</summary>
    public int SyncedPoseVersion { get; set; } = int.MinValue;

    public Vector3 SyncedScale { get; set; }

    /// <summary>Where the body's origin (the shapes' centroid) sits in the object's scaled local frame.</summary>
    public Vector3 LocalOrigin { get; set; }

    /// <summary>Whether a component of the object hears contacts begin, as of <see cref="ListenerVersion"/> of the
    /// object's components.</summary>
    public bool Listens { get; set; }

    public int ListenerVersion { get; set; } = -1;

    /// <summary>Smallest extent of any shape; decides when fast motion needs continuous collision.</summary>
    public float MinExtent { get; set; } = 1f;

    public bool IsDynamic { get; set; }

    /// <summary>
    /// A settled dynamic body parked as a static one in Jitter, so a still pile costs nothing; game code still sees
    /// a dynamic rigid body. Thawed as soon as something needs it to move.
    /// </summary>
    public bool Frozen { get; set; }

    /// <summary>The step count when the body last thawed.</summary>
    public long ThawedAtStep { get; set; } = long.MinValue / 2;

    /// <summary>The write-back round in which this body was last listed as moving.</summary>
    public long MovingRound { get; set; } = -1;

    /// <summary>Step frames in a row a kinematic body has not been driven; it goes back to static after a few.</summary>
    public int IdleDriveFrames { get; set; }

    /// <summary>A non-dynamic body moved this frame by velocity towards <see cref="DrivePosition"/>.</summary>
    public bool Driven { get; set; }

    public Vector3 DrivePosition { get; set; }

    public Quaternion DriveRotation { get; set; }

    /// <summary>
    /// The body-space pose the transform shows, as physics last wrote or matched it: a transform that differs from
    /// it was moved by game code.
    /// </summary>
    public Vector3 LastPosition { get; set; } = new(float.NaN);

    public Quaternion LastRotation { get; set; } = Quaternion.Identity;

    /// <summary>The body's pose before the latest step, for drawing between steps.</summary>
    public Vector3 PreviousPosition { get; set; }

    public Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    /// <summary>The pose about to be written back this frame.</summary>
    public Vector3 ShownPosition { get; set; }

    public Quaternion ShownRotation { get; set; } = Quaternion.Identity;

    /// <summary>Seconds the body has stayed near <see cref="SettleAnchor"/>.</summary>
    public float SettleSeconds { get; set; }

    public Vector3 SettleAnchor { get; set; } = new(float.NaN);

    public Quaternion SettleAnchorRotation { get; set; } = Quaternion.Identity;

    /// <summary>Starts the settle watch over, after a push or a change of motion.</summary>
    public void Unsettle()
    {
        SettleSeconds = 0f;
        SettleAnchor = new Vector3(float.NaN);
    }

    public float AppliedMass { get; set; }

    public Collider ColliderOf(RigidBodyShape shape)
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            if (ReferenceEquals(Shapes[i], shape))
                return Colliders[i];
        }

        return Colliders[0];
    }

    public Collider ColliderOfShapeId(ulong key1, ulong key2)
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            if (Shapes[i].ShapeId == key1 || Shapes[i].ShapeId == key2)
                return Colliders[i];
        }

        return Colliders[0];
    }
}
