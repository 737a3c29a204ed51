using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Turns its object about the world's vertical axis: coins and pickups catch the eye.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;

    protected override void Update()
    {
        Quaternion turn = MathUtil.AngleAxis(DegreesPerSecond * Time.DeltaTime, Vector3.UnitY);
        SceneObject.Rotation = Quaternion.Concatenate(SceneObject.Rotation, turn);
    }
}
