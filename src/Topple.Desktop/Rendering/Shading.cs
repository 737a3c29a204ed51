using Topple.Engine;

namespace Topple.Desktop.Rendering;

/// <summary>How the 3D shader treats one instance; the code travels in the instance matrix's spare row.</summary>
internal enum Shading
{
    Lit = 0,
    Unlit = 1,
    Facade = 2,
    Rubble = 3,
}

internal static class ShadingOf
{
    /// <summary>Unlit wins over detail: effects and labels glow whatever they are made of.</summary>
    public static Shading Material(Material material) => material.Unlit
        ? Shading.Unlit
        : material.Detail switch
        {
            SurfaceDetail.Facade => Shading.Facade,
            SurfaceDetail.Rubble => Shading.Rubble,
            _ => Shading.Lit,
        };
}
