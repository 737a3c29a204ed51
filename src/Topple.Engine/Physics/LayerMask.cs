/*
 * Holds a set of layers in one int, where bit n stands for layer n.
 */
namespace Topple.Engine;

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(~0);

    public static LayerMask Nothing => new(0);

    /// <summary>
    /// Of(0, 5) gives 1 | 32 = 33; no arguments give Nothing.
    /// </summary>
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (int l in layers)
            v |= 1 << l;
        return new LayerMask(v);
    }

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}
