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
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The same flag name as Revinding.IsUsed, which GameManager reads on every rewinder.")]
    private bool IsUsed;

    /// <summary>True while a reset rewind runs, from its start to the end of its closing frame.</summary>
    public bool IsResetRewinding => IsUsed;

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

    /// <summary>A piece hidden mid-rewind (the debug rewind hides every piece after a second) would keep its
    /// rewind open for good: its tweens and closing routine stop with it. It ends up where it was going, and a
    /// reset rewind still lowers the flag and reports, as it would have a moment later.</summary>
    protected override void OnDisable()
    {
        if (!IsUsed && !IsRewinding)
            return;
        Engine.Tweens.KillTarget(SceneObject);
        SceneObject.SetPositionAndRotation(StartPos, StartRot);
        IsRewinding = false;
        if (!IsUsed)
            return;
        IsUsed = false;
        GameManager.IsRevinding = false;
        GameManager.Instance?.ReportRewindEnd();
    }
}
