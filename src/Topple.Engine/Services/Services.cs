namespace Topple.Engine;

/// <summary>Level progression analytics.</summary>
public interface IAnalytics
{
    void Initialize();

    void LevelStart(string level);

    void LevelComplete(string level);
}

/// <summary>A short vibration; on the desktop a recorded no-op.</summary>
public interface IHaptics
{
    void Pulse(int milliseconds);
}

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
}

/// <summary>Writes analytics events as JSON lines into a file in the data folder.</summary>
public sealed class LocalAnalytics(string filePath, Log log) : IAnalytics
{
    private bool initialized;

    public void Initialize()
    {
        if (initialized)
            return;
        initialized = true;
        Append("init", null);
    }

    public void LevelStart(string level) => Append("level_start", level);

    public void LevelComplete(string level) => Append("level_complete", level);

    private void Append(string kind, string? level)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            string line = System.Text.Json.JsonSerializer.Serialize(new AnalyticsEvent(kind, level, DateTime.UtcNow.ToString("o")));
            File.AppendAllText(filePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Analytics event not written: {e.Message}");
        }
    }

    private sealed record AnalyticsEvent(string Event, string? Level, string Utc);
}

/// <summary>Counts pulses; the desktop has no vibration motor.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<int> Pulses { get; } = [];

    public void Pulse(int milliseconds) => Pulses.Add(milliseconds);
}
