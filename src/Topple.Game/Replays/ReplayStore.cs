namespace Topple.Game;

/// <summary>
/// Where the firings' replays go: files under <see cref="Folder"/> (the newest <see cref="Keep"/> kept), and the
/// last one in memory for "Watch again". The replay scene plays <see cref="Pending"/>. The engine carries it
/// (<c>engine.Replays</c>); without one set by the host, firings are kept in memory only.
/// </summary>
public sealed class ReplayStore(string? folder)
{
    public const int Keep = 50;

    /// <summary>Folder the files go to; null keeps replays in memory only.</summary>
    public string? Folder { get; } = folder;

    /// <summary>The last firing recorded.</summary>
    public ReplayData? Last { get; private set; }

    /// <summary>Path of the file <see cref="Last"/> was saved to, if it was.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The replay the replay scene plays next.</summary>
    public ReplayData? Pending { get; set; }

    /// <summary>Asked before each save: false keeps the replay in memory only (the run saves nothing more).</summary>
    public Func<bool>? SaveAllowed { get; init; }

    /// <summary>The replays recorded in this run, oldest first, at most the newest <see cref="Keep"/> (tests and
    /// tools read them): a long run must not hold every firing it ever saw.</summary>
    public List<ReplayData> Recorded { get; } = [];

    /// <summary>Keeps <paramref name="replay"/> as the last firing and saves it; a failed save is logged and the
    /// replay stays playable from memory.</summary>
    public void Add(ReplayData replay, Topple.Engine.Log log)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(log);
        Last = replay;
        LastPath = null;
        Recorded.Add(replay);
        if (Recorded.Count > Keep)
            Recorded.RemoveAt(0);
        if (Folder == null || SaveAllowed?.Invoke() == false)
            return;
        try
        {
            LastPath = ReplayFile.Save(Folder, replay);
            ReplayFile.Prune(Folder, Keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Replay not saved: {e.Message}");
        }
    }
}
