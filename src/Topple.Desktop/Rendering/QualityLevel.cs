namespace Topple.Desktop.Rendering;

/// <summary>How much the renderer spends on a frame, from the full picture down to the cheapest. Each step drops
/// what costs most for what it shows: edge smoothing first, then shadow detail, then the shadows themselves.</summary>
internal enum QualityLevel
{
    /// <summary>Smoothed edges and the sun's shadows at full detail.</summary>
    High,

    /// <summary>Shadows at full detail, edges not smoothed.</summary>
    NoSmoothing,

    /// <summary>Edges not smoothed, shadows from a depth picture of half the side.</summary>
    SmallShadows,

    /// <summary>Edges not smoothed, no shadows.</summary>
    Low,
}
