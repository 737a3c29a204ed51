using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// How the level's solid objects (those with a collider, bombs too) stand: taken once the scene has been built,
/// compared at a firing, and put back in a fresh scene by its replay. Indices follow the build order, which is the
/// same in every build of a level.
/// </summary>
public sealed class SolidState
{
    private readonly List<SceneObject> objects;
    private readonly List<Entry> built;

    private SolidState(List<SceneObject> objects)
    {
        this.objects = objects;
        built = [.. objects.Select(Read)];
    }

    /// <summary>Takes the state of <paramref name="scene"/>'s solid objects as they stand now.</summary>
    public static SolidState Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new SolidState([.. scene.Objects.Where(o => o.GetComponent<Collider>() != null)]);
    }

    public int Count => objects.Count;

    /// <summary>Solid object <paramref name="index"/>, in build order.</summary>
    public SceneObject this[int index] => objects[index];

    /// <summary>The objects that now stand otherwise than when this state was taken.</summary>
    public List<ReplayObject> Changes()
    {
        var changes = new List<ReplayObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            Entry now = Read(objects[i]);
            if (now != built[i])
                changes.Add(now.ToReplay(i, built[i].Parent));
        }

        return changes;
    }

    /// <summary>Puts the objects as <paramref name="changes"/> say. Returns false, changing nothing, when an index
    /// is not one of this level's solid objects.</summary>
    public bool Apply(IReadOnlyList<ReplayObject> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (changes.Any(c => c.Index < 0 || c.Index >= objects.Count))
            return false;
        foreach (ReplayObject c in changes)
        {
            SceneObject o = objects[c.Index];
            if (c.Gone)
            {
                o.SetActive(false);
                o.Scene.Engine.Destroy(o);
                continue;
            }

            if (c.Detached && o.Parent != null)
                o.SetParent(null, keepWorldPose: true);
            if (c.Scale is { Length: 3 } scale)
                o.LocalScale = new Vector3(scale[0], scale[1], scale[2]);
            o.Position = new Vector3(c.Position[0], c.Position[1], c.Position[2]);
            o.Rotation = new Quaternion(c.Rotation[0], c.Rotation[1], c.Rotation[2], c.Rotation[3]);
            o.SetActive(c.Active);
            foreach (Collider collider in o.GetComponents<Collider>())
                collider.Enabled = c.Solid;
            if (o.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Enabled = c.Shown;
            if (o.GetComponent<Rigidbody>() is { } rb)
            {
                rb.IsKinematic = c.Kinematic;
                if (c.Velocity is { Length: 6 } v && !c.Kinematic && c.Active)
                {
                    rb.Velocity = new Vector3(v[0], v[1], v[2]);
                    rb.AngularVelocity = new Vector3(v[3], v[4], v[5]);
                }
            }
        }

        return true;
    }

    private static Entry Read(SceneObject o)
    {
        if (o.IsDestroyed)
            return new Entry(true, false, null, default, default, false, null, true, true, default);
        Rigidbody? rb = o.GetComponent<Rigidbody>();
        bool kinematic = rb?.IsKinematic ?? false;
        float[]? velocity = null;
        if (rb != null && !kinematic && o.ActiveInHierarchy && (rb.Velocity != Vector3.Zero || rb.AngularVelocity != Vector3.Zero))
        {
            Vector3 l = rb.Velocity, a = rb.AngularVelocity;
            velocity = [l.X, l.Y, l.Z, a.X, a.Y, a.Z];
        }

        return new Entry(false, o.ActiveSelf, o.Parent, o.Position, o.Rotation, kinematic, velocity == null ? null : new Velocity(velocity),
            o.GetComponent<Collider>()?.Enabled ?? true, o.GetComponent<MeshRenderer>()?.Enabled ?? true, o.LocalScale);
    }

    private sealed record Velocity(float[] Values)
    {
        public bool Equals(Velocity? other) => other != null && Values.AsSpan().SequenceEqual(other.Values);

        public override int GetHashCode() => Values.Length;
    }

    private sealed record Entry(bool Gone, bool Active, SceneObject? Parent, Vector3 Position, Quaternion Rotation, bool Kinematic, Velocity? Spin,
        bool Solid, bool Shown, Vector3 Scale)
    {
        public ReplayObject ToReplay(int index, SceneObject? builtParent) => new(
            index, Gone, Active, Parent == null && builtParent != null,
            [Position.X, Position.Y, Position.Z], [Rotation.X, Rotation.Y, Rotation.Z, Rotation.W], Kinematic, Spin?.Values, Solid, Shown,
            [Scale.X, Scale.Y, Scale.Z]);
    }
}
