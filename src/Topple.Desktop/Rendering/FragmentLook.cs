using Topple.Engine;

namespace Topple.Desktop.Rendering;

/// <summary>What a broken piece is made of, read from its floor's colour; the shader paints each kind its own way.</summary>
internal enum FragmentKind
{
    /// <summary>Greys and sands: cast concrete with a fine speckle.</summary>
    Concrete = 0,

    /// <summary>Reds and browns: brick courses in mortar.</summary>
    Brick = 1,

    /// <summary>Blues and teals: panes of glass in thin frames.</summary>
    Glass = 2,

    /// <summary>Boards with a grain: only a floor that names the material is timber.</summary>
    Timber = 3,
}

internal static class FragmentLook
{
    /// <summary>Distinct per-piece seeds; the rest of the variant byte carries the kind.</summary>
    public const int Seeds = 64;

    /// <summary>A red or rust colour reads as brick, a cool clearly blue one as glass, anything else as concrete.</summary>
    public static FragmentKind KindOf(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float saturation = max <= 0f ? 0f : (max - min) / max;
        if (saturation < 0.22f)
            return FragmentKind.Concrete;
        // Reds and rust browns; sand and ochre (green close to red) read as rendered concrete instead.
        if (c.R >= max && c.G < c.R * 0.75f && c.R > c.B * 1.25f)
            return FragmentKind.Brick;
        if (c.B >= max || (c.G >= max && c.B > c.R * 1.3f))
            return FragmentKind.Glass;
        return FragmentKind.Concrete;
    }

    /// <summary>The kind of a surface built of <paramref name="substance"/>; one that names none is judged by its colour.</summary>
    public static FragmentKind KindOf(Substance substance, Color c) => substance switch
    {
        Substance.Concrete => FragmentKind.Concrete,
        Substance.Brick => FragmentKind.Brick,
        Substance.Glass => FragmentKind.Glass,
        Substance.Timber => FragmentKind.Timber,
        _ => KindOf(c),
    };

    /// <summary>The byte the instance carries to the shader: the kind above a per-piece seed.</summary>
    public static int Variant(Color c, int seed) => Variant(Substance.FromColor, c, seed);

    /// <inheritdoc cref="Variant(Color, int)"/>
    public static int Variant(Substance substance, Color c, int seed) => (int)KindOf(substance, c) * Seeds + (seed & (Seeds - 1));
}
