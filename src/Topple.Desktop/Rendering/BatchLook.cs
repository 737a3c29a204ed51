namespace Topple.Desktop.Rendering;

/// <summary>
/// Which surface code a batch's shader carries. Opaque instances are batched by look as well as by mesh, so each
/// draw runs only its own painting: a software rasteriser would run every branch for every pixel.
/// </summary>
internal enum BatchLook
{
    /// <summary>Every look, chosen per instance: see-through batches, whose order matters across looks.</summary>
    Any = 0,

    /// <summary>Lit or glowing, no painted detail.</summary>
    Plain,

    /// <summary>Window rows on plain walls.</summary>
    Facade,

    /// <summary>Window rows on brick walls.</summary>
    BrickFacade,

    /// <summary>A curtain wall: panes from floor to ceiling between mullions.</summary>
    GlassFacade,

    /// <summary>Boarded walls with small framed windows.</summary>
    TimberFacade,

    /// <summary>Broken pieces of concrete.</summary>
    Concrete,

    /// <summary>Broken pieces of brick.</summary>
    Brick,

    /// <summary>Broken pieces of glass.</summary>
    Glass,

    /// <summary>Broken pieces of timber.</summary>
    Timber,
}
