using System.Collections;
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

    /// <summary>The sub-level the fragment was built in. A collapse may detach a fragment before it was ever
    /// active, so it records no parent; it must still go home, or the rebuilt building would lose it.</summary>
    public SceneObject? HomeSubLevel;

    protected override void Awake()
    {
        Parent = SceneObject.Parent ?? HomeSubLevel;
        Startpos = SceneObject.Position;
        StartRot = SceneObject.Rotation;
        Rb = GetComponent<Rigidbody>();
    }

    protected override void Start() => Rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (!GameManager.IsRevinding || IsUsed)
            return;
        IsUsed = true;
        GameManager.RewindsStarted++;
        if (Rb != null)
            Rb.IsKinematic = true;
        SpecialRevind();
    }

    /// <summary>Tweens the fragment back to its start pose over one second.</summary>
    public void SpecialRevind()
    {
        if (Rb != null)
            Rb.IsKinematic = true;
        Engine.Tweens.Move(SceneObject, Startpos, 1).OnComplete(() => StartRoutine(StopRevind()));
        Engine.Tweens.Rotate(SceneObject, StartRot, 1);
    }

    /// <summary>Closes a rewind: home again, then report to the level controller at the end of the frame.</summary>
    public IEnumerator StopRevind()
    {
        if (Rb != null)
            Rb.IsKinematic = true;
        Poychu = true;
        Pos.Clear();
        Rot.Clear();
        index = 0;
        p2 = p3 = p4 = true;
        GameManager.IsRevinding = false;
        SceneObject.SetParent(Parent, keepWorldPose: true);
        yield return Wait.EndOfFrame;
        GameManager.Instance?.resetBuilding();
        IsUsed = false;
    }
}
