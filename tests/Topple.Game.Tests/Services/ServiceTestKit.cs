using System.Diagnostics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Services;

/// <summary>Game state is process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "xunit's collection definitions are named so.")]
public sealed class ServicesCollection
{
    public const string Name = "services";
}

/// <summary>Records the thread each log line was written on.</summary>
public sealed class ThreadRecordingSink : ILogSink
{
    private readonly object gate = new();

    public List<(int Thread, string Message)> Lines { get; } = [];

    public void Write(LogLevel level, string message)
    {
        lock (gate)
            Lines.Add((Environment.CurrentManagedThreadId, message));
    }
}

/// <summary>A headless game with fresh process-wide state, and ways to wait for delayed work.</summary>
public sealed class ServiceWorld : IDisposable
{
    public ServiceWorld(GameSettings? settings = null)
    {
        Host = new GameHost();
        if (settings != null)
            Engine.Settings = settings;
        // These tests bring their own probes (real HTTP against local servers); the advert stand-in counts its
        // delays on the game clock, so its tests step frames and never wait in real time.
        Engine.AdNetworkFactory = e => LocalAdNetwork.OnGameTime(e, LocalAdNetworkOptions.FromSettings(e.Settings));
        Engine.ProbeFactory = null;
        Host.Engine.Log.AddSink(Threads);
        MainThread = Environment.CurrentManagedThreadId;
    }

    public GameHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public ThreadRecordingSink Threads { get; } = new();

    public int MainThread { get; }

    public List<string> Messages => [.. Host.Log.Messages];

    public int Count(string message) => Host.Log.Messages.Count(m => m == message);

    public Scene Build(string name, Action<Scene> build) => Engine.Scenes.SwitchNow(name, build);

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Steps frames until <paramref name="condition"/> holds: work on the game clock (the advert stand-in's
    /// delays) falls due frame by frame, so no real time passes.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Host.RunFrame();
            if (condition())
                return;
        }

        Assert.Fail($"Still waiting for {what} after {maxFrames} frames.");
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, for work that runs in real time (HTTP against a local
    /// server): each frame yields the processor briefly, and the real-time cap makes a hung server fail the test.
    /// The cap is only reached by a fault, so it is far above what a loaded machine takes.
    /// </summary>
    public void RunUntilAnswered(Func<bool> condition, string what, int maxFrames = 30000, double realSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Host.RunFrame();
            if (condition())
                return;
            if (watch.Elapsed.TotalSeconds > realSeconds)
                Assert.Fail($"Still waiting for {what} after {frame} frames and {realSeconds} s.");
            Thread.Sleep(1);
        }

        Assert.Fail($"Still waiting for {what} after {maxFrames} frames.");
    }

    /// <summary>Every line was logged on the main thread.</summary>
    public void AssertAllLinesOnMainThread()
    {
        List<(int Thread, string Message)> lines;
        lock (Threads)
            lines = [.. Threads.Lines];
        Assert.All(lines, l => Assert.True(l.Thread == MainThread, $"'{l.Message}' was logged on thread {l.Thread}."));
    }

    public void Dispose()
    {
        Engine.Shutdown();
        GameSetup.ResetStatics();
    }
}

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("topple-services-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
