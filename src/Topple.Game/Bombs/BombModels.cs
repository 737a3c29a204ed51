/*
 * Builds a tier's bomb as a small tree of scene objects and measures how wide that bomb is.
 * `Build` and `WidthOf` take the same part list from `PartsOf` and apply the same `ModelScale`, so
 * a change to a design or to the scale reaches both the model and its measured width. Only `Build`
 * needs a scene, and it takes the body colour from `TierTint`. A new design needs an arm in both
 * tier switches and a higher `DesignCount`; the last arm of each switch catches any tier without
 * its own, negative ones included.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The bomb bodies, one per upgrade tier, each made of simple parts; tiers past the designed ones wear the last
/// design. The first three parts of every model are its body (the shop tints them with the tier's colour); later
/// parts keep their own colours.
/// </summary>
public static class BombModels
{
    /// <summary>How many bodies are designed, tier 0 first.</summary>
    public const int DesignCount = 10;

    /// <summary>
    /// Parts are laid out at roughly unit size and shrunk once, at the model's root. A part at X
    /// -0.3 therefore stands 0.3 * 0.13 = 0.039 from the model's centre, in the parent's units.
    /// </summary>
    private const float ModelScale = 0.13f;

    /// <summary>
    /// These materials are static and go to the renderers of all models that use them, so treat
    /// them as read-only; a colour meant for a single bomb belongs in the material that `Build`
    /// creates.
    /// </summary>
    private static readonly Material Fuse = new("fuse", new Color(0.25f, 0.2f, 0.15f));
    private static readonly Material Spark = new("spark", new Color(1f, 0.85f, 0.3f)) { Unlit = true };
    private static readonly Material Metal = new("metal", new Color(0.6f, 0.62f, 0.66f));
    private static readonly Material Tape = new("tape", new Color(0.95f, 0.9f, 0.75f));
    private static readonly Material Dark = new("dark", new Color(0.15f, 0.15f, 0.17f));
    private static readonly Material Core = new("core", new Color(0.55f, 0.95f, 1f)) { Unlit = true };
    private static readonly Material Lamp = new("lamp", new Color(1f, 0.2f, 0.15f)) { Unlit = true };

    /// <summary>
    /// A null `Own` means the part wears the tier's body material. The first three entries of a
    /// design must leave it null; tier 1 does so for all five of its sticks. `Scale` is along the
    /// mesh's own axes, before `Rotation`.
    /// </summary>
    private readonly record struct Part(Mesh Mesh, Vector3 Position, Vector3 Scale, Quaternion Rotation, Material? Own = null);

    /// <summary>The model of <paramref name="tier"/>, under <paramref name="parent"/>.</summary>
    public static SceneObject Build(Scene scene, SceneObject parent, int tier)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject model = scene.CreateObject($"Model {tier}", parent);
        // The layer is copied by hand, here and on the parts below, as it stands at build time.
        // Nothing here follows a later change of the parent's layer.
        model.Layer = parent.Layer;
        model.LocalScale = new Vector3(ModelScale);
        Color body = TierTint(tier);
        // One new material per call, shared by this model's body parts: two models of the same
        // tier get separate body materials, while the parts of one model stay in step.
        var bodyMaterial = new Material($"bomb-body-{tier}", body);
        // Parts are created in list order, which keeps the three body parts ahead of the
        // trimmings. Reordering a design changes which parts come first.
        foreach (Part part in PartsOf(tier))
        {
            SceneObject o = scene.CreateObject("Part", model);
            o.Layer = parent.Layer;
            // Position, scale and rotation are local to the model root, so `ModelScale` shrinks
            // the gaps between parts along with the parts themselves.
            o.LocalPosition = part.Position;
            o.LocalScale = part.Scale;
            o.LocalRotation = part.Rotation;
            Material material = part.Own ?? bodyMaterial;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = part.Mesh; r.SharedMaterial = material; });
        }

        return model;
    }

    /// <summary>How wide the model of <paramref name="tier"/> is across, in the units of the bomb it sits in.</summary>
    public static float WidthOf(int tier)
    {
        // Starting from the opposite extremes lets the first corner replace both values. This
        // relies on a design having at least one part; an empty list would leave a negative width.
        float min = float.MaxValue, max = float.MinValue;
        foreach (Part part in PartsOf(tier))
        {
            (Vector3 lo, Vector3 hi) = part.Mesh.Bounds;
            // Visits all eight corners of the mesh's bounding box, because a rotation can turn any
            // of them into the leftmost or rightmost one. For a tilted round part, such as tier
            // 2's fuse, the box corners may reach a little past the mesh itself, so the width errs
            // on the large side.
            for (int corner = 0; corner < 8; corner++)
            {
                // Each bit of `corner` picks the low or high side of one axis: bit 0 for X, bit 1
                // for Y, bit 2 for Z. Corner 5 (binary 101) is high X, low Y, high Z.
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                // Scale first, then rotation, then position, the order in which the part's local
                // transform places it. Swapping the first two would stretch turned parts along the
                // wrong axis. Only X is kept, since the width is measured across.
                float x = Vector3.Transform(p * part.Scale, part.Rotation).X + part.Position.X;
                (min, max) = (MathF.Min(min, x), MathF.Max(max, x));
            }
        }

        // The root's scale is uniform, so it can be applied once to the finished span: parts
        // reaching from -0.5 to 0.5 give 1 * 0.13 = 0.13.
        return (max - min) * ModelScale;
    }

    /// <summary>Starting colour of a tier's body before the shop tints it.</summary>
    private static Color TierTint(int tier) => tier switch
    {
        0 => new Color(0.85f, 0.15f, 0.1f),
        1 => new Color(0.9f, 0.45f, 0.1f),
        2 => new Color(0.2f, 0.2f, 0.22f),
        3 => new Color(0.2f, 0.5f, 0.85f),
        4 => new Color(0.25f, 0.65f, 0.3f),
        5 => new Color(0.55f, 0.25f, 0.75f),
        6 => new Color(0.9f, 0.75f, 0.15f),
        7 => new Color(0.85f, 0.2f, 0.5f),
        8 => new Color(0.15f, 0.7f, 0.7f),
        _ => new Color(0.95f, 0.95f, 0.95f),
    };

    /// <summary>
    /// Returns a fresh array on each call, so a caller cannot disturb another's list. Entries are
    /// in model units, before `ModelScale`.
    /// </summary>
    private static Part[] PartsOf(int tier)
    {
        Quaternion none = Quaternion.Identity;
        // A quarter turn about Z brings the mesh's Y axis onto X. Tier 7's body, scaled (0.45,
        // 1.1, 0.45), thus has its 1.1 across the bomb, and `WidthOf` counts it there.
        Quaternion lying = MathUtil.AngleAxis(90f, Vector3.UnitZ);
        // Only the chosen arm is built. Small offsets between overlaid parts matter: tier 3's dark
        // stripe sits at Z -0.395 and its label at -0.39 with the same thickness, so their front
        // faces are 0.005 apart; in the same plane they would flicker.
        return tier switch
        {
            // Three sticks of dynamite with a paper band and a fuse.
            0 =>
            [
                new(Mesh.Cylinder, new(-0.3f, 0, 0), new(0.3f, 1f, 0.3f), none),
                new(Mesh.Cylinder, new(0f, 0, 0.05f), new(0.3f, 1f, 0.3f), none),
                new(Mesh.Cylinder, new(0.3f, 0, 0), new(0.3f, 1f, 0.3f), none),
                new(Mesh.Cube, new(0, 0, 0.02f), new(0.95f, 0.22f, 0.4f), none, Tape),
                new(Mesh.Cylinder, new(0, 0.62f, 0.05f), new(0.05f, 0.3f, 0.05f), none, Fuse),
                new(Mesh.Sphere, new(0, 0.8f, 0.05f), new(0.11f, 0.11f, 0.11f), none, Spark),
            ],
            // Five sticks in a wider bundle.
            1 =>
            [
                new(Mesh.Cylinder, new(-0.36f, 0, 0), new(0.26f, 1.05f, 0.26f), none),
                new(Mesh.Cylinder, new(0f, 0, 0.12f), new(0.26f, 1.15f, 0.26f), none),
                new(Mesh.Cylinder, new(0.36f, 0, 0), new(0.26f, 1.05f, 0.26f), none),
                new(Mesh.Cylinder, new(-0.18f, 0, -0.2f), new(0.26f, 1.05f, 0.26f), none),
                new(Mesh.Cylinder, new(0.18f, 0, -0.2f), new(0.26f, 1.05f, 0.26f), none),
                new(Mesh.Cube, new(0, 0.2f, 0), new(1.02f, 0.15f, 0.62f), none, Dark),
                new(Mesh.Cube, new(0, -0.25f, 0), new(1.02f, 0.15f, 0.62f), none, Dark),
                new(Mesh.Cylinder, new(0, 0.72f, 0.12f), new(0.05f, 0.3f, 0.05f), none, Fuse),
                new(Mesh.Sphere, new(0, 0.9f, 0.12f), new(0.11f, 0.11f, 0.11f), none, Spark),
            ],
            // A round cartoon bomb with a cap and a lit fuse.
            2 =>
            [
                new(Mesh.Sphere, new(0, -0.05f, 0), new(0.95f, 0.95f, 0.95f), none),
                new(Mesh.Cylinder, new(0, 0.45f, 0), new(0.36f, 0.16f, 0.36f), none),
                new(Mesh.Sphere, new(-0.22f, 0.15f, -0.34f), new(0.16f, 0.16f, 0.06f), none),
                new(Mesh.Cylinder, new(0.08f, 0.63f, 0), new(0.06f, 0.25f, 0.06f), MathUtil.AngleAxis(-20f, Vector3.UnitZ), Fuse),
                new(Mesh.Sphere, new(0.14f, 0.78f, 0), new(0.14f, 0.14f, 0.14f), none, Spark),
            ],
            // A crate of explosives with stripes.
            3 =>
            [
                new(Mesh.Cube, new(0, 0, 0), new(0.95f, 0.75f, 0.75f), none),
                new(Mesh.Cube, new(0, 0.42f, 0), new(1f, 0.08f, 0.8f), none),
                new(Mesh.Cube, new(0, -0.42f, 0), new(1f, 0.08f, 0.8f), none),
                new(Mesh.Cube, new(0, 0, -0.39f), new(0.5f, 0.3f, 0.02f), none, Tape),
                new(Mesh.Cube, new(0, -0.08f, -0.395f), new(0.5f, 0.06f, 0.02f), none, Dark),
                new(Mesh.Cylinder, new(0.3f, 0.55f, 0), new(0.05f, 0.25f, 0.05f), none, Fuse),
                new(Mesh.Sphere, new(0.3f, 0.7f, 0), new(0.1f, 0.1f, 0.1f), none, Spark),
            ],
            // A banded barrel.
            4 =>
            [
                new(Mesh.Cylinder, new(0, 0, 0), new(0.75f, 1f, 0.75f), none),
                new(Mesh.Cylinder, new(0, 0.3f, 0), new(0.8f, 0.08f, 0.8f), none),
                new(Mesh.Cylinder, new(0, -0.3f, 0), new(0.8f, 0.08f, 0.8f), none),
                new(Mesh.Cylinder, new(0, 0.52f, 0), new(0.5f, 0.05f, 0.5f), none, Metal),
                new(Mesh.Cube, new(0, 0, -0.38f), new(0.35f, 0.3f, 0.02f), none, Tape),
                new(Mesh.Sphere, new(0.15f, 0.6f, 0.1f), new(0.14f, 0.14f, 0.14f), none, Lamp),
            ],
            // A canister with a pressure gauge.
            5 =>
            [
                new(Mesh.Cylinder, new(0, -0.05f, 0), new(0.6f, 1.1f, 0.6f), none),
                new(Mesh.Sphere, new(0, 0.5f, 0), new(0.6f, 0.3f, 0.6f), none),
                new(Mesh.Sphere, new(0, -0.6f, 0), new(0.6f, 0.25f, 0.6f), none),
                new(Mesh.Cylinder, new(0, 0.72f, 0), new(0.18f, 0.18f, 0.18f), none, Metal),
                new(Mesh.Cylinder, new(0, 0.1f, -0.3f), new(0.25f, 0.04f, 0.25f), MathUtil.AngleAxis(90f, Vector3.UnitX), Tape),
                new(Mesh.Cylinder, new(0, 0.84f, 0), new(0.3f, 0.04f, 0.3f), none, Dark),
            ],
            // A twin-tank charge on a plate.
            6 =>
            [
                new(Mesh.Cylinder, new(-0.24f, 0.05f, 0), new(0.42f, 0.95f, 0.42f), none),
                new(Mesh.Cylinder, new(0.24f, 0.05f, 0), new(0.42f, 0.95f, 0.42f), none),
                new(Mesh.Cube, new(0, -0.48f, 0), new(1f, 0.12f, 0.6f), none),
                new(Mesh.Cube, new(0, 0.15f, -0.2f), new(0.3f, 0.22f, 0.1f), none, Dark),
                new(Mesh.Sphere, new(0, 0.22f, -0.26f), new(0.07f, 0.07f, 0.04f), none, Spark),
            ],
            // A stubby rocket charge lying on fins.
            7 =>
            [
                new(Mesh.Cylinder, new(0, 0, 0), new(0.45f, 1.1f, 0.45f), lying),
                new(Mesh.Sphere, new(0.55f, 0, 0), new(0.5f, 0.45f, 0.45f), none),
                new(Mesh.Cube, new(-0.5f, 0, 0), new(0.25f, 0.7f, 0.06f), none),
                new(Mesh.Cube, new(-0.5f, 0, 0), new(0.25f, 0.06f, 0.7f), none, Metal),
                new(Mesh.Cylinder, new(0.05f, 0, 0), new(0.48f, 0.1f, 0.48f), lying, Dark),
                new(Mesh.Sphere, new(0.8f, 0, 0), new(0.12f, 0.12f, 0.12f), none, Lamp),
            ],
            // A spiked sea mine.
            8 =>
            [
                new(Mesh.Sphere, new(0, 0, 0), new(0.85f, 0.85f, 0.85f), none),
                new(Mesh.Cylinder, new(0, 0, 0), new(0.12f, 1.3f, 0.12f), none),
                new(Mesh.Cylinder, new(0, 0, 0), new(0.12f, 1.3f, 0.12f), lying),
                new(Mesh.Cylinder, new(0, 0, 0), new(0.12f, 1.3f, 0.12f), MathUtil.AngleAxis(90f, Vector3.UnitX), Metal),
                new(Mesh.Sphere, new(0, 0.66f, 0), new(0.16f, 0.16f, 0.16f), none, Spark),
            ],
            // The top tier: a glowing core held in a cage of plates and posts.
            _ =>
            [
                new(Mesh.Cube, new(0, 0.5f, 0), new(0.9f, 0.1f, 0.9f), none),
                new(Mesh.Cube, new(0, -0.5f, 0), new(0.9f, 0.1f, 0.9f), none),
                new(Mesh.Cylinder, new(0, 0, 0), new(0.82f, 0.06f, 0.82f), none),
                new(Mesh.Sphere, new(0, 0, 0), new(0.62f, 0.62f, 0.62f), none, Core),
                new(Mesh.Cylinder, new(0.38f, 0, 0.38f), new(0.07f, 0.95f, 0.07f), none, Metal),
                new(Mesh.Cylinder, new(-0.38f, 0, 0.38f), new(0.07f, 0.95f, 0.07f), none, Metal),
                new(Mesh.Cylinder, new(0.38f, 0, -0.38f), new(0.07f, 0.95f, 0.07f), none, Metal),
                new(Mesh.Cylinder, new(-0.38f, 0, -0.38f), new(0.07f, 0.95f, 0.07f), none, Metal),
                new(Mesh.Cylinder, new(0, 0.68f, 0), new(0.04f, 0.28f, 0.04f), none, Metal),
                new(Mesh.Sphere, new(0, 0.84f, 0), new(0.1f, 0.1f, 0.1f), none, Spark),
            ],
        };
    }
}
