using System.Collections;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Putting the current building, the bombs and the dummy buildings back for another attempt.</summary>
public sealed partial class GameManager
{
    /// <summary>Rewinds started since the process began; a reset that no rewinder takes up is finished here.</summary>
    public static int RewindsStarted;

    /// <summary>Bound to the reset button.</summary>
    public void ResetCurrentBuilding()
    {
        if (IsExplodingRightNow)
            return;
        Log.Info("Reset Building Calling Right Now");
        Gameresetpanel?.SetActive(false);
        UIManager.Instance?.ArrowPointing?.SetActive(false);
        IsRevinding = true;
        Engine.Clock.TimeScale = 1f;
        PlayerController.Instance?.TntsByOrder.Clear();
        GetComponent<StarRating>()?.OnBuildingReset(BuidingNum);
        ResetBombModels();
        ClearDummyDamage();
        StartRoutine(FinishUnclaimedReset(RewindsStarted));
    }

    /// <summary>The fast reset: everything rewinds at triple speed.</summary>
    public void ResetDirect()
    {
        // Refused like the reset button: during a count it would rebuild a building that is then won and paid.
        if (IsExplodingRightNow)
            return;
        Gameresetpanel?.SetActive(false);
        IsRevinding = true;
        Engine.Clock.TimeScale = 3f;
        PlayerController.Instance?.TntsByOrder.Clear();
        GetComponent<StarRating>()?.OnBuildingReset(BuidingNum);
        // Without this the spent bombs would come home invisible.
        ResetBombModels();
        // Kept, the dummy building's over-damage would refuse every later firing of the level.
        ClearDummyDamage();
        StartRoutine(FinishUnclaimedReset(RewindsStarted));
    }

    private void ClearDummyDamage()
    {
        foreach (DummeyBuildingManager? guard in dummeyBuilding)
        {
            if (guard != null)
                guard.DamageCount = 0;
        }
    }

    private void ResetBombModels()
    {
        foreach (SceneObject bomb in Engine.FindObjectsWithTag("TNT"))
            bomb.GetComponent<TNT>()?.Resetmodel();
    }

