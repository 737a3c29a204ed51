using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Lets the player carry a bomb with the pointer and put it on the building.</summary>
public sealed class DragObject : Component
{
    public Vector3 mOffset;
    public SceneObject? Target;
    public float mZCoord;
    public SceneObject? Parent;
    public SceneObject? ResetRef;
    public SceneObject? Outline;
    public bool isDropped;
    public SceneObject[] OuterBuilding = [];
    public AudioManager? AM;
    public TNT? tnt;
    public Vector3 Pos;
    public Vector3 ActualPos;
    public Ray ray;
    public RaycastHit? hit;
    public LayerMask layerMask;
    public Vector3 Depth;
    public float DepthLimit;
    public float MaxDepth;
    public Vector3 StartScale;
    public bool IsOnBuilding;
}
