using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The generated levels of one game: level N for a player of tier T is made once, kept in the data folder, and
/// proven again before it is used. Missing levels are made, and kept ones replayed to a win, on background threads
/// of low priority through the prover the host gives (whose own workers run at low priority too): as many levels at
/// once as the prover takes, the lowest number first and ranked by its number (<see cref="ProofOrder"/>), so the
/// level the player reaches first gets the workers and the ones after it use what it leaves. A kept level that
/// fails its replay or is not the file its number makes is kept aside and made again. Without a prover nothing can
/// be proven here, and a kept level that is exactly the file its number makes is taken as it is.
/// </summary>
public sealed class GeneratedLevelService : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<int, GeneratedLevel> ready = [];
    private readonly Dictionary<int, string> failed = [];
    private readonly List<(int Number, int Tier)> queue = [];

    // The proving thread's lines wait here for the game's own thread, so the log is only ever written from there.
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> lines = new();
    private readonly Func<ILevelProver>? proverFactory;
    private readonly Log log;
    // Levels being proven now, with what each proof is at.
    private readonly Dictionary<int, Proving> running = [];
    private readonly List<Thread> threads = [];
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
        lastTier = new Lazy<int>(() => GeneratedLevels.LastTierIn(contentDirectory));
    }

    private readonly Lazy<int> lastTier;

    public string ContentDirectory { get; }

    /// <summary>The highest tier of the content's tier file; 0 when the file cannot be used.</summary>
    public int LastTier => lastTier.Value;

    /// <summary>The upgrade tier the player owns, as saved; a damaged value is read as the nearest tier.</summary>
    public int PlayerTier(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Math.Clamp(prefs.GetInt(SaveKeys.PurchaseIndex, 0), 0, LastTier);
    }

    public string DataDirectory { get; }

    /// <summary>Whether missing levels can be proven here.</summary>
    public bool CanProve => proverFactory != null;

    /// <summary>What the proof of level <paramref name="number"/> is at: which attempt, how many placements its search
    /// has played, and the last thing the prover said; empty when it is not being proven.</summary>
    public string ProgressOf(int number)
    {
        lock (gate)
            return running.TryGetValue(number, out Proving? p) ? p.Line : "";
    }

    /// <summary>The proven level <paramref name="number"/> for a player of tier <paramref name="tier"/>, or null while
    /// there is none. A level kept at a lower tier than the player's is still that player's level.</summary>
    public GeneratedLevel? Ready(int number, int tier)
    {
        Flush();
        lock (gate)
        {
            if (ready.TryGetValue(number, out GeneratedLevel? level) && level.Solution.Tier <= tier)
                return level;
            if (proverFactory != null || running.ContainsKey(number))
                return null;
        }

        GeneratedLevel? kept = GeneratedLevels.TryLoad(DataDirectory, ContentDirectory, number, tier, out _);
        if (kept != null)
        {
            lock (gate)
                ready[number] = kept;
        }

        return kept;
    }

    /// <summary>Whether the level is waiting for its proof or being proven now.</summary>
    public bool IsPreparing(int number)
    {
        Flush();
        lock (gate)
            return running.ContainsKey(number) || queue.Any(j => j.Number == number);
    }

    /// <summary>
    /// A routine's wait until level <paramref name="number"/> is proven for the player of <paramref name="prefs"/>,
    /// or cannot be: it starts the proof if none runs, logs once that <paramref name="waiter"/> waits, and hands
    /// <paramref name="show"/> the proof's progress line every frame, then an empty line.
    /// </summary>
    public IEnumerator WaitForProof(PreferenceStore prefs, Log log, int number, string waiter, Action<string> show)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(show);
        int tier = PlayerTier(prefs);
        if (Ready(number, tier) != null)
            yield break;
        Prepare(number, tier);
        if (!IsPreparing(number))
            yield break;
        log.Info($"{waiter} waits for level {number} to be proven winnable");
        while (IsPreparing(number))
        {
            show(GeneratedLevels.PreparingLine(number, ProgressOf(number)));
            yield return Wait.NextFrame;
        }

        show("");
    }

    /// <summary>Starts proving level <paramref name="number"/> for a player of tier <paramref name="tier"/> in the
    /// background unless it is ready, on its way or already failed.</summary>
    public void Prepare(int number, int tier)
    {
        if (proverFactory == null || Ready(number, tier) != null)
            return;
        lock (gate)
        {
            if (failed.ContainsKey(number) || running.ContainsKey(number) || queue.Any(j => j.Number == number))
                return;
            queue.Add((number, tier));
            StartThreads();
        }
    }

    /// <summary>A proving thread for each queued level the running ones leave, up to what the prover takes at once
    /// (one until the prover is made). Called under the gate.</summary>
    private void StartThreads()
    {
        int most = Math.Max(1, prover?.ProvesAtOnce ?? 1);
        while (threads.Count < most && threads.Count < running.Count + queue.Count)
        {
            var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Level prover" };
            threads.Add(thread);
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
            while (threads.Count > 0)
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    return threads.Count == 0;
            }

            return true;
        }
    }

    /// <summary>Blocks until level <paramref name="number"/> is neither waiting for its proof nor being proven, at
    /// most <paramref name="timeout"/>; false when it timed out. For tests that wait as a screen would.</summary>
    public bool WaitFor(int number, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (running.ContainsKey(number) || queue.Any(j => j.Number == number))
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    return !running.ContainsKey(number) && !queue.Any(j => j.Number == number);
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
        Thread[] joining;
        lock (gate)
            joining = [.. threads];
        foreach (Thread t in joining)
            t.Join(TimeSpan.FromSeconds(10));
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
                (int Number, int Tier) job;
                ILevelProver proving;
                Proving state;
                lock (gate)
                {
                    // Given up in the same lock that Prepare takes, so a job queued now starts a thread of its own.
                    if (queue.Count == 0)
                        return;
                    // The level the player reaches first.
                    job = queue.MinBy(j => j.Number);
                    queue.Remove(job);
                    state = new Proving();
                    running[job.Number] = state;
                    prover ??= proverFactory!();
                    proving = prover;
                    StartThreads();
                }

                using (ProofOrder.Rank(job.Number))
                    Prove(job, new ProgressProver(proving, state), state, cancel);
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
                threads.Remove(Thread.CurrentThread);
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Prove((int Number, int Tier) job, ILevelProver proving, Proving state, CancellationToken cancel)
    {
        try
        {
            GeneratedLevel? level = Kept(job, proving, state, cancel)
                ?? GeneratedLevels.Make(job.Number, job.Tier, ContentDirectory, proving, line => Said(state, line), state.Attempting, cancel);
            if (level == null)
            {
                lines.Enqueue((LogLevel.Warning, $"Level {job.Number} could not be proven at tier {job.Tier}: no winnable attempt of {GeneratedLevels.MaxAttempts}"));
                lock (gate)
                    failed[job.Number] = "none of its attempts could be won";
                return;
            }

            if (!IsKept(level))
            {
                try
                {
                    GeneratedLevels.Save(DataDirectory, level);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A full or read-only disk only means the level is made again next run.
                    lines.Enqueue((LogLevel.Warning, $"Level {job.Number} is played but not kept: {e.Message}"));
                }

                lines.Enqueue((LogLevel.Info, $"Level {job.Number} proven winnable in the style of scene {level.Scene}: attempt {level.Attempt}, par {level.Solution.Par} at tier {level.Solution.Tier}"));
            }

            lock (gate)
                ready[job.Number] = level;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or OperationCanceledException))
        {
            // Whatever went wrong (a worker that died, a full disk), the game goes on: this level waits no more.
            lines.Enqueue((LogLevel.Error, $"Level {job.Number} could not be proven: {e.Message}"));
            lock (gate)
                failed[job.Number] = e.Message;
        }
        finally
        {
            lock (gate)
            {
                running.Remove(job.Number);
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Said(Proving state, string line)
    {
        lines.Enqueue((LogLevel.Info, line));
        state.Said(line);
    }

    private bool IsKept(GeneratedLevel level) =>
        Engine.SafeFile.ReadText(LevelFileLoader.PathOf(DataDirectory, level.Number)) is { Status: Engine.FileReadStatus.Read } read && read.Text == level.Text
        && File.Exists(SolutionFiles.PathOf(DataDirectory, level.Number));

    /// <summary>
    /// The kept level, once its solution has won it again at its tier; null when none is kept. A kept level that is
    /// not the file its number makes, or that its solution no longer wins, is kept aside with one warning, so that
    /// the level is made again and the player never meets a level that cannot be won.
    /// </summary>
    private GeneratedLevel? Kept((int Number, int Tier) job, ILevelProver proving, Proving state, CancellationToken cancel)
    {
        string levelPath = LevelFileLoader.PathOf(DataDirectory, job.Number);
        string solutionPath = SolutionFiles.PathOf(DataDirectory, job.Number);
        if (!File.Exists(levelPath) && !File.Exists(solutionPath))
            return null;
        GeneratedLevel? kept = GeneratedLevels.TryLoad(DataDirectory, ContentDirectory, job.Number, job.Tier, out string problem);
        cancel.ThrowIfCancellationRequested();
        if (kept != null)
        {
            state.Doing($"replaying the kept level {job.Number}");
            if (proving.Replays(kept.Level, job.Number, kept.Solution, ContentDirectory))
                return kept;
            problem = $"its solution does not win it at tier {kept.Solution.Tier}";
        }

        cancel.ThrowIfCancellationRequested();
        var aside = new List<string>();
        foreach (string path in new[] { levelPath, solutionPath })
        {
            if (File.Exists(path) && Engine.SafeFile.KeepAside(path, out _) is { } name)
                aside.Add(Path.GetFileName(name));
        }

        lines.Enqueue((LogLevel.Warning, $"The kept level {job.Number} is damaged ({problem}); it is kept aside"
            + (aside.Count > 0 ? $" as {string.Join(" and ", aside)}" : "") + " and made again."));
        return null;
    }

    /// <summary>What one proof is at, in words for the screen that waits for it; written by its proving thread and
    /// the prover's, read by the game's.</summary>
    private sealed class Proving
    {
        private readonly object gate = new();
        private string attempt = "";
        private string doing = "";
        private string said = "";

        public string Line
        {
            get
            {
                lock (gate)
                    return attempt + (doing.Length > 0 ? (attempt.Length > 0 ? ", " : "") + doing : "") + (said.Length > 0 ? $" ({said})" : "");
            }
        }

        public void Attempting(int number)
        {
            lock (gate)
                (attempt, doing) = (string.Create(CultureInfo.InvariantCulture, $"searching attempt {number + 1} of {GeneratedLevels.MaxAttempts}"), "");
        }

        public void Doing(string what)
        {
            lock (gate)
                doing = what;
        }

        public void Said(string line)
        {
            lock (gate)
                said = line;
        }
    }

    /// <summary>Passes the proof on to the prover, telling its <see cref="Proving"/> what the prover is doing.</summary>
    private sealed class ProgressProver(ILevelProver inner, Proving state) : ILevelProver
    {
        private const string Measuring = "measuring how hard it is";

        public int ProvesAtOnce => inner.ProvesAtOnce;

        public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            inner.Solve(level, levelNumber, tier, contentDirectory, p => state.Doing(p.Tried > 0 ? string.Create(CultureInfo.InvariantCulture, $"{p.Tried:N0} placements played") : "finding where a bomb can go"));

        public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory)
        {
            state.Doing(Measuring);
            return inner.WinShares(level, levelNumber, tier, contentDirectory);
        }

        public IShareSample SampleShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            new ToldShareSample(inner.SampleShares(level, levelNumber, tier, contentDirectory), () => state.Doing(Measuring));

        public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory)
        {
            state.Doing("playing its solution again");
            return inner.Replays(level, levelNumber, solution, contentDirectory);
        }
    }
}
