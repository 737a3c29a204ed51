namespace Topple.Engine;

/// <summary>A destination for log lines: the console, a file, a test recorder.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
