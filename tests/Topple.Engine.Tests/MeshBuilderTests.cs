using System.Numerics;

namespace Topple.Engine.Tests;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "cylinder"];

    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 1f, 0.5f)),
        "sphere" => MeshBuilder.Sphere(0.5f, 6, 8),
        _ => MeshBuilder.Cylinder(0.5f, 1f, 8),
    };

    /// <summary>The renderer culls back faces, so a triangle wound the other way is a hole in the shape.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_turns_counter_clockwise_seen_from_outside(string shape)
    {
        Mesh mesh = Build(shape);
        int checkedTriangles = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[i]], b = mesh.Vertices[mesh.Indices[i + 1]], c = mesh.Vertices[mesh.Indices[i + 2]];
            Vector3 facing = Vector3.Cross(b - a, c - a);
            if (facing.LengthSquared() < 1e-10f)
                continue; // the sphere's poles close in triangles of no area
            // Every shape is convex around its centre: outside is away from it.
            Assert.True(Vector3.Dot(facing, (a + b + c) / 3f) > 0f, $"{shape} triangle {i / 3} faces inwards");
            checkedTriangles++;
        }

        Assert.True(checkedTriangles > 0);
    }
}
