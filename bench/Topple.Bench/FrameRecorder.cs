using System.Diagnostics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Runs frames of 1/60 s on a host and records, per frame, the wall time of <see cref="GameEngine.RunFrame"/>, the
/// raw solver time inside it, and the bytes the main thread (and the whole process) allocated.
/// </summary>
internal sealed class FrameRecorder(GameHost host, StepProbe? probe)
{
    public List<double> FrameMs { get; } = new(4096);

    /// <summary>Raw Jitter step ms per frame (0 for a frame without a step).</summary>
    public List<double> RawMs { get; } = new(4096);

    /// <summary>Garbage-collector pause ms per frame.</summary>
    public List<double> GcMs { get; } = new(4096);

    public long ThreadBytes { get; private set; }

    public long ProcessBytes { get; private set; }

    public int Frames => FrameMs.Count;

    /// <summary>Extra wall time to charge to the next recorded frame (work the game does inside a frame that the
    /// benchmark had to do between frames, such as a bomb releasing its fragments).</summary>
    public double CarryMs { get; set; }

    public void Run(int frames)
    {
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (probe != null)
                probe.FrameMs = 0;
            long thread = GC.GetAllocatedBytesForCurrentThread();
            long process = GC.GetTotalAllocatedBytes(precise: false);
            TimeSpan paused = GC.GetTotalPauseDuration();
            watch.Restart();
            host.Engine.RunFrame(GameClock.FrameSeconds);
            double ms = watch.Elapsed.TotalMilliseconds + CarryMs;
            ThreadBytes += GC.GetAllocatedBytesForCurrentThread() - thread;
            ProcessBytes += GC.GetTotalAllocatedBytes(precise: false) - process;
            CarryMs = 0;
            GcMs.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            FrameMs.Add(ms);
            RawMs.Add(probe?.FrameMs ?? 0);
        }
    }

    /// <summary>Frame time over raw solver time, summed over the recorded frames.</summary>
    public double OverheadRatio => RawMs.Sum() is > 0 and var raw ? FrameMs.Sum() / raw : double.NaN;
}
