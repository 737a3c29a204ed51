using Topple.Engine;

namespace Topple.Testing;

/// <summary>A headless host: steps frames of exactly 1/60 s, scripts input and records what the game did.</summary>
public sealed class GameHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public GameHost(int seed = 1)
    {
        Log = new RecordingLogSink();
        var log = new Log();
        log.AddSink(Log);
        Engine = new GameEngine(log, seed: seed);
        Engine.Physics.Deterministic = true;
    }

    public GameEngine Engine { get; }

    public RecordingLogSink Log { get; }

    public void RunFrame() => Engine.RunFrame(FrameSeconds);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
            RunFrame();
    }
}
