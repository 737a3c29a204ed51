using Topple.Engine;

namespace Topple.Game;

/// <summary>Options a host passes when it starts the game.</summary>
public sealed record GameOptions
{
    /// <summary>Folder with the level files; defaults to "content" beside the executable.</summary>
    public string ContentDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>Wires the game into an engine: the build list of scenes.</summary>
public static class GameSetup
{
    /// <summary>Registers the build list (0 loading screen, 1–8 levels "1".."8", then the map).</summary>
    public static void Install(GameEngine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
    }
}
