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

    /// <summary>Where generated levels are kept once proven; null plays the designed scenes past the eighth win.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Makes the prover that proves generated levels in the background; null proves none here, so only
    /// levels already kept in <see cref="DataDirectory"/> are played.</summary>
    public Func<ILevelProver>? Prover { get; init; }

    /// <summary>Proves levels from outside the run (shared, daily, made) before they are played; null when none
    /// can be proven here, so none of them is played.</summary>
    public Func<ILevelProver>? SideProver { get; init; }

    /// <summary>The opening scene waits for its proof within one frame: a run of fixed frames stays the same run.</summary>
    public bool WaitForProofs { get; init; }

    /// <summary>The date (UTC) the host read when it started; the game never reads the clock itself.</summary>
    public DateOnly? Today { get; init; }

    /// <summary>Open the level of this day first.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>Open the editor first, on a new level from the template.</summary>
    public bool Edit { get; init; }

    /// <summary>A share code or a <c>.topple</c> file to open first.</summary>
    public string? Open { get; init; }

    /// <summary>The game plays itself through the player's own pointer path.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Open the replay scene playing this firing.</summary>
    public ReplayData? Replay { get; init; }

    /// <summary>Live play: each level runs on the deterministic solver when its size allows it within the frame
    /// budget (<see cref="LevelSceneBuilder.LiveDeterministicFragments"/>), so that its firings replay exactly, and
    /// on the faster threaded solver when it does not. Off, the host's choice stands (recorded runs and tests).</summary>
    public bool ChooseSolverPerLevel { get; init; }
}
