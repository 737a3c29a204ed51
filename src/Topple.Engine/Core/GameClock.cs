namespace Topple.Engine;

/// <summary>
/// The one game clock. Only a host advances it; game code reads it and never looks at wall-clock time.
/// </summary>
public sealed class GameClock
{
    /// <summary>One frame at the game's 60 frames a second: the step of recorded runs and of the test hosts.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Game time in seconds since the engine started: the sum of scaled frame steps.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame exactly as the host gave them (a replay plays them back).</summary>
    public double UnscaledFrameSeconds { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scales every game-time wait, tween and the physics step. 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    /// <summary>While paused, game time stands still: frames go on (the pause menu needs them) but
    /// <see cref="Time"/> does not advance and <see cref="DeltaTime"/> is 0, so waits, tweens and physics hold.
    /// Separate from <see cref="TimeScale"/>, which game code owns.</summary>
    public bool IsPaused { get; set; }

    /// <summary>Number of frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    private float timeScale = 1f;

    /// <summary>Starts a new frame that lasts <paramref name="unscaledSeconds"/> of real time.</summary>
    internal void Advance(double unscaledSeconds)
    {
        if (unscaledSeconds < 0 || !double.IsFinite(unscaledSeconds))
            unscaledSeconds = 0;
        UnscaledFrameSeconds = unscaledSeconds;
        UnscaledDeltaTime = (float)unscaledSeconds;
        UnscaledTime += unscaledSeconds;
        double scaled = IsPaused ? 0 : unscaledSeconds * timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FrameCount++;
    }
}
