namespace Topple.Engine;

/// <summary>Analytics that keeps events in memory (tests) and forwards them to an optional inner service.</summary>
public sealed class RecordingAnalytics(IAnalytics? inner = null) : IAnalytics
{
    public List<(string Kind, string Level)> Events { get; } = [];

    public int Initializations { get; private set; }

    public void Initialize()
    {
        Initializations++;
        inner?.Initialize();
    }

    public void LevelStart(string level)
    {
        Events.Add(("start", level));
        inner?.LevelStart(level);
    }

    public void LevelComplete(string level)
    {
        Events.Add(("complete", level));
        inner?.LevelComplete(level);
    }

    public void LevelFail(string level)
    {
        Events.Add(("fail", level));
        inner?.LevelFail(level);
    }
}
