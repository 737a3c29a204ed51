using System.Numerics;
using Topple.Engine;

namespace Topple.Engine.Tests.Physics;

/// <summary>Small scenes built in code, run on the stepped clock in the deterministic solver.</summary>
internal static class PhysicsScene
{
    public const double Frame = GameClock.FrameSeconds;

    public static GameEngine NewEngine()
    {
        var engine = new GameEngine();
        engine.Physics.Deterministic = true;
        return engine;
    }

    public static Scene Build(GameEngine engine, Action<Scene> build) => engine.Scenes.SwitchNow("test", build);

    /// <summary>A static ground slab 1 unit thick whose top is at y = 0.</summary>
    public static SceneObject Ground(Scene scene, float halfWidth = 20f)
    {
        SceneObject ground = scene.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(2 * halfWidth, 1, 2 * halfWidth));
        return ground;
    }

    /// <summary>A box; <paramref name="body"/> null makes it static, otherwise kinematic or dynamic.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 position, Body body, Vector3? size = null, int layer = 0, SceneObject? parent = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Layer = layer;
        if (parent == null)
            o.Position = position;
        else
            o.LocalPosition = position;
        o.AddComponent<BoxCollider>(c => c.Size = size ?? Vector3.One);
        if (body != Body.Static)
            o.AddComponent<Rigidbody>(r => r.IsKinematic = body == Body.Kinematic);
        return o;
    }

    public static void Run(GameEngine engine, double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
            engine.RunFrame(Frame);
    }

    public static Rigidbody Rb(SceneObject o) => o.GetComponent<Rigidbody>()!;

    public static bool RayDown(GameEngine engine, Vector3 from, out RaycastHit hit, LayerMask? mask = null) =>
        engine.Physics.Raycast(new Ray(from, -Vector3.UnitY), 100f, mask ?? LayerMask.Everything, out hit);
}

internal enum Body
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>Records the contacts its object hears, with the frame and whether Update had already run in it.</summary>
internal sealed class ContactRecorder : Component
{
    private long lastUpdateFrame = -1;

    public List<(long Frame, bool AfterUpdate, Vector3 OwnPosition, Collision Collision)> Hits { get; } = [];

    public Action<Collision>? OnHit { get; set; }

    protected internal override void Update() => lastUpdateFrame = Time.FrameCount;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Hits.Add((Time.FrameCount, lastUpdateFrame == Time.FrameCount, SceneObject.Position, collision));
        OnHit?.Invoke(collision);
    }
}