    /// <summary>When no rewinder takes up the flag (nothing was thrown and no dummy building stands), nothing else
    /// would ever lower it; the building reset then starts here instead. A press while an earlier rewind is still
    /// on its way starts no rewinder either, but that rewind will finish the job.</summary>
    private IEnumerator FinishUnclaimedReset(int rewindsBefore)
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        if (!IsRevinding || RewindsStarted != rewindsBefore || AnyRewindRunning())
            yield break;
        IsRevinding = false;
        yield return Wait.EndOfFrame;
        resetBuilding();
    }

    private bool AnyRewindRunning()
    {
        foreach (Revinding rewinder in Engine.FindObjectsOfType<Revinding>())
        {
            if (rewinder.IsUsed)
                return true;
        }

        foreach (QuickRewind rewinder in Engine.FindObjectsOfType<QuickRewind>())
        {
            if (rewinder.IsResetRewinding)
                return true;
        }

        return false;
    }

    /// <summary>A rewinder hidden before its rewind closed reports through here, at the end of the frame, as it
    /// would have itself.</summary>
    internal void ReportRewindEnd()
    {
        if (IsActiveAndEnabled)
            StartRoutine(ReportAtEndOfFrame());
    }

    private IEnumerator ReportAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        resetBuilding();
    }

    /// <summary>Called by every rewinder when its rewind ends; the first call starts the building reset.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Called by this name from both rewinders (QuickRewind, Revinding), the fire-and-reset flow and the tests.")]
    public void resetBuilding()
    {
        if (IsRevinding)
            return;
        if (IsReset)
        {
            // A fast reset whose rewind ends inside the guard starts no building reset, and nothing else would
            // bring the game back from triple speed.
            Engine.Clock.TimeScale = 1f;
            return;
        }

        StartRoutine(_ResetBuilding());
        IsReset = true;
        StartRoutine(ReturnTrue());
    }

    /// <summary>Reopens the guard of <see cref="resetBuilding"/> 5 s after a building reset started.</summary>
    public IEnumerator ReturnTrue()
    {
        yield return Wait.Seconds(5);
        IsReset = false;
    }

    /// <summary>Heals the building: shell pieces back one by one, bombs home, fragments hidden again.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The body of resetBuilding run as a routine; the leading underscore ties it to the method that starts it.")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The body of resetBuilding run as a routine; the leading underscore ties it to the method that starts it.")]
    public IEnumerator _ResetBuilding()
    {
        if (BuidingNum >= 0 && BuidingNum < Healing.Count)
            Healing[BuidingNum]?.Play();
        Engine.Clock.TimeScale = 1f;
        // Past the level's last building there is nothing left to heal.
        if (!HasCurrentBuilding)
            yield break;
        // Every wait gives the evaluation a chance to move past this building (a win moves past the last one);
        // the routine then stops rather than heal or index a building that is no longer current.
        int building = BuidingNum;
        Engine.FindObjectOfType<AudioManager>()?.Play("Healing");

        foreach (SubLevels subLevel in Buildings[building].SubLevelsList)
        {
            Log.Info("phase 11");
            yield return Wait.Seconds(0.1);
            if (!IsStillCurrent(building))
                yield break;
            SetShellPiece(subLevel.SceneObject, true);
        }

        PlayerController? player = SceneObject.GetComponent<CamPosManager>()?.PivotPoint?.GetComponent<PlayerController>();
        if (player != null)
        {
            foreach (TNT bomb in player.Tnts.ToArray())
                bomb.ResetBomb();
        }

        BombList.Clear();
        BombList.AddRange(Engine.FindObjectsWithTag("TNT"));
        UpdateBombList();
        bombNumber?.SceneObject.SetActive(true);
        DepthCam?.SceneObject.SetActive(true);
        if (Engine.Prefs.GetInt(SaveKeys.ActualLevel, 0) > 0)
            AdsManager.Instance?.ShowInterstitialAd();

        for (int i = 0; i < 5; i++)
        {
            yield return Wait.EndOfFrame;
            if (!IsStillCurrent(building))
                yield break;
        }

        for (int i = 0; i < AllChild.Count; i++)
        {
            SendHome(AllChild[i]);
            AllChild[i].SetActive(false);
            if (i % 75 == 0)
            {
                yield return Wait.EndOfFrame;
                if (!IsStillCurrent(building))
                    yield break;
            }
        }

        // A collapse the building watch was still walking through when the rewinds ended can have switched a
        // shell piece off again after it came back.
        foreach (SubLevels subLevel in Buildings[building].SubLevelsList)
            SetShellPiece(subLevel.SceneObject, true);
    }

    /// <summary>The building watch goes on collapsing floors while their fragments are away rewinding, and a
    /// collapse tears out fragments that have just come home, or ones that show up after the rewind began. Such a
    /// fragment would stay outside its floor for good; it goes home here, like its rewinder would have taken it.</summary>
    private void SendHome(SceneObject fragment)
    {
        if (fragment.IsDestroyed || fragment.GetComponent<Revinding>() is not { } rewinder)
            return;
        if (rewinder.Rb is { } body)
            body.IsKinematic = true;
        SceneObject? home = rewinder.Parent ?? rewinder.HomeSubLevel;
        if (home == null || home.IsDestroyed || fragment.Parent == home)
            return;
        Engine.Tweens.KillTarget(fragment);
        fragment.SetPositionAndRotation(rewinder.Startpos, rewinder.StartRot);
        fragment.SetParent(home, keepWorldPose: true);
    }

    /// <summary>Shows or hides a shell piece: its renderer and its collider.</summary>
    internal static void SetShellPiece(SceneObject piece, bool on)
    {
        if (piece.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Enabled = on;
        if (piece.GetComponent<Collider>() is { } collider)
            collider.Enabled = on;
    }
}
