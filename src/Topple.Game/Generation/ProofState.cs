namespace Topple.Game;

/// <summary>Where a background proof stands.</summary>
public enum ProofState
{
    /// <summary>Queued behind another proof.</summary>
    Waiting,

    Proving,

    /// <summary>Won: <see cref="ProofJob.Solution"/> holds the par and the placements.</summary>
    Winnable,

    /// <summary>Refused: <see cref="ProofJob.Reason"/> says why.</summary>
    Refused,

    Cancelled,
}
