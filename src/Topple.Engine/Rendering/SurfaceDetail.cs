namespace Topple.Engine;

/// <summary>
/// Detail a host may paint onto a surface procedurally, so a plain box reads as something without extra geometry
/// or draw calls. A host that cannot paint detail draws the surface plain.
/// </summary>
public enum SurfaceDetail
{
    /// <summary>The material's colour, lit.</summary>
    Plain,

    /// <summary>An outside wall: window rows on the sides, a trim line at the top and bottom, a roof cap on top.</summary>
    Facade,

    /// <summary>A broken piece of wall: rough grain and darker edges.</summary>
    Rubble,
}
