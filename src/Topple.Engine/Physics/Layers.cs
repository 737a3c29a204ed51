/*
 * Names layers by bit position, not mask value: UI is 5, not 32.
 */
namespace Topple.Engine;

/// <summary>Well-known layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
}
