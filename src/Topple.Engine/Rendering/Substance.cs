namespace Topple.Engine;

/// <summary>
/// What a detailed surface is built of, for hosts that paint each its own way (window pattern, broken pieces).
/// <see cref="FromColor"/> leaves the host to judge by the colour, as surfaces without a named material are.
/// </summary>
public enum Substance
{
    /// <summary>Judged by the colour.</summary>
    FromColor,

    /// <summary>Cast concrete.</summary>
    Concrete,

    /// <summary>Brick courses in mortar.</summary>
    Brick,

    /// <summary>Glass in frames.</summary>
    Glass,

    /// <summary>Timber boards.</summary>
    Timber,
}
