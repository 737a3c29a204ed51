using Raylib_cs;
using EngineMesh = Topple.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Topple.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU once. Instanced drawing leaves per-instance attribute slots switched on in
/// a mesh's vertex array, and one of those slots is the vertex colour, so a mesh drawn both ways gets two
/// separate uploads.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<int, RlMesh> instanced = [];
    private readonly Dictionary<int, RlMesh> coloured = [];

    public int Count => instanced.Count + coloured.Count;

    public RlMesh Instanced(EngineMesh mesh) => Get(instanced, mesh, withColours: false);

    public RlMesh Coloured(EngineMesh mesh) => Get(coloured, mesh, withColours: true);

    private static RlMesh Get(Dictionary<int, RlMesh> cache, EngineMesh mesh, bool withColours)
    {
        if (!cache.TryGetValue(mesh.Id, out RlMesh gpu))
        {
            gpu = Upload(mesh, withColours);
            cache.Add(mesh.Id, gpu);
        }

        return gpu;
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
        foreach (RlMesh m in instanced.Values)
            Raylib.UnloadMesh(m);
        foreach (RlMesh m in coloured.Values)
            Raylib.UnloadMesh(m);
        instanced.Clear();
        coloured.Clear();
    }
}
