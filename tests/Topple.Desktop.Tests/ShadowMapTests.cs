/*
 * Checks the arithmetic behind the sun's shadow picture without opening a window: the light's
 * matrix, the point it is centred on, and the welded mesh the shadow pass draws. The matrix tests
 * build a matrix with LightMatrix, send world points through Project and compare the results in
 * normalised device coordinates, where the picture spans -1 to 1. The focus and weld tests call
 * FocusOf and GpuMeshCache.Weld directly and need no matrix.
 */
using System.Numerics;
using Topple.Desktop.Rendering;

namespace Topple.Desktop.Tests;

public sealed class ShadowMapTests
{
    private static readonly Vector3 Sun = SceneRenderer.LightDirection;

    /// <summary>
    /// System.Numerics multiplies the point as a row vector, so the matrix goes second; the
    /// division by W turns clip coordinates into normalised ones.
    /// </summary>
    private static Vector3 Project(Matrix4x4 m, Vector3 p)
    {
        Vector4 c = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12.3f, 4f, -7.7f)]
    [InlineData(-40f, 0f, 55f)]
    public void The_focus_lies_in_the_middle_of_the_suns_view_and_along_a_ray_only_depth_changes(float x, float y, float z)
    {
        var focus = new Vector3(x, y, z);
        Matrix4x4 m = ShadowMap.LightMatrix(focus, Sun);
        // The view is 2 units wide in normalised coordinates, so this is one texel; the focus may
        // miss the exact middle by that much.
        float texelNdc = 2f / ShadowMap.FullSize;

        Vector3 centre = Project(m, focus);
        Vector3 further = Project(m, focus + Sun * 10f);
        // The cross product is level and at right angles to the rays, so a step of 0.9 half
        // extents along it should land near 0.9; 0.85 to 0.95 leaves room for the texel offset.
        Vector3 corner = Project(m, focus + Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Sun)) * (ShadowMap.HalfExtent * 0.9f));

        Assert.InRange(MathF.Abs(centre.X), 0f, texelNdc);
        Assert.InRange(MathF.Abs(centre.Y), 0f, texelNdc);
        Assert.InRange(centre.Z, 0.01f, 0.99f);
        Assert.Equal(centre.X, further.X, 3);
        Assert.Equal(centre.Y, further.Y, 3);
        Assert.True(further.Z > centre.Z, "depth must grow along the sun's rays");
        Assert.InRange(MathF.Abs(corner.X), 0.85f, 0.95f);
    }

    [Fact]
    public void A_small_camera_move_shifts_the_suns_view_by_whole_texels()
    {
        Matrix4x4 a = ShadowMap.LightMatrix(new Vector3(1f, 0f, 1f), Sun);
        Matrix4x4 b = ShadowMap.LightMatrix(new Vector3(1.013f, 0f, 0.991f), Sun);
        Vector3 probe = new(3f, 2f, -4f);
        // A difference of 2 spans FullSize texels, hence the factor FullSize / 2. A fraction left
        // over here would make shadow edges shimmer as the camera moves.
        float texels = (Project(a, probe).X - Project(b, probe).X) * ShadowMap.FullSize / 2f;

        Assert.Equal(MathF.Round(texels), texels, 2);
    }

    /// <summary>
    /// The last two numbers bound the distance from eye to focus. Looking upwards never meets the
    /// ground, so the far limit of 45 is expected. Straight down from 30 the answer is 29, a focus
    /// at height 1; from 3 the same rule would give 2, and the near limit raises it to 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -20f, 0f, -0.5f, 1f, 6f, 45f)]
    [InlineData(0f, 10f, -20f, 0f, 0.3f, 1f, 45f, 45f)]
    [InlineData(0f, 30f, 0f, 0f, -1f, 0f, 29f, 29f)]
    [InlineData(0f, 3f, 0f, 0f, -1f, 0f, 6f, 6f)]
    public void The_focus_is_where_the_line_of_sight_meets_the_ground_within_bounds(
        float ex, float ey, float ez, float fx, float fy, float fz, float minDistance, float maxDistance)
    {
        var eye = new Vector3(ex, ey, ez);
        Vector3 forward = Vector3.Normalize(new Vector3(fx, fy, fz));

        Vector3 focus = ShadowMap.FocusOf(eye, forward);

        Assert.InRange(Vector3.Distance(eye, focus), minDistance - 0.01f, maxDistance + 0.01f);
        Assert.True(Vector3.Dot(focus - eye, forward) > 0f, "the focus lies in front of the camera");
    }

    /// <summary>The shadow pass draws a mesh over one vertex per position: the same triangles, corner for corner
    /// and in the same turn (the pass culls by winding), over fewer vertices.</summary>
    [Theory]
    [InlineData("box", 8)]
    [InlineData("sphere", 0)]
    [InlineData("cylinder", 0)]
    public void The_shadow_mesh_keeps_every_triangle_over_one_vertex_per_position(string shape, int corners)
    {
        Topple.Engine.Mesh mesh = shape switch
        {
            "box" => Topple.Engine.MeshBuilder.Box(new Vector3(2f, 1f, 0.5f)),
            "sphere" => Topple.Engine.MeshBuilder.Sphere(0.5f, 6, 8),
            _ => Topple.Engine.MeshBuilder.Cylinder(0.5f, 1f, 8),
        };
        (Vector3[] positions, ushort[] indices) = GpuMeshCache.Weld(mesh);

        Assert.Equal(positions.Length, positions.Distinct().Count());
        Assert.True(positions.Length < mesh.Vertices.Length, $"{shape}: {positions.Length} of {mesh.Vertices.Length} vertices");
        // Zero means the shape has no exact count to check; only the box, whose faces share 8
        // corners, has one.
        if (corners > 0)
            Assert.Equal(corners, positions.Length);
        Assert.Equal(mesh.Indices.Select(i => mesh.Vertices[i]), indices.Select(i => positions[i]));
    }
}
