using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// Plays candidates in worker processes, one per core by default. The game's state is process-wide, so
/// parallel play needs processes, not threads; each worker keeps its engine from one candidate to the next.
/// Every call, from whichever thread, puts its work in one queue in batches, and each worker takes the next batch
/// of the lowest <see cref="ProofOrder"/> rank waiting (the oldest among equals), so several searches can share the
/// workers and the most urgent one never waits behind the others. Results come back in candidate order whichever
/// worker played them, so a search over the pool gives the same answer as one over a single process.
/// </summary>
public sealed class WorkerPool : ICandidatePlayer, IDisposable
{
    /// <summary>Candidates sent to a worker in one request: few enough to share the work out evenly.</summary>
    private const int BatchSize = 4;

    private readonly object gate = new();
    private readonly List<WorkerProcess?> workers = [];
    private readonly List<Thread> threads = [];
    private readonly List<Batch> waiting = [];
    private readonly int count;
    private readonly bool lowPriority;
    private readonly IReadOnlyList<string> command;
    private int idle;
    private long asked;
    private bool disposed;
    private int nextId;

    /// <param name="workers">Worker processes to start; 0 or less means one per core.</param>
    /// <param name="lowPriority">Run the workers at the lowest priority, for solving while the game is played.</param>
    /// <param name="command">The program and arguments that start one worker; by default this solver's own
    /// executable with <see cref="Program.WorkerArgument"/>. A single-file game passes itself here.</param>
    public WorkerPool(int workers = 0, bool lowPriority = false, IReadOnlyList<string>? command = null)
    {
        count = workers > 0 ? workers : Environment.ProcessorCount;
        this.lowPriority = lowPriority;
        this.command = command is { Count: > 0 } ? command : OwnCommand();
    }

    /// <summary>How many workers play at once.</summary>
    public int Count => count;

    /// <summary>Any number of threads may ask at once: their work shares the workers.</summary>
    public bool PlaysConcurrently => true;

    public List<Vector3> FindSpots(BuildingJob job)
    {
        WorkerReply reply = Run([new WorkerRequest { Op = "spots", Job = job }])[0];
        return [.. reply.Spots!.Select(WorkerJson.ToVector)];
    }

    public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        int batches = (candidates.Count + BatchSize - 1) / BatchSize;
        var requests = new WorkerRequest[batches];
        for (int b = 0; b < batches; b++)
        {
            int from = b * BatchSize, to = Math.Min(candidates.Count, from + BatchSize);
            requests[b] = new WorkerRequest
            {
                Op = "play",
                Job = job,
                Candidates = [.. Enumerable.Range(from, to - from).Select(i => candidates[i].Select(WorkerJson.ToArray).ToArray())],
            };
        }

        WorkerReply[] replies = Run(requests);
        var results = new PlayResult[candidates.Count];
        for (int b = 0; b < batches; b++)
        {
            List<PlayResult> got = replies[b].Results!;
            if (got.Count != requests[b].Candidates!.Count)
                throw new InvalidOperationException($"A worker answered {got.Count} of {requests[b].Candidates!.Count} candidates.");
            got.CopyTo(results, b * BatchSize);
        }

