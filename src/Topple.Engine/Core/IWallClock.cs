namespace Topple.Engine;

/// <summary>
/// The machine's own time, for the little that must follow it rather than game time: how much of a frame a
/// background build may take, how long a build waits for its preparation, how long a live frame lasted. Game code
/// never reads it. Hosts keep the <see cref="StopwatchWallClock"/>; a test brings a <see cref="ManualWallClock"/>
/// so nothing it checks depends on the machine's pace.
/// </summary>
public interface IWallClock
{
    /// <summary>Time since a fixed moment of this clock's own choosing; never goes back.</summary>
    TimeSpan Elapsed { get; }
}
