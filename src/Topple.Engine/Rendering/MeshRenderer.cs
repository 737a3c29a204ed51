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

    public static Material DefaultMaterial { get; } = new("default", Color.White);
}
