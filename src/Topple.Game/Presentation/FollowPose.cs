using Topple.Engine;

namespace Topple.Game;

/// <summary>Keeps its object at another object's world pose: the depth camera rides with the main camera.</summary>
public sealed class FollowPose : Component
{
    public SceneObject? Target;

    protected override void Update()
    {
        if (Target is { IsDestroyed: false } t)
            SceneObject.SetPositionAndRotation(t.Position, t.Rotation);
    }
}
