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
        ResetBombModels();
        foreach (DummeyBuildingManager? guard in dummeyBuilding)
        {
            if (guard != null)
                guard.DamageCount = 0;
        }

        StartRoutine(FinishUnclaimedReset(RewindsStarted));
    }

    /// <summary>The fast reset: everything rewinds at triple speed.</summary>
    public void ResetDirect()
    {
        Gameresetpanel?.SetActive(false);
        IsRevinding = true;
        Engine.Clock.TimeScale = 3f;
        PlayerController.Instance?.TntsByOrder.Clear();
        // Without this the spent bombs would come home invisible.
        ResetBombModels();
        StartRoutine(FinishUnclaimedReset(RewindsStarted));
    }

    private void ResetBombModels()
    {
        foreach (SceneObject bomb in Engine.FindObjectsWithTag("TNT"))
            bomb.GetComponent<TNT>()?.Resetmodel();
    }

    /// <summary>When no rewinder takes up the flag (nothing was thrown and no dummy building stands), nothing else
    /// would ever lower it; the building reset then starts here instead.</summary>
    private IEnumerator FinishUnclaimedReset(int rewindsBefore)
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        if (!IsRevinding || RewindsStarted != rewindsBefore)
            yield break;
        IsRevinding = false;
        yield return Wait.EndOfFrame;
        resetBuilding();
    }

    /// <summary>Called by every rewinder when its rewind ends; the first call starts the building reset.</summary>
    public void resetBuilding()
    {
        if (IsReset || IsRevinding)
            return;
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
    public IEnumerator _ResetBuilding()
    {
        if (!HasCurrentBuilding)
            yield break;
        if (BuidingNum < Healing.Count)
            Healing[BuidingNum]?.Play();
        Engine.Clock.TimeScale = 1f;
        Engine.FindObjectOfType<AudioManager>()?.Play("Healing");

        foreach (SubLevels subLevel in Buildings[BuidingNum].SubLevelsList)
        {
            Log.Info("phase 11");
            yield return Wait.Seconds(0.1);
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
            yield return Wait.EndOfFrame;

        for (int i = 0; i < AllChild.Count; i++)
        {
            AllChild[i].SetActive(false);
            if (i % 75 == 0)
                yield return Wait.EndOfFrame;
        }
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
