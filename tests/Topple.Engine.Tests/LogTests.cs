/*
 * Checks the log and its file sink for lines that are lost, torn or out of order, and for failures
 * that reach the caller. Tests of the log read back what a recording sink received; tests of the
 * file sink read the files it leaves, or its count of dropped lines.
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

        // Eight workers writing 500 distinct texts make 4000 lines; a lost line lowers the first
        // count, while a torn or repeated one can show only in the distinct count.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 500; i++)
                log.Info($"{t}:{i}");
        });

        Assert.Equal(4000, sink.Lines.Count);
        Assert.Equal(4000, sink.Messages.Distinct().Count());
    }

    [Fact]
    public void The_log_file_turns_over_at_its_size_and_keeps_the_newest_lines_whole_in_two_files()
    {
        string folder = Directory.CreateTempSubdirectory("topple-log").FullName;
        string path = Path.Combine(folder, "topple.log");
        using (var sink = new FileLogSink(path, maxBytes: 1000))
        {
            for (int i = 0; i < 200; i++)
                sink.Write(LogLevel.Info, $"line {i:D3} of the run");
        }

        Assert.Equal(["topple.log", "topple.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        string[] older = File.ReadAllLines(path + ".1"), newer = File.ReadAllLines(path);
        Assert.All([path, path + ".1"], p => Assert.InRange(new FileInfo(p).Length, 1, 1000));
        // Split at spaces, a line is its prefix, "line", then the number, so index 2 holds the
        // number. With 40 lines left, the run expected below is 160 to 199.
        int[] numbers = [.. older.Concat(newer).Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture))];
        // The texts are kept as written, in order, the newest last, with none missing between the two files.
        Assert.Equal(Enumerable.Range(200 - numbers.Length, numbers.Length), numbers);
        Assert.All(older.Concat(newer), l => Assert.Equal(LogFormat.Line(LogLevel.Info, l[(l.IndexOf("line", StringComparison.Ordinal))..]), l));
    }

    [Fact]
    public void A_line_the_disk_has_no_room_for_is_dropped_and_the_file_closes_quietly()
    {
        // Linux has /dev/full, a device that refuses each write for lack of space.
        if (!OperatingSystem.IsLinux())
            return;
        var sink = new FileLogSink("/dev/full");

        sink.Write(LogLevel.Info, "no room");
        sink.Write(LogLevel.Error, "still none");
        sink.Dispose();

        Assert.Equal(2, sink.DroppedLines);
    }

    [Fact]
    public void A_failing_sink_never_takes_the_game_down()
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        // Added ahead of the recorder, so its exception must not stop later sinks from getting the
        // line.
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
