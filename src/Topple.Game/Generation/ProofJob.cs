namespace Topple.Game;

/// <summary>One proof run by <see cref="LevelProofs"/>: read on the game's thread, written on the proving one.</summary>
public sealed class ProofJob
{
    private readonly object gate = new();
    private ProofState state = ProofState.Waiting;
    private ProofProgress progress;
    private SolutionFile? solution;
    private LevelFile? level;
    private string reason = "";
    private volatile bool cancelled;

    internal ProofJob(string title, Func<ILevelProver, ProofJob, ProofOutcome> work)
    {
        Title = title;
        Work = work;
    }

    public string Title { get; }

    internal Func<ILevelProver, ProofJob, ProofOutcome> Work { get; }

    public ProofState State
    {
        get
        {
            lock (gate)
                return state;
        }
    }

    /// <summary>Placements tried so far and a rough share of the search done.</summary>
    public ProofProgress Progress
    {
        get
        {
            lock (gate)
                return progress;
        }
    }

    /// <summary>The proof, once <see cref="State"/> is <see cref="ProofState.Winnable"/>.</summary>
    public SolutionFile? Solution
    {
        get
        {
            lock (gate)
                return solution;
        }
    }

    /// <summary>The level the proof is for, when the work made it (a generated one).</summary>
    public LevelFile? Level
    {
        get
        {
            lock (gate)
                return level;
        }
    }

    /// <summary>Why it was refused, in words for the player.</summary>
    public string Reason
    {
        get
        {
            lock (gate)
                return reason;
        }
    }

    public bool IsDone => State is ProofState.Winnable or ProofState.Refused or ProofState.Cancelled;

    /// <summary>Stops the proof at its next round; its result is never used.</summary>
    public void Cancel()
    {
        cancelled = true;
        lock (gate)
        {
            if (state == ProofState.Waiting)
                state = ProofState.Cancelled;
        }
    }

    /// <summary>Called by the work between rounds: records how far it has come, and ends a cancelled proof.</summary>
    internal void Report(ProofProgress now)
    {
        if (cancelled)
            throw new OperationCanceledException("The proof was cancelled.");
        lock (gate)
            progress = now;
    }

    internal bool Begin()
    {
        lock (gate)
        {
            if (state != ProofState.Waiting)
                return false;
            state = ProofState.Proving;
            return true;
        }
    }

    internal void Finish(ProofOutcome outcome)
    {
        lock (gate)
        {
            if (cancelled)
            {
                state = ProofState.Cancelled;
                return;
            }

            solution = outcome.Solution;
            level = outcome.Level;
            reason = outcome.Reason;
            state = outcome.Solution != null ? ProofState.Winnable : ProofState.Refused;
        }
    }
}
