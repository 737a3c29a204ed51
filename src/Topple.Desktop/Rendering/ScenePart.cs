namespace Topple.Desktop.Rendering;

/// <summary>Parts of a drawn frame that a benchmark can leave out, to see what each one costs.</summary>
[Flags]
internal enum ScenePart
{
    None = 0,
    Sky = 1,
    Shadows = 2,
    Opaque = 4,
    Coloured = 8,
    Transparent = 16,
    Particles = 32,
    Ui = 64,
    City = 128,
    Fragments = 256,

    /// <summary>Back faces of opaque batches culled.</summary>
    Culling = 512,

    /// <summary>Each opaque batch drawn by the shader of its own look rather than the one for every look.</summary>
    Looks = 1024,

    /// <summary>Opaque instances, and the opaque batches, drawn nearest first, so the depth test spares the shading
    /// of what they hide.</summary>
    NearFirst = 2048,

    /// <summary>With no shadows, opaque batches drawn by shaders without the shadow's code: a software rasteriser
    /// runs a branch's code even where the branch is not taken.</summary>
    Shadowless = 4096,

    /// <summary>The shadow pass draws meshes of positions alone, one vertex per corner.</summary>
    DepthMeshes = 8192,
}
