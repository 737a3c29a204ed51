using Topple.Engine;

namespace Topple.Game;

/// <summary>A target building: an ordered list of sub-levels, watched for collapse and progress.</summary>
public sealed class BuildingManager : Component
{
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

    /// <summary>Fragments still held by the building's sub-levels.</summary>
    public int FragmentCount()
    {
        int n = 0;
        foreach (SubLevels s in SubLevelsList)
            n += s.SceneObject.ChildCount;
        return n;
    }
}
