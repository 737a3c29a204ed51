using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Topple.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Topple.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU once. Instanced drawing leaves per-instance attribute slots switched on in
/// a mesh's vertex array, and one of those slots is the vertex colour, so a mesh drawn both ways gets two
/// separate uploads.
/// </summary>
internal sealed unsafe class GpuMeshCache(int idleFrames = GpuMeshCache.DefaultIdleFrames) : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its upload is let go: ten seconds at 60 frames a second.
    /// Every level builds meshes of its own, so without this each load would add its meshes for good.</summary>
    public const int DefaultIdleFrames = 600;

    private readonly Dictionary<int, Entry> instanced = [];
    private readonly Dictionary<int, Entry> coloured = [];
    private long frame;

    public int Count => instanced.Count + coloured.Count;

    public RlMesh Instanced(EngineMesh mesh) => Get(instanced, mesh, withColours: false);

    public RlMesh Coloured(EngineMesh mesh) => Get(coloured, mesh, withColours: true);

    /// <summary>Ends a drawn frame; now and then lets go of the meshes no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % Math.Max(1, idleFrames / 4) != 0)
            return;
        Sweep(instanced);
        Sweep(coloured);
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

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        foreach (Entry e in instanced.Values)
            Raylib.UnloadMesh(e.Gpu);
        foreach (Entry e in coloured.Values)
            Raylib.UnloadMesh(e.Gpu);
        instanced.Clear();
        coloured.Clear();
    }

    private struct Entry
    {
        public RlMesh Gpu;
        public long LastFrame;
    }
}
