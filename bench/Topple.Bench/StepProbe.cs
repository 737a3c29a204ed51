using System.Diagnostics;
using Jitter2;
using Topple.Engine;

namespace Topple.Bench;

/// <summary>
/// Times the raw Jitter2 world step inside the engine's physics slot, from the world's own pre- and post-step
/// events, so a frame's cost can be split into the solver and everything the engine and the game add. Also sums
/// the solver's own phase timings, the bodies and contacts it worked on, and what the step allocated.
/// </summary>
internal sealed class StepProbe
{
    private static readonly string[] PhaseNames = Enum.GetNames<World.Timings>();
    private static readonly string[] TreePhaseNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
    private readonly Stopwatch watch = new();
    private readonly World world;
    private long startTicks;
    private long startBytes;

    private StepProbe(World world) => this.world = world;

    /// <summary>Raw step times in ms, one per step, since the last <see cref="Clear"/>.</summary>
    public List<double> Steps { get; } = new(1 << 14);

    /// <summary>Active bodies and active contacts after each step.</summary>
    public List<double> ActiveBodies { get; } = new(1 << 14);

    public List<double> ActiveContacts { get; } = new(1 << 14);

    /// <summary>Awake bodies kept shapeless to be handed out again, after each step (not in the counts above).</summary>
    public List<double> SpareBodies { get; } = new(1 << 14);

    /// <summary>Of the active bodies, the dynamic ones (the rest are static or kinematic bodies not yet put to sleep).</summary>
    public List<double> ActiveDynamic { get; } = new(1 << 14);

    /// <summary>Jitter's own ms per phase, summed over the steps.</summary>
    public double[] Phases { get; } = new double[PhaseNames.Length];

    /// <summary>Jitter's own ms per phase of each step, parallel to <see cref="Steps"/>.</summary>
    public List<double[]> StepPhases { get; } = new(1 << 14);

    /// <summary>The slowest steps: index, ms, active bodies and contacts, and their costliest phases.</summary>
    public string Slowest(int count)
    {
        return string.Join("; ", Enumerable.Range(0, Steps.Count).OrderByDescending(i => Steps[i]).Take(count).Order()
            .Select(i => FormattableString.Invariant($"#{i} {Steps[i]:F1} ms ({ActiveBodies[i]:F0} bodies, {ActiveContacts[i]:F0} contacts: ")
                + string.Join(" ", PhaseNames.Zip(StepPhases[i]).OrderByDescending(p => p.Second).Take(3)
                    .Select(p => FormattableString.Invariant($"{p.First} {p.Second:F1}"))) + ")"));
    }

    /// <summary>The broad phase's own ms per sub-phase, summed over the steps.</summary>
    public double[] TreePhases { get; } = new double[TreePhaseNames.Length];

    /// <summary>Slots of the broad phase's pair set after each step (it is scanned whole every step).</summary>
    public List<double> PairSlots { get; } = new(1 << 14);

    /// <summary>Times the broad phase's pair set was resized, and the bytes of the new slot arrays (8 a slot).</summary>
    public int PairResizes { get; private set; }

    public long PairResizeBytes { get; private set; }

    private int lastPairSlots = -1;

    /// <summary>Bytes the main thread allocated inside the steps.</summary>
    public long StepBytes { get; private set; }

    /// <summary>Raw step ms within the current frame; read and reset by the caller.</summary>
    public double FrameMs { get; set; }

    /// <summary>The Jitter world behind the facade; it exists once a body does.</summary>
    public static World WorldOf(GameEngine engine)
    {
        return engine.Physics.SolverWorld
            ?? throw new InvalidOperationException("The physics world does not exist yet: run a frame with a body first.");
    }

    public static StepProbe Attach(GameEngine engine)
    {
        var probe = new StepProbe(WorldOf(engine));
        probe.watch.Start();
        probe.world.PreStep += _ =>
        {
            probe.startBytes = GC.GetAllocatedBytesForCurrentThread();
            probe.startTicks = probe.watch.ElapsedTicks;
        };
        probe.world.PostStep += _ => probe.StepDone();
        return probe;
    }

    private void StepDone()
    {
        double ms = (watch.ElapsedTicks - startTicks) * 1000.0 / Stopwatch.Frequency;
        StepBytes += GC.GetAllocatedBytesForCurrentThread() - startBytes;
        Steps.Add(ms);
        FrameMs += ms;
        ReadOnlySpan<double> timings = world.DebugTimings;
        double[] step = new double[Phases.Length];
        for (int i = 0; i < timings.Length && i < Phases.Length; i++)
        {
            Phases[i] += timings[i];
            step[i] = timings[i];
        }

        StepPhases.Add(step);
        ReadOnlySpan<double> tree = world.DynamicTree.DebugTimings;
        for (int i = 0; i < tree.Length && i < TreePhases.Length; i++)
            TreePhases[i] += tree[i];
        int slots = world.DynamicTree.HashSetInfo.TotalSize;
        PairSlots.Add(slots);
        if (lastPairSlots >= 0 && slots != lastPairSlots)
        {
            PairResizes++;
            PairResizeBytes += 8L * slots;
        }

        lastPairSlots = slots;
        ReadOnlySpan<Jitter2.Dynamics.RigidBody> active = world.RigidBodies.Active;
        int moving = 0, spare = 0;
        foreach (Jitter2.Dynamics.RigidBody body in active)
        {
            // A body the physics keeps to hand out again has no owner and no shapes: no work for the solver.
            if (body.Tag == null)
                spare++;
            else if (body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
                moving++;
        }

        ActiveBodies.Add(active.Length - spare);
        SpareBodies.Add(spare);
        ActiveDynamic.Add(moving);
        ActiveContacts.Add(new World.SpanData(world).ActiveContacts.Length);
    }

    /// <summary>The solver phases that took the most time, as shares of their sum.</summary>
    public string Profile(int top = 4)
    {
        double total = Phases.Sum();
        if (total <= 0)
            return "no steps";
        return string.Join(", ", PhaseNames.Zip(Phases).OrderByDescending(p => p.Second).Take(top)
            .Select(p => FormattableString.Invariant($"{p.First} {100 * p.Second / total:F0}%")));
    }

    /// <summary>Share of the solver's time in the phases it runs on one thread: adding new contact pairs (their
    /// islands merge) and removing broken ones (their islands split).</summary>
    public double SerialShare
    {
        get
        {
            double total = Phases.Sum();
            return total <= 0 ? 0 : (Phases[(int)World.Timings.AddArbiter] + Phases[(int)World.Timings.RemoveArbiter]) / total;
        }
    }

    /// <summary>Every solver and broad-phase phase in ms per step.</summary>
    public string Detail()
    {
        int n = Math.Max(1, Steps.Count);
        return string.Join(", ", PhaseNames.Zip(Phases).Concat(TreePhaseNames.Select(t => "tree." + t).Zip(TreePhases))
            .Where(p => p.Second / n >= 0.005)
            .Select(p => FormattableString.Invariant($"{p.First} {p.Second / n:F3}")));
    }

    public void Clear()
    {
        Array.Clear(TreePhases);
        PairSlots.Clear();
        Steps.Clear();
        StepPhases.Clear();
        ActiveBodies.Clear();
        ActiveDynamic.Clear();
        ActiveContacts.Clear();
        SpareBodies.Clear();
        Array.Clear(Phases);
        StepBytes = 0;
        FrameMs = 0;
        PairResizes = 0;
        PairResizeBytes = 0;
    }
}
