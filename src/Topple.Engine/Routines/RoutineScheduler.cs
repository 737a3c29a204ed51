using System.Collections;

namespace Topple.Engine;

/// <summary>Runs timed routines on the game clock, in the frame slots of <see cref="GameEngine.RunFrame"/>.</summary>
public sealed class RoutineScheduler
{
    // Game time accumulates in binary fractions; a wait that lands within this of its target counts as due.
    private const double TimeEpsilon = 1e-6;

    private readonly GameEngine engine;
    private readonly List<Routine> waiting = [];
    private readonly List<Routine> endOfFrame = [];

    // Every routine that has not ended, whatever it waits on: stopping an owner's routines must also reach one
    // that sits in the snapshot of the pass now running, not only those still queued.
    private readonly List<Routine> running = [];
    private Routine[] buffer = [];

    internal RoutineScheduler(GameEngine engine) => this.engine = engine;

    /// <summary>Number of routines currently suspended; tests use it to check nothing is left behind.</summary>
    public int Count => running.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            routine.State = RoutineState.Stopped;
            return routine;
        }

        running.Add(routine);
        Step(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (Routine r in running)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    /// <summary>Frame step 5: routines waiting on the next frame, on seconds or on a condition.</summary>
    internal void RunFramePass()
    {
        int n = Snapshot(waiting);
        waiting.Clear();
        GameClock clock = engine.Clock;
        for (int i = 0; i < n; i++)
        {
            Routine r = buffer[i];
            buffer[i] = null!;
            if (!r.IsRunning)
                continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }

            bool due = r.WaitFrame < clock.FrameCount && r.Waiting switch
            {
                Wait.SecondsWait => clock.Time + TimeEpsilon >= r.WakeTime,
                Wait.UntilWait u => Check(r, u.Condition),
                Routine inner => !inner.IsRunning,
                _ => true,
            };
            if (due)
                Step(r);
            else if (r.IsRunning)
                waiting.Add(r);
        }
    }

    /// <summary>Frame step 8: routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        int n = Snapshot(endOfFrame);
        endOfFrame.Clear();
        for (int i = 0; i < n; i++)
        {
            Routine r = buffer[i];
            buffer[i] = null!;
            if (!r.IsRunning)
                continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }

            Step(r);
        }
    }

    internal void Clear()
    {
        foreach (Routine r in running)
            r.Stop();
        running.Clear();
        waiting.Clear();
        endOfFrame.Clear();
    }

    internal void DropStopped()
    {
        running.RemoveAll(r => !r.IsRunning);
        waiting.RemoveAll(r => !r.IsRunning);
        endOfFrame.RemoveAll(r => !r.IsRunning);
    }

    private bool Check(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            engine.Log.Error($"Routine condition on '{r.Owner.SceneObject.Name}' failed: {e}");
            r.Stop();
            return false;
        }
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            engine.Log.Error($"Routine on '{r.Owner.SceneObject.Name}' ({r.Owner.GetType().Name}) failed: {e}");
            r.State = RoutineState.Stopped;
            return;
        }

        if (!r.IsRunning)
            return; // stopped from inside its own step
        if (!more)
        {
            r.State = RoutineState.Completed;
            return;
        }

        object? yielded = r.Body.Current;
        r.Waiting = yielded;
        r.WaitFrame = engine.Clock.FrameCount;
        switch (yielded)
        {
            case Wait.EndOfFrameWait:
                endOfFrame.Add(r);
                break;
            case Wait.SecondsWait s:
                r.WakeTime = engine.Clock.Time + s.Duration;
                waiting.Add(r);
                break;
            case null or Wait or Routine:
                waiting.Add(r);
                break;
            case IEnumerator nested:
                r.Waiting = Start(r.Owner, nested);
                waiting.Add(r);
                break;
            default:
                engine.Log.Warning($"Routine on '{r.Owner.SceneObject.Name}' yielded {yielded.GetType().Name}; treated as the next frame.");
                waiting.Add(r);
                break;
        }
    }

    private int Snapshot(List<Routine> list)
    {
        if (buffer.Length < list.Count)
            buffer = new Routine[Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }
}
