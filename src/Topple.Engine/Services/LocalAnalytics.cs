/*
 * Each event becomes one JSON line through Append, which reopens the file every time, so no event
 * waits in memory.
 */
namespace Topple.Engine;

/// <summary>Writes analytics events as JSON lines into a file in the data folder.</summary>
public sealed class LocalAnalytics(string filePath, Log log) : IAnalytics
{
    private bool initialized;

    public void Initialize()
    {
        if (initialized)
            return;
        // Set before the write, so a failed init line is not retried by a later call.
        initialized = true;
        Append("init", null);
    }

    public void LevelStart(string level) => Append("level_start", level);

    public void LevelComplete(string level) => Append("level_complete", level);

    public void LevelFail(string level) => Append("level_fail", level);

    private void Append(string kind, string? level)
    {
        try
        {
            // GetFullPath gives even a bare file name a parent folder to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // Property names become the JSON keys: {"Event":"init","Level":null,"Utc":"..."}; line
            // breaks inside a level name are escaped, keeping one event per line.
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
