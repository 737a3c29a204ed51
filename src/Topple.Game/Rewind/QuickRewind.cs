using System.Collections;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Tweens a piece back to the pose it had when it was created: on every reset, or on request.</summary>
public sealed class QuickRewind : Component
{
    public Vector3 StartPos;
    public Quaternion StartRot = Quaternion.Identity;
    public float RewindDuration = 1f;
    public bool IsRewinding;
    private bool IsUsed;

    protected override void Awake()
    {
        StartPos = SceneObject.Position;
        StartRot = SceneObject.Rotation;
    }

    protected override void Update()
    {
        if (!GameManager.IsRevinding || IsUsed)
            return;
        IsUsed = true;
        GameManager.RewindsStarted++;
        SpecialRevind();
    }

    /// <summary>The reset rewind: always one second, then it reports to the level controller.</summary>
    public void SpecialRevind()
    {
        if (GetComponent<Rigidbody>() is { } rb)
            rb.IsKinematic = true;
        Engine.Tweens.Move(SceneObject, StartPos, 1).OnComplete(() => StartRoutine(StopRevind()));
        Engine.Tweens.Rotate(SceneObject, StartRot, 1);
    }

    public IEnumerator StopRevind()
    {
        yield return Wait.Seconds(1);
        GameManager.IsRevinding = false;
        yield return Wait.EndOfFrame;
        GameManager.Instance?.resetBuilding();
        IsUsed = false;
    }

    /// <summary>The direct rewind over <see cref="RewindDuration"/>; reports to nobody.</summary>
    public void Rewind()
    {
        if (IsRewinding)
            return;
        IsRewinding = true;
        Engine.Tweens.Move(SceneObject, StartPos, RewindDuration).OnComplete(() => IsRewinding = false);
        Engine.Tweens.Rotate(SceneObject, StartRot, RewindDuration);
        if (GetComponent<Rigidbody>() is { } rb)
            rb.IsKinematic = true;
    }
}
