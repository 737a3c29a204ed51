namespace Topple.Engine;

/// <summary>Plain text log lines at three levels, fanned out to every registered sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    // Outside services (advert SDKs) report on threads of their own; one line at a time keeps sinks intact.
    private readonly Lock gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate)
            sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
            sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
            WriteLocked(level, message);
    }

    private void WriteLocked(LogLevel level, string message)
    {
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                // A full disk or a closed console must never take the game down.
            }
        }
    }
}
