/*
 * Checks that a camera's conversions between screen and world agree with one another and with its
 * view and projection matrices. Each test gets its camera from Make, which fixes the window at 540
 * by 960 and aims the camera at a point; the pixel numbers in the tests depend on that size.
 */
using System.Numerics;

namespace Topple.Engine.Tests;

public class CameraTests
{
    private static Camera Make(Vector3 position, Vector3 lookAt)
    {
        var (host, scene) = World.Empty();
        host.Engine.Screen.Width = 540;
        host.Engine.Screen.Height = 960;
        SceneObject o = scene.CreateObject("cam");
        o.Position = position;
        o.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void The_centre_ray_runs_along_the_forward_axis()
    {
        Camera camera = Make(new Vector3(0, 10, -20), new Vector3(0, 0, 0));

        Ray ray = camera.ScreenPointToRay(new Vector2(270, 480));

        // Forward is the target minus the position: (0, 0, 0) - (0, 10, -20) = (0, -10, 20),
        // normalized.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -10, 20)), ray.Direction) < 1e-4f);
        Assert.Equal(camera.SceneObject.Position, ray.Origin);
    }

    [Theory]
    [InlineData(3f, 2f, 0f)]
    [InlineData(-4f, -1f, 5f)]
    [InlineData(0f, 6f, -3f)]
    public void World_to_screen_and_back_meet(float x, float y, float z)
    {
        Camera camera = Make(new Vector3(5, 8, -15), new Vector3(0, 1, 0));
        var world = new Vector3(x, y, z);

        Vector3 screen = camera.WorldToScreenPoint(world);
        // Z of the screen point carries the depth, without which a pixel would only give a ray.
        Vector3 back = camera.ScreenToWorldPoint(screen);
        Ray ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.True(screen.Z > 0);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        // The direction has unit length, so the dot product is the distance along the ray to the
        // point nearest the world point.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(world, ray.GetPoint(along)) < 1e-3f);
    }

    [Theory]
    [InlineData(3f, 2f, 0f)]
    [InlineData(-4f, -1f, 5f)]
    public void Picking_agrees_with_the_view_and_projection_the_host_draws_with(float x, float y, float z)
    {
        Camera camera = Make(new Vector3(5, 8, -15), new Vector3(0, 1, 0));
        var world = new Vector3(x, y, z);

        Vector4 clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix);
        // Dividing by W gives -1 to 1, which is mapped to pixels: 0 becomes 270 across. Y is
        // flipped because rows count downwards, so 1 becomes row 0.
        var drawn = new Vector2((clip.X / clip.W + 1) / 2 * 540, (1 - clip.Y / clip.W) / 2 * 960);
        Vector3 picked = camera.WorldToScreenPoint(world);

        Assert.True(Vector2.Distance(drawn, new Vector2(picked.X, picked.Y)) < 0.05f, $"drawn at {drawn}, picked at {picked}");
    }
}
