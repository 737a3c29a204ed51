using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Topple.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Topple.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU once. Instanced drawing leaves per-instance attribute slots switched on in
/// a mesh's vertex array, and one of those slots is the vertex colour, so a mesh drawn both ways gets two
/// separate uploads; the shadow pass draws a third, positions only.
/// </summary>
internal sealed unsafe class GpuMeshCache(int idleFrames = GpuMeshCache.DefaultIdleFrames) : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its upload is let go: ten seconds at 60 frames a second.
    /// Every level builds meshes of its own, so without this each load would add its meshes for good.</summary>
    public const int DefaultIdleFrames = 600;

    private readonly Dictionary<int, Entry> instanced = [];
    private readonly Dictionary<int, Entry> coloured = [];
    private readonly Dictionary<int, Entry> depth = [];
    private long frame;

    public int Count => instanced.Count + coloured.Count + depth.Count;

    public RlMesh Instanced(EngineMesh mesh) => Get(instanced, mesh, withColours: false);

    public RlMesh Coloured(EngineMesh mesh) => Get(coloured, mesh, withColours: true);

    /// <summary>The mesh for the shadow pass: positions only, each corner once (see <see cref="Weld"/>), so the
    /// GL shades a box's 8 corners instead of its 24 vertices.</summary>
    public RlMesh Depth(EngineMesh mesh)
    {
        ref Entry entry = ref CollectionsMarshal.GetValueRefOrAddDefault(depth, mesh.Id, out bool exists);
        if (!exists)
            entry.Gpu = UploadDepth(mesh);
        entry.LastFrame = frame;
        return entry.Gpu;
    }

    /// <summary>
    /// The mesh's triangles over one vertex per distinct position: vertices that differ only in their normal
    /// (a box's corners, a seam) become one, and every triangle keeps its corners and their order.
    /// </summary>
    internal static (System.Numerics.Vector3[] Positions, ushort[] Indices) Weld(EngineMesh source)
    {
        var index = new Dictionary<System.Numerics.Vector3, ushort>();
        var positions = new List<System.Numerics.Vector3>();
        var indices = new ushort[source.Indices.Length / 3 * 3];
        for (int i = 0; i < indices.Length; i++)
        {
            System.Numerics.Vector3 p = source.Vertices[source.Indices[i]];
            if (!index.TryGetValue(p, out ushort at))
            {
                at = (ushort)positions.Count;
                index.Add(p, at);
                positions.Add(p);
            }

            indices[i] = at;
        }

        return ([.. positions], indices);
    }

    /// <summary>Ends a drawn frame; now and then lets go of the meshes no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % Math.Max(1, idleFrames / 4) != 0)
            return;
        Sweep(instanced);
        Sweep(coloured);
        Sweep(depth);
    }

    private void Sweep(Dictionary<int, Entry> cache)
    {
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach ((int id, Entry entry) in cache)
        {
            if (frame - entry.LastFrame > idleFrames)
            {
                Raylib.UnloadMesh(entry.Gpu);
                cache.Remove(id);
            }
        }
    }

    private RlMesh Get(Dictionary<int, Entry> cache, EngineMesh mesh, bool withColours)
    {
        ref Entry entry = ref CollectionsMarshal.GetValueRefOrAddDefault(cache, mesh.Id, out bool exists);
        if (!exists)
            entry.Gpu = Upload(mesh, withColours);
        entry.LastFrame = frame;
        return entry.Gpu;
    }

    private static RlMesh Upload(EngineMesh source, bool withColours)
    {
        int vertexCount = source.Vertices.Length;
        var mesh = new RlMesh(vertexCount, source.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        Span<float> vertices = mesh.VerticesAs<float>();
        Span<float> normals = mesh.NormalsAs<float>();
        for (int i = 0; i < vertexCount; i++)
        {
            vertices[i * 3] = source.Vertices[i].X;
            vertices[i * 3 + 1] = source.Vertices[i].Y;
            vertices[i * 3 + 2] = source.Vertices[i].Z;
            System.Numerics.Vector3 n = i < source.Normals.Length ? source.Normals[i] : System.Numerics.Vector3.UnitY;
            normals[i * 3] = n.X;
            normals[i * 3 + 1] = n.Y;
            normals[i * 3 + 2] = n.Z;
        }

        source.Indices.AsSpan(0, mesh.TriangleCount * 3).CopyTo(mesh.IndicesAs<ushort>());
        if (withColours && source.Colors != null)
        {
            mesh.AllocColors();
            Span<byte> colours = mesh.ColorsAs<byte>();
            for (int i = 0; i < vertexCount; i++)
            {
                Topple.Engine.Color c = i < source.Colors.Length ? source.Colors[i] : Topple.Engine.Color.White;
                colours[i * 4] = ToByte(c.R);
                colours[i * 4 + 1] = ToByte(c.G);
                colours[i * 4 + 2] = ToByte(c.B);
                colours[i * 4 + 3] = ToByte(c.A);
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static RlMesh UploadDepth(EngineMesh source)
    {
        (System.Numerics.Vector3[] positions, ushort[] indices) = Weld(source);
        var mesh = new RlMesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(positions.AsSpan()).CopyTo(mesh.VerticesAs<float>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        foreach (Entry e in instanced.Values)
            Raylib.UnloadMesh(e.Gpu);
        foreach (Entry e in coloured.Values)
            Raylib.UnloadMesh(e.Gpu);
        foreach (Entry e in depth.Values)
            Raylib.UnloadMesh(e.Gpu);
        instanced.Clear();
        coloured.Clear();
        depth.Clear();
    }

    private struct Entry
    {
        public RlMesh Gpu;
        public long LastFrame;
    }
}
