/*
 * Generates box, sphere and cylinder geometry centred on the origin, as vertex, normal and index
 * lists that each method copies into a new Mesh. The methods are independent and keep no state
 * between calls. All triangles wind counter-clockwise seen from outside, and vertices are repeated
 * wherever two surfaces need different normals. Indices are ushort, so a mesh must stay within
 * 65,536 vertices.
 */
using System.Numerics;

namespace Topple.Engine;

/// <summary>Procedural meshes.</summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size, string name = "box")
    {
        Vector3 h = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        // Adds one quad with its own four vertices, so its flat normal is not shared across an
        // edge. The cross product of u and v must equal n, or the winding turns inward. For size
        // (2, 4, 6), h is (1, 2, 3) and the +X face starts at corner (1, -2, 3).
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var start = (ushort)vertices.Count;
            Vector3 c = n * h;
            Vector3 uu = u * h, vv = v * h;
            vertices.Add(c - uu - vv);
            vertices.Add(c + uu - vv);
            vertices.Add(c + uu + vv);
            vertices.Add(c - uu + vv);
            for (int i = 0; i < 4; i++)
                normals.Add(n);
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }

        // Counter-clockwise seen from outside.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name, [.. vertices], [.. normals], [.. indices]);
    }

    /// <summary>
    /// Rings run from the +Y pole to the -Y pole. colorOf receives the unit direction, not the
    /// scaled position; without it the mesh has no vertex colours.
    /// </summary>
    public static Mesh Sphere(float radius, int rings, int segments, string name = "sphere", Func<Vector3, Color>? colorOf = null)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = colorOf == null ? null : new List<Color>();
        var indices = new List<ushort>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first, so the index arithmetic below needs no
            // wrap-around.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(n * radius);
                normals.Add(n);
                colors?.Add(colorOf!(n));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Each row holds segments + 1 vertices, so b lies directly below a. With 24
                // segments, r = 1 and s = 2 give a = 27 and b = 52.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                indices.AddRange([(ushort)a, (ushort)(a + 1), (ushort)b, (ushort)b, (ushort)(a + 1), (ushort)(b + 1)]);
            }
        }

        return new Mesh(name, [.. vertices], [.. normals], [.. indices], colors?.ToArray());
    }

    public static Mesh Cylinder(float radius, float height, int segments, string name = "cylinder")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        float h = height / 2;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            vertices.Add(n * radius + new Vector3(0, -h, 0));
            vertices.Add(n * radius + new Vector3(0, h, 0));
            normals.Add(n);
            normals.Add(n);
        }

        for (int s = 0; s < segments; s++)
        {
            // Even indices are bottom vertices, odd ones top.
            int i = s * 2;
            indices.AddRange([(ushort)i, (ushort)(i + 1), (ushort)(i + 2), (ushort)(i + 2), (ushort)(i + 1), (ushort)(i + 3)]);
        }

        // Caps get their own rim vertices because their normals point along Y, not outward like
        // the side's.
        foreach (float y in new[] { -h, h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            var centre = (ushort)vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(n);
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                vertices.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                normals.Add(n);
            }

            for (int s = 0; s < segments; s++)
            {
                var a = (ushort)(centre + 1 + s);
                var b = (ushort)(centre + 2 + s);
                // Increasing angle runs clockwise seen from above, so the top cap swaps a and b to
                // face up.
                if (y > 0)
                    indices.AddRange([centre, b, a]);
                else
                    indices.AddRange([centre, a, b]);
            }
        }

        return new Mesh(name, [.. vertices], [.. normals], [.. indices]);
    }
}
