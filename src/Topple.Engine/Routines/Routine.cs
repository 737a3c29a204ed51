/*
 * Ties an iterator to its owning component and keeps its wait data and state, which starts as
 * Running; public callers can read the state and change it only through Stop.
 */
using System.Collections;

namespace Topple.Engine;

public enum RoutineState
{
    Running,
    Completed,
    Stopped,
}

/// <summary>Handle of a timed routine started with <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public RoutineState State { get; internal set; } = RoutineState.Running;

    public bool IsRunning => State == RoutineState.Running;

    internal IEnumerator Body { get; }

    internal object? Waiting { get; set; }

    internal double WakeTime { get; set; }

    internal long WaitFrame { get; set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        // A completed routine stays Completed, and a second call changes nothing.
        if (State == RoutineState.Running)
            State = RoutineState.Stopped;
    }
}
