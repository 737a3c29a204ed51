using System.Collections.Concurrent;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Work posted from any thread, run later on the main thread by whoever drains it (a component's Update).
/// Outside services deliver their callbacks on threads of their own; game state is only touched here.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue, and is named as one.")]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Whether work is waiting to be run.</summary>
    public bool IsEmpty => pending.IsEmpty;

    /// <summary>Queues <paramref name="work"/>; safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        pending.Enqueue(work);
    }

    /// <summary>Runs what was queued before this call, in order. Work queued meanwhile waits for the next drain,
    /// so a callback that posts again cannot keep a frame from ending. A failing item is logged; the rest still run.</summary>
    public void RunPending(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int count = pending.Count;
        for (int i = 0; i < count && pending.TryDequeue(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"Main-thread callback failed: {e}");
            }
        }
    }
}
