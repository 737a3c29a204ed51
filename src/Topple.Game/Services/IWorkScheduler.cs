namespace Topple.Game;

/// <summary>Runs an outside service's callbacks later, the way its SDK would deliver them.</summary>
public interface IWorkScheduler
{
    /// <summary>Runs <paramref name="work"/> after <paramref name="delaySeconds"/>, off the caller's thread.
    /// A failing item is handed to <paramref name="onFailure"/>.</summary>
    void Schedule(Action work, double delaySeconds, Action<Exception> onFailure);
}
