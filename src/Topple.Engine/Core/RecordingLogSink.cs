namespace Topple.Engine;

/// <summary>Keeps every line in memory; tests assert on the exact texts.</summary>
public sealed class RecordingLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public void Clear() => Lines.Clear();
}
