namespace Topple.Engine;

/// <summary>A wall clock that stands still until it is told to move: tests and tools that must not depend on the
/// machine's pace. Reading it never moves it.</summary>
public sealed class ManualWallClock : IWallClock
{
    private long ticks;

    /// <inheritdoc/>
    public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref ticks));

    /// <summary>Moves the clock on by <paramref name="time"/>; nothing negative.</summary>
    public void Advance(TimeSpan time)
    {
        if (time > TimeSpan.Zero)
            Interlocked.Add(ref ticks, time.Ticks);
    }
}
