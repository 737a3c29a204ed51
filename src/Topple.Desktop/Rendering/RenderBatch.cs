using System.Numerics;
using Topple.Engine;

namespace Topple.Desktop.Rendering;

/// <summary>Every instance of one mesh in one blend mode and look, ready for a single instanced draw call.</summary>
internal sealed class RenderBatch(Mesh mesh, bool transparent, BatchLook look = BatchLook.Any)
{
    private Matrix4x4[] instances = new Matrix4x4[16];
    private float[] depths = new float[16];
    private Matrix4x4[] nearFirst = [];
    private float[] keys = [];
    private bool sorted;

    public Mesh Mesh { get; } = mesh;

    public bool Transparent { get; } = transparent;

    /// <summary>The surface code every instance of this batch shares.</summary>
    public BatchLook Look { get; } = look;

    public int Count { get; private set; }

    /// <summary>Collects in a row that drew none of this mesh.</summary>
    public int IdleCollects { get; set; }

    /// <summary>Instance matrices in raylib's (transposed) layout with the colour packed into the spare row.</summary>
    public Matrix4x4[] Instances => instances;

    public void Clear()
    {
        Count = 0;
        sorted = false;
    }

    public void Add(in Matrix4x4 world, Color color, Shading shading, float depth, int variant = 0)
    {
        if (Count == instances.Length)
        {
            Array.Resize(ref instances, Count * 2);
            Array.Resize(ref depths, Count * 2);
        }

        instances[Count] = InstanceMatrix(world, color, shading, variant);
        depths[Count] = depth;
        Count++;
    }

    /// <summary>Far instances first, so see-through surfaces blend over what lies behind them.</summary>
    public void SortBackToFront()
    {
        if (Count < 2)
            return;
        // Sort by negated depth: ascending keys put the farthest first.
        for (int i = 0; i < Count; i++)
            depths[i] = -depths[i];
        Array.Sort(depths, instances, 0, Count);
    }

    /// <summary>
    /// Puts a copy of the instances in <see cref="ViewOrder"/> nearest first: what they hide then fails the depth
    /// test before it is shaded. <see cref="Instances"/> keeps the order they were added in, so a still scene seen
    /// from a moving camera still reads as unchanged to the shadow pass.
    /// </summary>
    public void SortNearFirst()
    {
        if (nearFirst.Length < Count)
        {
            nearFirst = new Matrix4x4[instances.Length];
            keys = new float[instances.Length];
        }

        Array.Copy(instances, nearFirst, Count);
        Array.Copy(depths, keys, Count);
        Array.Sort(keys, nearFirst, 0, Count);
        sorted = true;
    }

    /// <summary>The squared distance of the middle instance from the eye once sorted nearest first this frame; 0 before.</summary>
    public float MedianDepth => sorted && Count > 0 ? keys[Count / 2] : 0f;

    /// <summary>The instances in the order the view draws them: nearest first once sorted this frame.</summary>
    public Matrix4x4[] ViewOrder => sorted ? nearFirst : instances;

    /// <summary>
    /// raylib wants the transpose of a System.Numerics matrix. The bottom row of an affine matrix is spare, so it
    /// carries the instance colour (rgb) and alpha plus twice the shading code plus eight times the variant
    /// (0 to 255, see <see cref="FragmentLook"/>); the shader puts the row back to (0, 0, 0, 1).
    /// </summary>
    public static Matrix4x4 InstanceMatrix(in Matrix4x4 world, Color color, Shading shading, int variant = 0)
    {
        Matrix4x4 m = Matrix4x4.Transpose(world);
        m.M41 = Math.Clamp(color.R, 0f, 1f);
        m.M42 = Math.Clamp(color.G, 0f, 1f);
        m.M43 = Math.Clamp(color.B, 0f, 1f);
        m.M44 = Math.Clamp(color.A, 0f, 1f) + 2f * (int)shading + 8f * (variant & 255);
        return m;
    }
}
