using System.Collections;
using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>A target building: an ordered list of sub-levels, watched for collapse and progress.</summary>
public sealed class BuildingManager : Component
{
    /// <summary>The layer of shell pieces and fragments: bombs stick to it and dummy buildings count its hits.</summary>
    public const int BuildingLayer = 8;

    /// <summary>Add Sublevels in Incremental order.</summary>
    public List<SubLevels> SubLevelsList = [];
    public SceneObject? CoinCollector;
    public int ThisBuildingNumber;
    public bool IsDestroy;
    public bool IsBuildingDestroy;
    public float AllChild;
    public float TargetChild;
    public float StartDiff;
    public float SumChild;
    public float StartDiffrence;
    public float CurrentChild;
    public float CurrentDif;
    public float progress;
    public float Diffrence;
    public float Progression;

    /// <summary>True once the watch has taken its reference counts at the level's first firing.</summary>
    public bool HasFiringReference { get; private set; }

    /// <summary>Fragments still held by the building's sub-levels.</summary>
    public int FragmentCount()
    {
        int n = 0;
        foreach (SubLevels s in SubLevelsList)
            n += s.SceneObject.ChildCount;
        return n;
    }

    /// <summary>Seconds between two looks at the sub-levels once the first firing has started the watch.</summary>
    public const double CheckIntervalSeconds = 0.4;

    /// <summary>Game time of the watch's next look at the sub-levels; NaN until the first firing starts it. A replay
    /// of a later firing starts its own watch so that the looks fall at the same moments after the firing.</summary>
    public double NextCheckTime { get; private set; } = double.NaN;

    protected override void Start() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        // Sub-levels fill their lists in the same frame's start pass.
        yield return Wait.EndOfFrame;

        foreach (SubLevels s in SubLevelsList)
            AllChild += s.FragmentCount;
        TargetChild = TargetOf(ThisBuildingNumber);
        StartDiff = AllChild - TargetChild;

        yield return Wait.Until(() => PlayerController.IsExplode);

        SumChild = FragmentCount();
        StartDiffrence = TargetOf(CurrentBuildingNumber()) / SumChild;
        HasFiringReference = true;

        while (!GameManager.IsGameOver)
        {
            NextCheckTime = Engine.Clock.Time + CheckIntervalSeconds;
            yield return Wait.Seconds(CheckIntervalSeconds);

            int k = SubLevelsList.FindIndex(s => s.FragmentCount < s.Target);
            if (k >= 0)
            {
                for (int m = k; m < SubLevelsList.Count; m++)
                {
                    SubLevels level = SubLevelsList[m];
                    DestroyObjects(level);
                    Log.Info("check 4");
                    yield return Wait.EndOfFrame;
                    if (level.GetComponent<MeshRenderer>() is { } renderer)
                        renderer.Enabled = false;
                    if (level.GetComponent<Collider>() is { } collider)
                        collider.Enabled = false;
                }

                IsDestroy = true;
            }

            GameManager.Instance?.ProgrationSlider();
        }
    }

    /// <summary>Releases every fragment recorded in the sub-level's lists: dynamic, at the top of the scene, shown,
    /// and taking part in the next rewind.</summary>
    public void DestroyObjects(SubLevels child)
    {
        ArgumentNullException.ThrowIfNull(child);
        Log.Info("Phase 6");
        foreach (Rigidbody? rb in child.Rb)
        {
            if (rb == null || rb.IsDestroyed)
                continue;
            rb.IsKinematic = false;
            rb.SceneObject.SetParent(null, keepWorldPose: true);
            rb.SceneObject.SetActive(true);
        }

        foreach (Revinding? rv in child.Rv)
        {
            if (rv != null && !rv.IsDestroyed)
                rv.Enabled = true;
        }
    }

    /// <summary>Releases the direct children of any scene object.</summary>
    public void DestroyObjects(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        Log.Info("Phase 6");
        // Detaching changes the child list, so walk a copy.
        foreach (SceneObject fragment in child.Children.ToArray())
        {
            Log.Info("Phase 7");
            fragment.SetActive(true);
            if (fragment.GetComponent<Rigidbody>() is not { } rb)
                continue;
            rb.SceneObject.SetParent(null, keepWorldPose: true);
            rb.IsKinematic = false;
            if (fragment.GetComponent<Revinding>() is { } rv)
                rv.Enabled = true;
        }
    }

    /// <summary>Share of the required removal achieved: 1 when exactly the target number of fragments remains.</summary>
    public float NewProgressionSlider()
    {
        CurrentChild = FragmentCount();
        CurrentDif = AllChild - CurrentChild;
        progress = CurrentDif / StartDiff;
        return progress;
    }

    /// <summary>Ten times the share of the fragments present at the first firing that has been torn out since.</summary>
    public float ProgressSlider()
    {
        if (IsDestroy || !TryCurrentTarget(out float target))
            return Progression;
        SumChild = FragmentCount();
        Diffrence = target / SumChild;
        Progression = (1 - StartDiffrence / Diffrence) * 10;
        Log.Info(DiffrenceLine(StartDiffrence, Diffrence));
        return Progression;
    }

    internal static string DiffrenceLine(float startDiffrence, float diffrence) =>
        "StartDiffrence " + startDiffrence.ToString(CultureInfo.InvariantCulture)
        + " Current Diffrance" + diffrence.ToString(CultureInfo.InvariantCulture);

    /// <summary>The target of the level's current building; false once the level has run past its last building.</summary>
    internal static bool TryCurrentTarget(out float target)
    {
        target = 0;
        GameManager? gm = GameManager.Instance;
        if (gm == null || gm.BuidingNum < 0 || gm.BuidingNum >= gm.TargetDestroy.Length)
            return false;
        target = gm.TargetDestroy[gm.BuidingNum];
        return true;
    }

    private static int CurrentBuildingNumber() => GameManager.Instance?.BuidingNum ?? 0;

    private static float TargetOf(int buildingNumber)
    {
        int[] targets = GameManager.Instance?.TargetDestroy ?? [];
        if (buildingNumber < 0 || buildingNumber >= targets.Length)
            throw new InvalidOperationException($"No TargetDestroy entry for building {buildingNumber}; the level lists {targets.Length}.");
        return targets[buildingNumber];
    }
}
