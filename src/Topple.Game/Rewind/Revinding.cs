using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The rewinder of one building fragment: tweens it back to where it started on reset.</summary>
public sealed class Revinding : Component
{
    public List<Vector3> Pos = [];
    public List<Quaternion> Rot = [];
    public Rigidbody? Rb;
    public SceneObject? Parent;
    public Quaternion StartRot = Quaternion.Identity;
    public bool IsUsed;
    public Vector3 Startpos;
    public int index;
    public bool Poychu;
    public bool p2;
    public bool p3;
    public bool p4;
}
