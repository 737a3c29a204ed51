using System.Numerics;
using Topple.Engine;

namespace Topple.Desktop.Rendering;

/// <summary>A renderer whose mesh carries its own vertex colours; drawn on its own (see <see cref="SceneCollector"/>).</summary>
internal readonly record struct ColouredDraw(Mesh Mesh, Matrix4x4 World, Color Color, bool Unlit);

/// <summary>
/// Walks the persistent and the active scene once per frame and sorts what is visible into batches by mesh and
/// blend mode, so draw calls grow with meshes, not with fragments. Knows nothing about the GPU, and after the
/// first frames allocates nothing.
/// </summary>
internal sealed class SceneCollector
{
    private readonly Dictionary<(int MeshId, bool Transparent, BatchLook Look), RenderBatch> byKey = [];
    private readonly List<RenderBatch> opaque = [];
    private readonly List<RenderBatch> opaqueNearFirst = [];
    private readonly Comparison<RenderBatch> byMedianDepth = (a, b) => a.MedianDepth.CompareTo(b.MedianDepth);
    private readonly List<RenderBatch> transparent = [];
    private readonly List<ColouredDraw> coloured = [];
    private long collects;
    private readonly Comparison<RenderBatch> byMeshId = (a, b) => a.Mesh.Id != b.Mesh.Id ? a.Mesh.Id.CompareTo(b.Mesh.Id) : a.Look.CompareTo(b.Look);

    /// <summary>Opaque batches, drawn first, in the order they were first met (the shadow pass compares frames in it).</summary>
    public IReadOnlyList<RenderBatch> Opaque => opaque;

    /// <summary>The opaque batches in the order the view draws them: the batch whose middle instance is nearest
    /// first, so the city and the ground behind the building fail the depth test where the building hides them.</summary>
    public IReadOnlyList<RenderBatch> OpaqueNearFirst => opaqueNearFirst;

    /// <summary>See-through batches, drawn after the opaque ones, each back to front.</summary>
    public IReadOnlyList<RenderBatch> Transparent => transparent;

    /// <summary>Meshes with per-vertex colours; these cannot share the instancing path.</summary>
    public IReadOnlyList<ColouredDraw> Coloured => coloured;

    /// <summary>Strength of the screen flash of the newest blast, 0 to 1 (see <see cref="ParticleLook.ScreenFlash"/>).</summary>
    public float BlastFlash { get; private set; }

    /// <summary>Particles of every playing effect, as see-through low-poly puffs.</summary>
    public RenderBatch Particles { get; } = new(Puff, transparent: true);

    /// <summary>A low-poly ball: reads as a puff where a cube reads as a box, and stays cheap in the thousands.</summary>
    internal static Mesh Puff { get; } = MeshBuilder.Sphere(0.5f, 5, 7, "puff");

    /// <summary>What the collection leaves out; benchmarks only (see <see cref="ScenePart"/>).</summary>
    internal ScenePart Skipped { get; set; }

    public void Collect(GameEngine engine, Vector3 eye)
    {
        foreach (RenderBatch b in opaque)
            b.Clear();
        foreach (RenderBatch b in transparent)
            b.Clear();
        coloured.Clear();
        Particles.Clear();
        BlastFlash = 0f;

        CollectScene(engine, engine.Scenes.Persistent, eye);
        CollectScene(engine, engine.Scenes.Active, eye);

        foreach (RenderBatch b in transparent)
            b.SortBackToFront();
        if ((Skipped & ScenePart.NearFirst) == 0)
        {
            foreach (RenderBatch b in opaque)
                b.SortNearFirst();
        }

        opaqueNearFirst.Clear();
        opaqueNearFirst.AddRange(opaque);
        if ((Skipped & ScenePart.NearFirst) == 0)
            opaqueNearFirst.Sort(byMedianDepth);
        Particles.SortBackToFront();
        if (++collects % (IdleCollectsKept / 4) == 0)
            DropIdle();
    }

    /// <summary>Collects a batch may stay empty before it is let go, as the GPU's copy of its mesh is.</summary>
    public const int IdleCollectsKept = GpuMeshCache.DefaultIdleFrames;

    /// <summary>Batches kept, drawn this frame or not (tests).</summary>
    internal int BatchCount => byKey.Count;

    /// <summary>Lets go of the batches of meshes nothing has drawn for a while: every level brings meshes of its
    /// own, and a batch holds its mesh and its largest instance buffer, so each level would add its own for good.</summary>
    private void DropIdle()
    {
        foreach (RenderBatch b in opaque)
            b.IdleCollects = b.Count == 0 ? b.IdleCollects + IdleCollectsKept / 4 : 0;
        foreach (RenderBatch b in transparent)
            b.IdleCollects = b.Count == 0 ? b.IdleCollects + IdleCollectsKept / 4 : 0;
        if (opaque.RemoveAll(IsIdle) + transparent.RemoveAll(IsIdle) == 0)
            return;
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (((int, bool, BatchLook) key, RenderBatch batch) in byKey)
        {
            if (IsIdle(batch))
                byKey.Remove(key);
        }
    }

    private static bool IsIdle(RenderBatch b) => b.IdleCollects > IdleCollectsKept;

