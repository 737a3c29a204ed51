using System.Collections;
using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>A neighbouring building that must not be damaged: counts hits, raises the alarm past its limit.</summary>
public sealed class DummeyBuildingManager : Component
{
    public const string AlarmText = "Don't Destroy other buildings";

    public List<MeshRenderer> ren = [];
    public SceneObject? DummyBuildingSample;

    /// <summary>The twin block's one-piece sample, when the neighbour stands on both sides.</summary>
    public SceneObject? TwinSample;
    public int DamageCount;
    public int MaxDamageCount = 7;
    public List<Material> AllBuildingMat = [];
    public List<Material> RefrenceMat = [];
    public Material? TransparentMat;
    public Material[] MatList = [];
    public List<DummyFragment> DummyFragments = [];

    protected override void Start() => RefrenceMat = AllBuildingMat;

    protected override void Update()
    {
        // The one-piece rewind leaves the building without colliders for the rest of the level, so any later
        // firing would pass the dummy test: a developer's shortcut, not a player's key.
        if (Engine.DebugKeys && Engine.Input.GetKeyDown(Key.A))
            CallRewind();
    }

    /// <summary>The alarm: a log line, the alert text and the arrow telling the player to reset.</summary>
    public void CallForceReset()
    {
        Log.Info("Max " + MaxDamageCount.ToString(CultureInfo.InvariantCulture) + " damage" + DamageCount.ToString(CultureInfo.InvariantCulture));
        UIManager.Instance?.ShowAlertText(AlarmText, 7.5f);
        UIManager.Instance?.ArrowPointing?.SetActive(true);
    }

    /// <summary>Damaged past its limit: the firing that did it cannot count as a success.</summary>
    public bool IsDamage() => DamageCount > MaxDamageCount;

    /// <summary>Counts one unit of damage with the fragments' rule, without their layer test.</summary>
    public void OnBuildingDamage() => CountDamage();

    /// <summary>The count is tested before it is raised, so the alarm starts one hit after the limit is passed.</summary>
    internal void CountDamage()
    {
        if (IsDamage())
            CallForceReset();
        DamageCount++;
    }

    public void ChangeToTransparentMat()
    {
        foreach (DummyFragment fragment in DummyFragments)
            fragment.ChangeColorToTransparent();
    }

    public void ChangeToColor()
    {
        foreach (DummyFragment fragment in DummyFragments)
            fragment.ChangeToColor();
    }

    /// <summary>The debug rewind: every piece flies home, then the building shows in one piece.</summary>
    public void CallRewind()
    {
        foreach (SceneObject piece in SceneObject.Children)
            piece.GetComponent<QuickRewind>()?.Rewind();
        StartRoutine(ShowSample());
    }

    private IEnumerator ShowSample()
    {
        yield return Wait.Seconds(1);
        foreach (SceneObject piece in SceneObject.Children.ToArray())
            piece.SetActive(false);
        foreach (SceneObject? sample in (SceneObject?[])[DummyBuildingSample, TwinSample])
        {
            if (sample?.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Enabled = true;
        }
    }
}
