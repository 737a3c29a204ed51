using Topple.Engine;

namespace Topple.Game;

/// <summary>Options a host passes when it starts the game.</summary>
public sealed record GameOptions
{
    /// <summary>Folder with the level files; defaults to "content" beside the executable.</summary>
    public string ContentDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Open this level scene (1–8) directly instead of the loading screen.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Open the level map directly.</summary>
    public bool OpenMap { get; init; }

    /// <summary>The game plays itself through the player's own pointer path.</summary>
    public bool Autoplay { get; init; }
}

/// <summary>Wires the game into an engine: the build list of scenes.</summary>
public static class GameSetup
{
    /// <summary>Registers the build list (0 loading screen, 1–8 levels "1".."8", then the map) and returns the
    /// build index to open first.</summary>
    public static int Install(GameEngine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        return 0;
    }

    /// <summary>Clears the process-wide game state, as a fresh process has it.</summary>
    public static void ResetStatics()
    {
        GameManager.ResetStatics();
        PlayerController.ResetStatics();
        CamPosManager.Instance = null;
        ShopManager.Instance = null;
        CoinManager.Instance = null;
        UIManager.Instance = null;
    }
}
