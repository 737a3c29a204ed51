using System.Numerics;
using Topple.Engine;

namespace Topple.Desktop.Rendering;

/// <summary>
/// What a frame would draw, in a form cheap to compare with the picture on screen: the view, every instance of every
/// batch, the meshes drawn on their own, and a mark per UI element. Two records of the same scene tell whether a new
/// picture is needed at all, and if only a few things changed, the window rectangle that holds every change.
/// </summary>
internal sealed class PictureRecord
{
    private readonly List<Mesh> meshes = [];
    private readonly List<int> counts = [];
    private Matrix4x4[] instances = new Matrix4x4[256];
    private int instanceCount;

    /// <summary>Marks of the UI elements in drawing order; filled by the UI renderer.</summary>
    public List<UiMark> Ui { get; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Whether this record holds a frame (the first, and any after a change of view, does not).</summary>
    public bool Holds { get; private set; }

    public void Clear()
    {
        Holds = false;
        meshes.Clear();
        counts.Clear();
        instanceCount = 0;
        Ui.Clear();
    }

    /// <summary>Records the 3D part of a frame: the view and what the collector gathered for it.</summary>
    public void RecordScene(SceneCollector collector, Matrix4x4 viewProjection, int width, int height)
    {
        Clear();
        (ViewProjection, Width, Height, Holds) = (viewProjection, width, height, true);
        for (int i = 0; i < collector.Opaque.Count; i++)
            Add(collector.Opaque[i]);
        for (int i = 0; i < collector.Transparent.Count; i++)
            Add(collector.Transparent[i]);
        IReadOnlyList<ColouredDraw> coloured = collector.Coloured;
        for (int i = 0; i < coloured.Count; i++)
        {
            ColouredDraw draw = coloured[i];
            meshes.Add(draw.Mesh);
            counts.Add(1);
            Matrix4x4 m = RenderBatch.InstanceMatrix(draw.World, draw.Color, draw.Unlit ? Shading.Unlit : Shading.Lit);
            Append(m);
        }

        // Particles move every frame by nature: any at all and the picture is not standing still.
        if (collector.Particles.Count > 0)
            Holds = false;
    }

    private void Add(RenderBatch batch)
    {
        meshes.Add(batch.Mesh);
        counts.Add(batch.Count);
        for (int i = 0; i < batch.Count; i++)
            Append(batch.Instances[i]);
    }

    private void Append(in Matrix4x4 m)
    {
        if (instanceCount == instances.Length)
            Array.Resize(ref instances, instanceCount * 2);
        instances[instanceCount++] = m;
    }

    /// <summary>
    /// Where this frame differs from <paramref name="shown"/>, the record of the picture on screen: null when the
    /// whole picture must be drawn again (another view, size or set of things), an empty rectangle when nothing
    /// differs, else the window rectangle (pixels, origin top left) that holds every difference.
    /// </summary>
    public (float X, float Y, float Width, float Height)? ChangedArea(PictureRecord shown)
    {
        if (!Holds || !shown.Holds || Width != shown.Width || Height != shown.Height || ViewProjection != shown.ViewProjection
            || instanceCount != shown.instanceCount || meshes.Count != shown.meshes.Count || Ui.Count != shown.Ui.Count)
            return null;
        var area = new Area();
        int at = 0;
        for (int b = 0; b < meshes.Count; b++)
        {
            if (!ReferenceEquals(meshes[b], shown.meshes[b]) || counts[b] != shown.counts[b])
                return null;
            for (int i = at; i < at + counts[b]; i++)
            {
                if (instances[i] == shown.instances[i])
                    continue;
                if (!area.AddInstance(meshes[b].Bounds, instances[i], ViewProjection, Width, Height)
                    || !area.AddInstance(meshes[b].Bounds, shown.instances[i], ViewProjection, Width, Height))
                    return null;
            }

            at += counts[b];
        }

        for (int i = 0; i < Ui.Count; i++)
        {
            if (Ui[i] == shown.Ui[i])
                continue;
            area.Add(Ui[i].X, Ui[i].Y, Ui[i].X + Ui[i].Width, Ui[i].Y + Ui[i].Height);
            UiMark old = shown.Ui[i];
            area.Add(old.X, old.Y, old.X + old.Width, old.Y + old.Height);
        }

        return area.Clipped(Width, Height);
    }

    /// <summary>A growing window rectangle.</summary>
    private struct Area()
    {
        private float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        private float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;

        public void Add(float x0, float y0, float x1, float y1)
        {
            (minX, minY) = (MathF.Min(minX, x0), MathF.Min(minY, y0));
            (maxX, maxY) = (MathF.Max(maxX, x1), MathF.Max(maxY, y1));
        }

        /// <summary>Adds the window rectangle an instance's box covers; false when part of it is behind the eye.</summary>
        public bool AddInstance((Vector3 Min, Vector3 Max) bounds, Matrix4x4 instance, Matrix4x4 viewProjection, int width, int height)
        {
            Matrix4x4 world = Matrix4x4.Transpose(instance);
            (world.M14, world.M24, world.M34, world.M44) = (0, 0, 0, 1);
            Matrix4x4 toClip = world * viewProjection;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? bounds.Min.X : bounds.Max.X, (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                    (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                Vector4 clip = Vector4.Transform(new Vector4(p, 1f), toClip);
                if (clip.W <= 1e-3f)
                    return false;
                float x = (clip.X / clip.W + 1f) * 0.5f * width, y = (1f - clip.Y / clip.W) * 0.5f * height;
                Add(x, y, x, y);
            }

            return true;
        }

        /// <summary>Whole pixels, a pixel of margin for smoothed edges, inside the window; empty when nothing was added.</summary>
        public readonly (float X, float Y, float Width, float Height) Clipped(int width, int height)
        {
            if (minX > maxX)
                return (0, 0, 0, 0);
            float x0 = Math.Clamp(MathF.Floor(minX) - 2, 0, width), y0 = Math.Clamp(MathF.Floor(minY) - 2, 0, height);
            float x1 = Math.Clamp(MathF.Ceiling(maxX) + 2, 0, width), y1 = Math.Clamp(MathF.Ceiling(maxY) + 2, 0, height);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }
}
