using Topple.Engine;

namespace Topple.Game;

/// <summary>Keeps a camera's field of view at another camera's: the drawn main camera follows the effects camera
/// on its first child, which is the one the camera flights retune.</summary>
public sealed class FollowFieldOfView : Component
{
    public Camera? Source;

    protected override void Update()
    {
        if (Source is { IsDestroyed: false } source && GetComponent<Camera>() is { } camera)
            camera.FieldOfView = source.FieldOfView;
    }
}
