using Topple.Engine;

namespace Topple.Game;

/// <summary>A neighbouring building that must not be damaged.</summary>
public sealed class DummeyBuildingManager : Component
{
    public List<MeshRenderer> ren = [];
    public SceneObject? DummyBuildingSample;
    public int DamageCount;
    public int MaxDamageCount = 7;
    public List<Material> AllBuildingMat = [];
    public List<Material> RefrenceMat = [];
    public Material? TransparentMat;
    public Material[] MatList = [];
    public List<DummyFragment> DummyFragments = [];
}
