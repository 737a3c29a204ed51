using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Moves its object under the pointer in x and y, keeping its own z.</summary>
public sealed class Curser : Component
{
    protected override void Update()
    {
        Camera? camera = Engine.MainCamera;
        if (camera == null)
            return;

        // A perspective camera maps every pixel at depth 0 onto its own position, so the pointer is projected at
        // the object's own distance from the camera instead; the object then stays under the pointer.
        Vector3 position = SceneObject.Position;
        float depth = MathF.Max(camera.WorldToScreenPoint(position).Z, camera.NearClip);
        Vector2 pointer = Engine.Input.PointerPosition;
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
        SceneObject.Position = new Vector3(world.X, world.Y, position.Z);
    }
}
