/*
 * Checks that a log loses or garbles no line when several threads write at once, and that a sink
 * which throws neither fails the caller nor keeps the line from the sink added after it.
 */
namespace Topple.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Lines_from_other_threads_all_arrive_whole()
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 500; i++)
                log.Info($"{t}:{i}");
        });

        Assert.Equal(4000, sink.Lines.Count);
        // Each text is unique, so 4000 distinct ones rule out a lost line hidden by a repeated
        // one.
        Assert.Equal(4000, sink.Messages.Distinct().Count());
    }

    [Fact]
    public void A_failing_sink_never_takes_the_game_down()
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(new BrokenSink());
        log.AddSink(sink);

        log.Warning("still here");

        Assert.Equal([(LogLevel.Warning, "still here")], sink.Lines);
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }
}