        return results;
    }

    /// <summary>Batches waiting for a worker, for tests of the order they are played in.</summary>
    internal int Waiting
    {
        get
        {
            lock (gate)
                return waiting.Count;
        }
    }

    /// <summary>The running workers' process ids, for tests that stop one.</summary>
    internal List<int> ProcessIds()
    {
        lock (gate)
            return [.. workers.Where(w => w != null).Select(w => w!.Id)];
    }

    public void Dispose()
    {
        List<WorkerProcess?> stopping;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            foreach (Batch b in waiting)
                b.Call.Fail(new ObjectDisposedException(nameof(WorkerPool), "The solver's workers were stopped."));
            waiting.Clear();
            stopping = [.. workers];
            Monitor.PulseAll(gate);
        }

        foreach (WorkerProcess? w in stopping)
            w?.Dispose();
    }

    /// <summary>Queues the requests at the caller's rank and waits for every answer, in the requests' order; the
    /// first failure is thrown once nothing of the call is still being played, and its batches not begun are dropped.</summary>
    private WorkerReply[] Run(WorkerRequest[] requests)
    {
        var call = new Call(requests.Length);
        if (requests.Length == 0)
            return [];
        long rank = ProofOrder.Now;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            for (int i = 0; i < requests.Length; i++)
            {
                requests[i].Id = Interlocked.Increment(ref nextId);
                var batch = new Batch(rank, asked++, call, i, requests[i]);
                int at = waiting.FindIndex(w => w.Rank > rank);
                waiting.Insert(at < 0 ? waiting.Count : at, batch);
            }

            // A worker for every batch that no idle one will take, up to the pool's size.
            while (threads.Count < count && waiting.Count > idle)
                StartThread();
            Monitor.PulseAll(gate);
        }

        call.Done.Wait();
        if (call.Error != null)
            throw call.Error;
        return call.Replies;
    }

    private void StartThread()
    {
        int slot = threads.Count;
        workers.Add(null);
        var thread = new Thread(() => Serve(slot)) { IsBackground = true, Name = $"Solver worker {slot + 1}" };
        threads.Add(thread);
        thread.Start();
    }

    /// <summary>One worker's loop: the most urgent batch waiting, played on this slot's process.</summary>
    private void Serve(int slot)
    {
        while (true)
        {
            Batch batch;
            lock (gate)
            {
                idle++;
                while (waiting.Count == 0 && !disposed)
                    Monitor.Wait(gate);
                idle--;
                if (disposed)
                    return;
                batch = waiting[0];
                waiting.RemoveAt(0);
            }

            if (batch.Call.Failed)
            {
                batch.Call.Skip();
                continue;
            }

            try
            {
                batch.Call.Answer(batch.Index, WorkerOf(slot).Ask(batch.Request));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The caller hears of it (a worker that would not start, died or answered nonsense).
                Fail(batch.Call, e);
            }
        }
    }

    /// <summary>Ends a failed call: its batches still waiting are dropped, so the caller hears at once.</summary>
    private void Fail(Call call, Exception e)
    {
        int dropped;
        lock (gate)
            dropped = waiting.RemoveAll(w => w.Call == call);
        call.Fail(e);
        for (int i = 0; i < dropped; i++)
            call.Skip();
    }

    /// <summary>This slot's worker process, started (or, when it died, started again) here.</summary>
    private WorkerProcess WorkerOf(int slot)
    {
        WorkerProcess? worker;
        lock (gate)
            worker = workers[slot];
        // A worker that died (it crashed, or was killed) is replaced, so one failure costs one request.
        if (worker is { HasExited: false })
            return worker;
        worker?.Dispose();
        var started = new WorkerProcess(lowPriority, command);
        lock (gate)
        {
            if (disposed)
            {
                started.Dispose();
                throw new ObjectDisposedException(nameof(WorkerPool));
            }

            workers[slot] = started;
        }

        return started;
    }

    /// <summary>One request waiting for a worker.</summary>
    private sealed record Batch(long Rank, long Asked, Call Call, int Index, WorkerRequest Request);

    /// <summary>The answers of one call, filled in by whichever workers play its batches.</summary>
    private sealed class Call(int batches)
    {
        private int left = batches;

        public WorkerReply[] Replies { get; } = new WorkerReply[batches];

        public ManualResetEventSlim Done { get; } = new(batches == 0);

        private Exception? error;

        public Exception? Error => Volatile.Read(ref error);

        public bool Failed => Error != null;

        public void Answer(int index, WorkerReply reply)
        {
            Replies[index] = reply;
            Skip();
        }

        public void Fail(Exception e)
        {
            Interlocked.CompareExchange(ref error, e, null);
            Skip();
        }

        /// <summary>One batch settled, answered or not.</summary>
        public void Skip()
        {
            if (Interlocked.Decrement(ref left) == 0)
                Done.Set();
        }
    }

    /// <summary>This solver's own executable as a worker, or the dotnet host running its assembly.</summary>
    private static string[] OwnCommand()
    {
        string dll = typeof(WorkerPool).Assembly.Location;
        string appHost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(appHost) ? [appHost, Program.WorkerArgument] : [DotnetHost(), dll, Program.WorkerArgument];
    }

    /// <summary>The dotnet host that runs this process, when it runs under one; else the one on the path.</summary>
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    /// <summary>One worker process and its pipes.</summary>
    private sealed class WorkerProcess : IDisposable
    {
        private readonly Process process;
        private readonly Queue<string> errorTail = new();

        public WorkerProcess(bool lowPriority, IReadOnlyList<string> command)
        {
            var start = new ProcessStartInfo(command[0]);
            foreach (string argument in command.Skip(1))
                start.ArgumentList.Add(argument);
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            process = Process.Start(start) ?? throw new InvalidOperationException("A solver worker did not start.");
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null)
                    return;
                lock (errorTail)
                {
                    errorTail.Enqueue(e.Data);
                    if (errorTail.Count > 20)
                        errorTail.Dequeue();
                }
            };
            process.BeginErrorReadLine();
            if (lowPriority)
            {
                try
                {
                    process.PriorityClass = ProcessPriorityClass.Idle;
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
                {
                    // Still a worker, only not a polite one; the game's frames may feel it.
                }
            }
        }

        public bool HasExited => process.HasExited;

        public int Id => process.Id;

        public WorkerReply Ask(WorkerRequest request)
        {
            string? line;
            try
            {
                process.StandardInput.WriteLine(JsonSerializer.Serialize(request, WorkerJson.Options));
                process.StandardInput.Flush();
                line = process.StandardOutput.ReadLine();
            }
            catch (IOException)
            {
                line = null;
            }

            if (line == null)
            {
                string tail;
                lock (errorTail)
                    tail = string.Join(Environment.NewLine, errorTail);
                throw new InvalidOperationException("A solver worker stopped without answering." + (tail.Length > 0 ? Environment.NewLine + tail : ""));
            }

            WorkerReply reply;
            try
            {
                reply = JsonSerializer.Deserialize<WorkerReply>(line, WorkerJson.Options)
                    ?? throw new InvalidOperationException("A solver worker sent an empty answer.");
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"A solver worker answered something other than an answer ({e.Message}).", e);
            }

            if (reply.Error != null)
                throw new InvalidOperationException(reply.Error);
            if (reply.Id != request.Id)
                throw new InvalidOperationException($"A solver worker answered request {reply.Id} instead of {request.Id}.");
            return reply;
        }

        public void Dispose()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(5000))
                    process.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            process.Dispose();
        }
    }
}
