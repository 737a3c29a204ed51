namespace Topple.Engine;

/// <summary>Draws a mesh at its object's world transform. Hosts batch renderers by mesh and blend mode.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] materials = [];
    private bool ownsMaterial;

    public Mesh Mesh { get; set; } = Mesh.Cube;

    /// <summary>The renderer's material slots; the first one is what is drawn.</summary>
    public Material[] Materials
    {
        get => materials;
        set
        {
            materials = value;
            ownsMaterial = false;
        }
    }

    /// <summary>The shared material in the first slot.</summary>
    public Material SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : DefaultMaterial;
        set
        {
            if (materials.Length == 0)
                materials = [value];
            else
                materials[0] = value;
            ownsMaterial = false;
        }
    }

    /// <summary>The renderer's own copy of its first material, made on first use, so changes stay on this renderer.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                materials = materials.Length == 0 ? [DefaultMaterial.Clone()] : [materials[0].Clone(), .. materials[1..]];
                ownsMaterial = true;
            }

            return materials[0];
        }
    }

    /// <summary>
    /// 0 to 255: a number a host may use to vary the painted detail of this one renderer (the grain of a broken
    /// piece, say), so objects that share a material do not all look alike. It changes nothing else.
    /// </summary>
    public int Variant
    {
        get => variant;
        set => variant = value & 255;
    }

    private int variant;

    public static Material DefaultMaterial { get; } = new("default", Color.White);
}
