using System.Collections.Concurrent;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The generated levels of one game: finds the proven ones kept in the data folder and proves the missing ones on a
/// background thread of low priority, one after another, through the prover the host gives (whose own workers run
/// at low priority too). Without a prover it only finds what is already there.
/// </summary>
public sealed class GeneratedLevelService : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<(int Number, int Scene), GeneratedLevel> ready = [];
    private readonly Dictionary<(int Number, int Scene), string> failed = [];
    private readonly Queue<(int Number, int Scene)> queue = new();
    private readonly Dictionary<int, int> chosen = [];

    // The proving thread's lines wait here for the game's own thread, so the log is only ever written from there.
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> lines = new();
    private readonly Func<ILevelProver>? proverFactory;
    private readonly Log log;
    private (int Number, int Scene)? running;
    private Thread? thread;
    private ILevelProver? prover;
    private readonly CancellationTokenSource stop = new();

    /// <param name="contentDirectory">Content folder with the level scenes and tiers.</param>
    /// <param name="dataDirectory">Where proven levels are kept (its <c>levels</c> and <c>solutions</c> folders).</param>
    /// <param name="proverFactory">Makes the prover on first need; null to prove nothing here.</param>
    public GeneratedLevelService(string contentDirectory, string dataDirectory, Func<ILevelProver>? proverFactory, Log log)
    {
        ContentDirectory = contentDirectory;
        DataDirectory = dataDirectory;
        this.proverFactory = proverFactory;
        this.log = log;
    }

    public string ContentDirectory { get; }

    public string DataDirectory { get; }

    /// <summary>Whether missing levels can be proven here.</summary>
    public bool CanProve => proverFactory != null;

    /// <summary>The level scene the next-level button chose when its level was not ready: the loading screen waits
    /// for it and opens that scene rather than its own pick.</summary>
    public int? PendingScene { get; set; }

    /// <summary>The scene chosen for level <paramref name="number"/>: the one chosen before, else <paramref name="draw"/>'s.
    /// A level played again keeps the choice, so the level being proven for it stays the one that is played.</summary>
    public int SceneFor(int number, Func<int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        lock (gate)
        {
            if (chosen.TryGetValue(number, out int scene))
                return scene;
        }

        int drawn = draw();
        lock (gate)
            chosen[number] = drawn;
        return drawn;
    }

    /// <summary>The proven level <paramref name="number"/> for scene <paramref name="scene"/>, or null while there is none.</summary>
    public GeneratedLevel? Ready(int number, int scene)
    {
        Flush();
        lock (gate)
        {
            if (ready.TryGetValue((number, scene), out GeneratedLevel? level))
                return level;
            if (running == (number, scene))
                return null;
        }

        GeneratedLevel? kept = GeneratedLevels.TryLoad(DataDirectory, ContentDirectory, number, scene, out _);
        if (kept != null)
        {
            lock (gate)
                ready[(number, scene)] = kept;
        }

        return kept;
    }

    /// <summary>Whether the level is waiting for its proof or being proven now.</summary>
    public bool IsPreparing(int number, int scene)
    {
        Flush();
        lock (gate)
            return running == (number, scene) || queue.Contains((number, scene));
    }

    /// <summary>Starts proving level <paramref name="number"/> for <paramref name="scene"/> in the background unless it
    /// is ready, on its way or already failed.</summary>
    public void Prepare(int number, int scene)
    {
        if (proverFactory == null || Ready(number, scene) != null)
            return;
        lock (gate)
        {
            if (failed.ContainsKey((number, scene)) || running == (number, scene) || queue.Contains((number, scene)))
                return;
            queue.Enqueue((number, scene));
            if (thread != null)
                return;
            thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Level prover" };
            thread.Start();
        }
    }

    /// <summary>Blocks until nothing is queued or being proven, at most <paramref name="timeout"/>; false when it
    /// timed out. For a host that has nothing to do but wait, and for tests.</summary>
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

    /// <summary>Stops the background work: the prover's processes are stopped at once rather than waited for, so
    /// quitting does not wait for a proof to finish.</summary>
    public void Dispose()
    {
        stop.Cancel();
        ILevelProver? stopping;
        lock (gate)
        {
            stopping = prover;
            prover = null;
        }

        (stopping as IDisposable)?.Dispose();
        thread?.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>Writes the proving thread's lines to the log; the game's thread calls it through every query.</summary>
    public void Flush()
    {
        while (lines.TryDequeue(out (LogLevel Level, string Message) line))
        {
            switch (line.Level)
            {
                case LogLevel.Error:
                    log.Error(line.Message);
                    break;
                case LogLevel.Warning:
                    log.Warning(line.Message);
                    break;
                default:
                    log.Info(line.Message);
                    break;
            }
        }
    }

    private void Run()
    {
        CancellationToken cancel = stop.Token;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                (int Number, int Scene) job;
                ILevelProver proving;
                lock (gate)
                {
                    // Given up in the same lock that Prepare takes, so a job queued now starts a thread of its own.
                    if (queue.Count == 0)
                    {
                        thread = null;
                        return;
                    }

                    job = queue.Dequeue();
                    running = job;
                    prover ??= proverFactory!();
                    proving = prover;
                }

                Prove(job, proving, cancel);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped with the game.
        }
        finally
        {
            lock (gate)
            {
                running = null;
                if (thread == Thread.CurrentThread)
                    thread = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Prove((int Number, int Scene) job, ILevelProver proving, CancellationToken cancel)
    {
        try
        {
            GeneratedLevel? level = GeneratedLevels.Make(job.Number, job.Scene, ContentDirectory, proving, m => lines.Enqueue((LogLevel.Info, m)), cancel);
            if (level == null)
            {
                lines.Enqueue((LogLevel.Warning, $"Level {job.Number} could not be proven in the style of scene {job.Scene}: no winnable attempt of {GeneratedLevels.MaxAttempts}"));
                lock (gate)
                    failed[job] = "none of its attempts could be won";
            }
            else
            {
                GeneratedLevels.Save(DataDirectory, level);
                lines.Enqueue((LogLevel.Info, $"Level {job.Number} proven winnable in the style of scene {job.Scene}: attempt {level.Attempt}, par {level.Solution.Par} at tier {level.Solution.Tier}"));
                lock (gate)
                    ready[job] = level;
            }
        }
        catch (Exception e) when (e is not (OutOfMemoryException or OperationCanceledException))
        {
            // Whatever went wrong (a worker that died, a full disk), the game goes on: this level waits no more.
            lines.Enqueue((LogLevel.Error, $"Level {job.Number} could not be proven: {e.Message}"));
            lock (gate)
                failed[job] = e.Message;
        }
        finally
        {
            lock (gate)
                running = null;
        }
    }
}
