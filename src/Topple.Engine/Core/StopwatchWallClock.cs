using System.Diagnostics;

namespace Topple.Engine;

/// <summary>The real wall clock, from the machine's high-resolution timer.</summary>
public sealed class StopwatchWallClock : IWallClock
{
    private readonly long started = Stopwatch.GetTimestamp();

    /// <inheritdoc/>
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(started);
}
