namespace Topple.Game;

/// <summary>
/// Delays counted on a game clock (unscaled, so a fast reset does not hurry the adverts). Due work still runs on a
/// worker thread, as an SDK delivers it, but the caller of <see cref="RunDue"/> waits for each item in turn, so
/// the events land in the same frame and the same order on every run.
/// </summary>
public sealed class GameTimeScheduler : IWorkScheduler
{
    private readonly object gate = new();
    private readonly Func<double> now;
    private readonly List<Item> queue = [];
    private long sequence;

    /// <param name="now">Seconds on the clock the delays are counted on.</param>
    public GameTimeScheduler(Func<double> now) => this.now = now ?? throw new ArgumentNullException(nameof(now));

    /// <summary>Items waiting to fall due.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
                return queue.Count;
        }
    }

    public void Schedule(Action work, double delaySeconds, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onFailure);
        double due = now() + (double.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0);
        lock (gate)
            queue.Add(new Item(due, sequence++, work, onFailure));
    }

    private bool AnyDue(double time)
    {
        foreach (Item item in queue)
        {
            if (item.Due <= time)
                return true;
        }

        return false;
    }

    /// <summary>Runs every item due by now, earliest first (ties in the order scheduled). Work scheduled by those
    /// items waits for the next call, so a callback that schedules again cannot hold up a frame.</summary>
    public void RunDue()
    {
        double time = now();
        List<Item> due;
        lock (gate)
        {
            // Most frames nothing is due: leave without building a list.
            if (!AnyDue(time))
                return;
            due = [.. queue.Where(i => i.Due <= time).OrderBy(i => i.Due).ThenBy(i => i.Sequence)];
            foreach (Item item in due)
                queue.Remove(item);
        }

        foreach (Item item in due)
        {
            Exception? failure = null;
            var worker = new Thread(() =>
            {
                try
                {
                    item.Work();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failure = e;
                }
            })
            { IsBackground = true, Name = "advert worker" };
            worker.Start();
            worker.Join();
            if (failure != null)
                item.OnFailure(failure);
        }
    }

    private sealed record Item(double Due, long Sequence, Action Work, Action<Exception> OnFailure);
}
