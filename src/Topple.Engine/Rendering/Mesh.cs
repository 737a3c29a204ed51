using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// Triangle geometry made in code. Hosts upload a mesh once and draw every renderer that shares it in one batch.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, ushort[] indices, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        // The atomic increment gives meshes built on different threads different ids; the first is
        // 1.
        Id = Interlocked.Increment(ref nextId);
        // Measured once, while the arrays are kept without copying, so moving a vertex later
        // leaves the bounds as they were.
        Bounds = ComputeBounds(vertices);
    }

    public int Id { get; }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public ushort[] Indices { get; }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; }

    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube { get; } = MeshBuilder.Box(Vector3.One, "cube");

    /// <summary>A unit-diameter sphere.</summary>
    public static Mesh Sphere { get; } = MeshBuilder.Sphere(0.5f, 16, 24, "sphere");

    /// <summary>A unit-diameter, unit-high cylinder along Y.</summary>
    public static Mesh Cylinder { get; } = MeshBuilder.Cylinder(0.5f, 1f, 20, "cylinder");

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        // The loop is seeded from v[0], which an empty array lacks, so no vertices gives a zero
        // box at the origin.
        if (v.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        Vector3 min = v[0], max = v[0];
        foreach (Vector3 p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }
}