    private void CollectScene(GameEngine engine, Scene scene, Vector3 eye)
    {
        IReadOnlyList<SceneObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!o.ActiveInHierarchy || (Skipped != ScenePart.None && LeftOut(o)))
                continue;
            IReadOnlyList<Component> components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (!components[c].IsActiveAndEnabled)
                    continue;
                if (components[c] is MeshRenderer renderer)
                    AddRenderer(o, renderer, eye);
                else if (components[c] is ParticleEffect effect)
                    AddParticles(effect, eye, engine.Clock.Time);
            }
        }
    }

    private bool LeftOut(SceneObject o) =>
        ((Skipped & ScenePart.City) != 0 && o.Name == "City Block")
        || ((Skipped & ScenePart.Fragments) != 0 && o.Name == "Fragment");

    private void AddRenderer(SceneObject o, MeshRenderer renderer, Vector3 eye)
    {
        Material material = renderer.SharedMaterial;
        Color color = material.Color;
        bool seeThrough = material.Transparent;
        if (seeThrough && color.A <= 0.003f)
            return;
        Mesh mesh = renderer.Mesh;
        Matrix4x4 world = o.WorldMatrix;
        if (mesh.Colors != null)
        {
            coloured.Add(new ColouredDraw(mesh, world, color, material.Unlit));
            return;
        }

        Shading shading = ShadingOf.Material(material);
        int variant = shading is Shading.Rubble or Shading.Facade ? FragmentLook.Variant(material.Substance, color, renderer.Variant) : 0;
        // See-through instances keep one batch per mesh: they are drawn far to near across every look.
        BatchLook look = seeThrough ? BatchLook.Any : LookOf(shading, variant);
        if (!byKey.TryGetValue((mesh.Id, seeThrough, look), out RenderBatch? batch))
        {
            batch = new RenderBatch(mesh, seeThrough, look);
            byKey.Add((mesh.Id, seeThrough, look), batch);
            List<RenderBatch> list = seeThrough ? transparent : opaque;
            list.Add(batch);
            list.Sort(byMeshId);
        }

        float depth = Vector3.DistanceSquared(eye, new Vector3(world.M41, world.M42, world.M43));
        batch.Add(world, seeThrough ? color : color with { A = 1f }, shading, depth, variant);
    }

    /// <summary>The look an opaque instance is painted with; the shader reads a facade's and a piece's kind from
    /// the variant's top bits.</summary>
    internal static BatchLook LookOf(Shading shading, int variant) => (shading, (FragmentKind)(variant / FragmentLook.Seeds)) switch
    {
        (Shading.Facade, FragmentKind.Brick) => BatchLook.BrickFacade,
        (Shading.Facade, FragmentKind.Glass) => BatchLook.GlassFacade,
        (Shading.Facade, FragmentKind.Timber) => BatchLook.TimberFacade,
        (Shading.Facade, _) => BatchLook.Facade,
        (Shading.Rubble, FragmentKind.Brick) => BatchLook.Brick,
        (Shading.Rubble, FragmentKind.Glass) => BatchLook.Glass,
        (Shading.Rubble, FragmentKind.Timber) => BatchLook.Timber,
        (Shading.Rubble, _) => BatchLook.Concrete,
        _ => BatchLook.Plain,
    };

    private void AddParticles(ParticleEffect effect, Vector3 eye, double now)
    {
        List<ParticleEffect.Particle> particles = effect.Particles;
        ParticleKind kind = ParticleLook.KindOf(effect);
        if (kind == ParticleKind.Fire)
        {
            BlastFlash = MathF.Max(BlastFlash, ParticleLook.ScreenFlash(effect, now));
            (float size, Color color) = ParticleLook.Flash(effect, now);
            if (size > 0f)
                AddParticle(particles[0], 0, effect.SceneObject.Position, size, color, Shading.Unlit, eye);
        }

        for (int i = 0; i < particles.Count; i++)
        {
            ParticleEffect.Particle p = particles[i];
            switch (kind)
            {
                case ParticleKind.Fire:
                {
                    (Color color, bool glows) = ParticleLook.FireColor(p.Progress);
                    AddParticle(p, i, ParticleLook.FirePosition(p), ParticleLook.FireSize(effect, p), color,
                        glows ? Shading.Unlit : Shading.Lit, eye);
                    break;
                }

                case ParticleKind.Dust:
                {
                    float size = ParticleLook.SmokeSize(effect, p);
                    AddParticle(p, i, ParticleLook.DustPosition(p, size), size, ParticleLook.SmokeColor(effect, p), Shading.Lit, eye);
                    break;
                }

                case ParticleKind.Smoke:
                    AddParticle(p, i, ParticleLook.SmokePosition(p), ParticleLook.SmokeSize(effect, p), ParticleLook.SmokeColor(effect, p), Shading.Lit, eye);
                    break;
                default:
                    AddParticle(p, i, p.Position, effect.SizeOf(p), effect.ColorOf(p), Shading.Unlit, eye);
                    break;
            }
        }
    }

    private void AddParticle(ParticleEffect.Particle p, int i, Vector3 position, float size, Color color, Shading shading, Vector3 eye)
    {
        if (size <= 0f || color.A <= 0.003f)
            return;
        // Turn each particle a little by its age so a cloud of puffs does not look like a grid.
        Matrix4x4 world = Matrix4x4.CreateScale(size)
                          * Matrix4x4.CreateFromYawPitchRoll(p.Age * 2.1f + i, p.Age * 1.3f + i * 0.7f, 0f)
                          * Matrix4x4.CreateTranslation(position);
        Particles.Add(world, color, shading, Vector3.DistanceSquared(eye, position));
    }
}
