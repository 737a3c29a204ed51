using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// The physics facade over Jitter2: bodies follow the colliders and rigid bodies of active objects; queries and
/// contact callbacks speak System.Numerics and scene types only.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly GameEngine engine;

    internal PhysicsWorld(GameEngine engine) => this.engine = engine;

    /// <summary>Game seconds per physics step.</summary>
    public const float FixedStepSeconds = 0.02f;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Bit-identical results for the same inputs (tests and replays); slower than the default solver.</summary>
    public bool Deterministic { get; set; }

    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit) => throw new NotImplementedException();

    public List<Collider> OverlapSphere(Vector3 center, float radius, LayerMask mask) => throw new NotImplementedException();

    internal void Attach(Component c) { }

    internal void Detach(Component c) { }

    internal void OnLayerChanged(SceneObject o) { }

    internal void OnMotionTypeChanged(Rigidbody rb) { }

    internal Vector3 GetVelocity(Rigidbody rb) => Vector3.Zero;

    internal void SetVelocity(Rigidbody rb, Vector3 v) { }

    internal Vector3 GetAngularVelocity(Rigidbody rb) => Vector3.Zero;

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v) { }

    internal bool IsSleeping(Rigidbody rb) => false;

    internal void AddForce(Rigidbody rb, Vector3 force, ForceMode mode) { }

    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 center, float radius, float upwards, ForceMode mode) { }

    /// <summary>Frame step 3: fixed steps for the elapsed game time, then queued contact callbacks.</summary>
    internal void Simulate(float deltaSeconds) { }

    internal void Clear() { }
}
