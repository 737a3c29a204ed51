using System.Diagnostics;
using System.Reflection;
using Jitter2;
using Topple.Engine;

namespace Topple.Bench;

/// <summary>
/// Times the raw Jitter2 world step inside the engine's physics slot, from the world's own pre- and post-step
/// events, so a frame's cost can be split into the solver and everything the engine and the game add.
/// </summary>
internal sealed class StepProbe
{
    private readonly Stopwatch watch = new();
    private long startTicks;

    private StepProbe() { }

    /// <summary>Raw step times in ms, one per step, since the last <see cref="Clear"/>.</summary>
    public List<double> Steps { get; } = new(1 << 14);

    /// <summary>Raw step ms within the current frame; read and reset by the caller.</summary>
    public double FrameMs { get; set; }

    /// <summary>The Jitter world behind the facade; it exists once a body does.</summary>
    public static World WorldOf(GameEngine engine)
    {
        FieldInfo field = typeof(PhysicsWorld).GetField("world", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("The physics facade keeps its world elsewhere now; update the probe.");
        return field.GetValue(engine.Physics) as World
            ?? throw new InvalidOperationException("The physics world does not exist yet: run a frame with a body first.");
    }

    public static StepProbe Attach(GameEngine engine)
    {
        var probe = new StepProbe();
        World world = WorldOf(engine);
        probe.watch.Start();
        world.PreStep += _ => probe.startTicks = probe.watch.ElapsedTicks;
        world.PostStep += _ =>
        {
            double ms = (probe.watch.ElapsedTicks - probe.startTicks) * 1000.0 / Stopwatch.Frequency;
            probe.Steps.Add(ms);
            probe.FrameMs += ms;
        };
        return probe;
    }

    public void Clear()
    {
        Steps.Clear();
        FrameMs = 0;
    }
}
