using Topple.Engine;

namespace Topple.Game;

/// <summary>A view-blocking part of a dummy building; switches the dummy building see-through.</summary>
public sealed class DummyBuildingOverLapping : Component
{
    public Material? TransparentMat;
    public List<Material> MainMaterial = [];
    public bool IsTransparent;
    public MeshRenderer? Renderer;
    public DummeyBuildingManager? Dbm;

    public void ChnageToTransparent()
    {
    }

    public void ChangeToColor()
    {
    }
}
