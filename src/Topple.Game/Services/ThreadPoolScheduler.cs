namespace Topple.Game;

/// <summary>Real time on the thread pool: a delay measured by the wall clock, then the work on a worker thread.
/// Live play uses it, so advert events arrive whenever the machine gets to them.</summary>
public sealed class ThreadPoolScheduler : IWorkScheduler
{
    public static readonly ThreadPoolScheduler Shared = new();

    public void Schedule(Action work, double delaySeconds, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onFailure);
        _ = Task.Run(async () =>
        {
            try
            {
                if (delaySeconds > 0)
                    await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
                work();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                onFailure(e);
            }
        });
    }
}
