/*
 * Guards the dummy building's see-through switch with IsTransparent, so that repeated calls do
 * nothing and DummeyBuildingManager hears only of real changes, which it passes to its fragments.
 */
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

    protected override void Start()
    {
        if (Renderer != null)
            MainMaterial.AddRange(Renderer.Materials);
    }

    public void ChnageToTransparent()
    {
        if (IsTransparent)
            return;
        IsTransparent = true;
        // The flag is already set, so without a manager the state still changes but no fragment
        // does.
        Dbm?.ChangeToTransparentMat();
        Log.Info("Change to transparent Call");
    }

    public void ChangeToColor()
    {
        if (!IsTransparent)
            return;
        IsTransparent = false;
        Dbm?.ChangeToColor();
    }
}
