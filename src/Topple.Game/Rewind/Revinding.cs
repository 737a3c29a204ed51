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
        // The turn is created first so that it has reached its end when the move's completion re-attaches the
        // fragment in the same tween pass.
        Engine.Tweens.Rotate(SceneObject, StartRot, 1);
        Engine.Tweens.Move(SceneObject, Startpos, 1).OnComplete(() => StartRoutine(StopRevind()));
    }

    /// <summary>Closes a rewind: home again, then report to the level controller at the end of the frame.</summary>
    public IEnumerator StopRevind()
    {
        CloseRewind();
        yield return Wait.EndOfFrame;
        GameManager.Instance?.resetBuilding();
        IsUsed = false;
    }

    private void CloseRewind()
    {
        if (Rb != null)
            Rb.IsKinematic = true;
        Poychu = true;
        Pos.Clear();
        Rot.Clear();
        index = 0;
        p2 = p3 = p4 = true;
        GameManager.IsRevinding = false;
        if (Parent is { IsDestroyed: false })
            SceneObject.SetParent(Parent, keepWorldPose: true);
    }

    /// <summary>The building reset hides fragments on its own schedule, and a second reset press can land while a
    /// fragment is still on its way: a hidden fragment's tween and closing routine would never finish, leaving it
    /// detached and its rewinder stuck. The rewind is finished on the spot instead and reported as usual.</summary>
    protected override void OnDisable()
    {
        if (!IsUsed)
            return;
        Engine.Tweens.KillTarget(SceneObject);
        SceneObject.SetPositionAndRotation(Startpos, StartRot);
        CloseRewind();
        IsUsed = false;
        GameManager.Instance?.ReportRewindEnd();
    }
}
