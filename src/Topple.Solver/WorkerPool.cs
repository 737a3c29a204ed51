using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace Topple.Solver;

/// <summary>
/// Plays candidates in worker processes, one per core by default. The game's state is process-wide, so
/// parallel play needs processes, not threads; each worker keeps its engine from one candidate to the next.
/// Results come back in candidate order whichever worker played them, so a search over the pool gives the
/// same answer as one over a single process.
/// </summary>
public sealed class WorkerPool : ICandidatePlayer, IDisposable
{
    /// <summary>Candidates sent to a worker in one request: few enough to share the work out evenly.</summary>
    private const int BatchSize = 4;

    private readonly List<WorkerProcess> workers = [];
    private readonly int count;
    private readonly bool lowPriority;
    private readonly IReadOnlyList<string> command;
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

    public List<Vector3> FindSpots(BuildingJob job)
    {
        WorkerReply reply = Worker(0).Ask(new WorkerRequest { Id = Interlocked.Increment(ref nextId), Op = "spots", Job = job });
        return [.. reply.Spots!.Select(WorkerJson.ToVector)];
    }

    public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var results = new PlayResult[candidates.Count];
        int batches = (candidates.Count + BatchSize - 1) / BatchSize;
        int next = -1;
        int used = Math.Min(count, batches);
        var tasks = new Task[used];
        for (int w = 0; w < used; w++)
        {
            WorkerProcess worker = Worker(w);
            tasks[w] = Task.Run(() =>
            {
                for (int b = Interlocked.Increment(ref next); b < batches; b = Interlocked.Increment(ref next))
                {
                    int from = b * BatchSize, to = Math.Min(candidates.Count, from + BatchSize);
                    var request = new WorkerRequest
                    {
                        Id = Interlocked.Increment(ref nextId),
                        Op = "play",
                        Job = job,
                        Candidates = [.. Enumerable.Range(from, to - from).Select(i => candidates[i].Select(WorkerJson.ToArray).ToArray())],
                    };
                    List<PlayResult> got = worker.Ask(request).Results!;
                    if (got.Count != to - from)
                        throw new InvalidOperationException($"A worker answered {got.Count} of {to - from} candidates.");
                    got.CopyTo(results, from);
                }
            });
        }

        try
        {
            Task.WaitAll(tasks);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            throw e.InnerExceptions[0];
        }

        return results;
    }

    /// <summary>The running workers' process ids, for tests that stop one.</summary>
    internal List<int> ProcessIds()
    {
        lock (workers)
            return [.. workers.Select(w => w.Id)];
    }

    public void Dispose()
    {
        foreach (WorkerProcess w in workers)
            w.Dispose();
        workers.Clear();
    }

    private WorkerProcess Worker(int index)
    {
        lock (workers)
        {
            while (workers.Count <= index)
                workers.Add(new WorkerProcess(lowPriority, command));
            // A worker that died (it crashed, or was killed) is replaced, so one failure costs one request.
            if (workers[index].HasExited)
            {
                workers[index].Dispose();
                workers[index] = new WorkerProcess(lowPriority, command);
            }

            return workers[index];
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
