using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Proves levels outside the run (shared, daily and made ones) on a background thread of low priority, one after
/// another, through the prover the host gives, as the generated levels are proven. The game's thread only asks
/// how a job stands, so the window never waits for the solver.
/// </summary>
public sealed class LevelProofs : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<ProofJob> queue = new();
    private readonly Func<ILevelProver>? proverFactory;
    private ILevelProver? prover;
    private Thread? thread;
    private bool disposed;

    /// <param name="proverFactory">Makes the prover on first need; null when levels cannot be proven here.</param>
    public LevelProofs(Func<ILevelProver>? proverFactory) => this.proverFactory = proverFactory;

    public bool CanProve => proverFactory != null;

    /// <summary>The opening scene waits for a proof within one frame instead of showing its bar.</summary>
    public bool WaitInFrame { get; init; }

    /// <summary>Proves <paramref name="level"/> at bomb tier <paramref name="tier"/>; with <paramref name="winShares"/>
    /// a won proof also plays the fixed sample that gives each building its win share.</summary>
    public ProofJob Prove(string title, LevelFile level, int tier, string contentDirectory, bool winShares = false) =>
        Run(title, (prover, job) =>
        {
            SolutionFile? solution = prover.Solve(level, SideLevels.LevelNumber, tier, contentDirectory, job.Report);
            if (solution == null)
                return ProofOutcome.Refused(NotWinnable(level, tier));
            if (winShares)
            {
                IReadOnlyList<double> shares = prover.WinShares(level, SideLevels.LevelNumber, tier, contentDirectory);
                for (int b = 0; b < solution.Buildings.Count && b < shares.Count; b++)
                    solution.Buildings[b].WinShare = shares[b];
            }

            return ProofOutcome.Won(solution);
        });

    /// <summary>Runs <paramref name="work"/> with the prover, after the jobs queued before it.</summary>
    public ProofJob Run(string title, Func<ILevelProver, ProofJob, ProofOutcome> work)
    {
        var job = new ProofJob(title, work);
        if (proverFactory == null)
        {
            job.Finish(ProofOutcome.Refused("levels cannot be proven here: the solver is not available"));
            return job;
        }

        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            queue.Enqueue(job);
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Side level prover" };
                thread.Start();
            }
        }

        return job;
    }

    /// <summary>Blocks until no proof is queued or running, at most <paramref name="timeout"/>; false when it timed
    /// out. For a host with nothing else to do, and for tests.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (thread != null)
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    return thread == null;
            }

            return true;
        }
    }

    /// <summary>Stops the prover's processes at once; a running proof ends as cancelled.</summary>
    public void Dispose()
    {
        ILevelProver? stopping;
        Thread? running;
        lock (gate)
        {
            disposed = true;
            foreach (ProofJob job in queue)
                job.Cancel();
            queue.Clear();
            stopping = prover;
            prover = null;
            running = thread;
        }

        (stopping as IDisposable)?.Dispose();
        running?.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>Why <paramref name="level"/> is refused: no placement of its bombs won.</summary>
    public static string NotWinnable(LevelFile level, int tier)
    {
        ArgumentNullException.ThrowIfNull(level);
        int bombs = level.Bombs!.Count;
        return string.Create(CultureInfo.InvariantCulture,
            $"it cannot be won: no placement of its {bombs} bomb{(bombs == 1 ? "" : "s")} brings it down at bomb tier {tier}");
    }

    private void Loop()
    {
        while (true)
        {
            ProofJob job;
            ILevelProver proving;
            lock (gate)
            {
                if (queue.Count == 0 || disposed)
                {
                    thread = null;
                    Monitor.PulseAll(gate);
                    return;
                }

                job = queue.Dequeue();
                prover ??= proverFactory!();
                proving = prover;
            }

            if (!job.Begin())
                continue;
            try
            {
                job.Finish(job.Work(proving, job));
            }
            catch (OperationCanceledException)
            {
                job.Finish(ProofOutcome.Refused("cancelled"));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A worker that died or a disk that is full: this proof fails, the game and the next proof go on.
                job.Finish(ProofOutcome.Refused("the solver failed: " + e.Message));
            }
        }
    }
}
