namespace Topple.Desktop;

/// <summary>What the command line asked the desktop host to do.</summary>
internal sealed record HostOptions
{
    /// <summary>Open this level scene directly.</summary>
    public int? Level { get; init; }

    /// <summary>Where prefs, the log, analytics and screenshots go; null for the usual per-user folder.</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Run exactly this many fixed 1/60 s frames, then exit; null plays in real time.</summary>
    public int? Frames { get; init; }

    /// <summary>Picture saved after the last of <see cref="Frames"/>.</summary>
    public string? Screenshot { get; init; }

    public bool ResetProgress { get; init; }

    public bool Autoplay { get; init; }

    public bool Map { get; init; }

    /// <summary>Turns on the developer keys.</summary>
    public bool Debug { get; init; }

    /// <summary>Switch the sun's shadows on or off and keep the choice; null leaves the saved choice alone.</summary>
    public bool? Shadows { get; init; }

    /// <summary>Act as if the internet could not be reached: no request leaves the machine.</summary>
    public bool Offline { get; init; }

    /// <summary>A share code or a <c>.topple</c> file to open.</summary>
    public string? Open { get; init; }

    /// <summary>Open the editor on a new level.</summary>
    public bool Edit { get; init; }

    /// <summary>The day whose level to open.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>Solver processes for background proofs; null for the cores less two.</summary>
    public int? SolverWorkers { get; init; }

    /// <summary>Replay file to play in the window.</summary>
    public string? Replay { get; init; }
}
