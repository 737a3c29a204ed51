namespace Topple.Engine;

/// <summary>Writes lines to standard output with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.WriteLine(LogFormat.Line(level, message));
}
