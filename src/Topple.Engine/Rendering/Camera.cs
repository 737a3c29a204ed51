using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis. The main camera is the first active camera
/// whose object is tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>Extra offset in world space added by camera shake; the object's pose is left alone.</summary>
    public Vector3 ShakeOffset { get; set; }

    public Quaternion ShakeRotation { get; set; } = Quaternion.Identity;

    public Vector3 ViewPosition => SceneObject.Position + ShakeOffset;

    public Quaternion ViewRotation => Quaternion.Concatenate(ShakeRotation, SceneObject.Rotation);

    private float Aspect => Engine.Screen.Height == 0 ? 1f : (float)Engine.Screen.Width / Engine.Screen.Height;

    /// <summary>World-to-view matrix (right-handed view space looking down -Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 eye = ViewPosition;
            Quaternion rotation = ViewRotation;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
            Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
            return Matrix4x4.CreateLookAt(eye, eye + forward, up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a point in window pixels (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, 1f));
        Vector3 origin = SceneObject.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>The world point under a window pixel at <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ndcX = 2f * screen.X / Math.Max(1, Engine.Screen.Width) - 1f;
        float ndcY = 1f - 2f * screen.Y / Math.Max(1, Engine.Screen.Height);
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var local = new Vector3(ndcX * tanHalf * Aspect * screen.Z, ndcY * tanHalf * screen.Z, screen.Z);
        // Camera space: +Z forward, +X right, +Y up.
        Quaternion rotation = SceneObject.Rotation;
        Vector3 right = Vector3.Transform(-Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return SceneObject.Position + right * local.X + up * local.Y + forward * local.Z;
    }

    /// <summary>Window pixel of a world point, with Z the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Quaternion rotation = SceneObject.Rotation;
        Vector3 d = world - SceneObject.Position;
        Vector3 right = Vector3.Transform(-Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, forward);
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        if (MathF.Abs(z) < 1e-6f)
            z = 1e-6f;
        float ndcX = x / (z * tanHalf * Aspect);
        float ndcY = y / (z * tanHalf);
        return new Vector3((ndcX + 1f) / 2f * Engine.Screen.Width, (1f - ndcY) / 2f * Engine.Screen.Height, z);
    }
}
