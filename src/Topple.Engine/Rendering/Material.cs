namespace Topple.Engine;

/// <summary>
/// How a surface looks: a colour, and whether it is drawn see-through. Renderers that share a mesh are drawn
/// in one batch whatever their colours, so materials are cheap to copy.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, bool transparent = false)
    {
        Name = name;
        Color = color;
        Transparent = transparent;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Drawn after opaque surfaces with alpha blending.</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignores the light (effects, sky, UI-like world labels).</summary>
    public bool Unlit { get; set; }

    /// <summary>Detail the host paints onto the surface; plain by default.</summary>
    public SurfaceDetail Detail { get; set; }

    /// <summary>What the detailed surface is built of; by default the host judges by the colour.</summary>
    public Substance Substance { get; set; }

    public Material Clone() => new(Name, Color, Transparent) { Unlit = Unlit, Detail = Detail, Substance = Substance };

    public override string ToString() => Name;
}
