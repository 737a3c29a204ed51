using Topple.Engine;

namespace Topple.Game;

/// <summary>One loose piece of a dummy building; counts damage when struck by the target building's pieces.</summary>
public sealed class DummyFragment : Component
{
    public MeshRenderer? Ren;
    public List<Material> Original_Mat = [];
    public Material? Transparent;
}
