using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Topple.Engine;

/// <summary>
/// The physics facade over Jitter2: bodies follow the colliders and rigid bodies of active objects; queries and
/// contact callbacks speak System.Numerics and scene types only. Game code never runs inside a physics step:
/// contacts are queued during the step and delivered after the frame's steps.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The Jitter world lives as long as the engine and is freed by Clear, which the engine's Shutdown calls.")]
public sealed partial class PhysicsWorld
{
    /// <summary>Game seconds per physics step.</summary>
    public const float FixedStepSeconds = 0.02f;

    /// <summary>Steps one frame may run; game time beyond that is dropped so a slow frame cannot snowball.</summary>
    public const int MaxStepsPerFrame = 5;

    // A dynamic body that stays within a small box of where it was (and barely turns) for SettleSeconds counts as
    // settled, whatever its momentary speed; an island of settled bodies is put to sleep. Jitter's own test looks at
    // speeds, and touching bodies sleep only all together, so a large pile with a little contact noise may never
    // get there by itself.
    private const float SettleDistance = 0.05f;
    private const float SettleCosHalfAngle = 0.99875f;   // about 5.7 degrees

    private readonly GameEngine engine;
    private readonly Dictionary<SceneObject, PhysicsBody> byObject = [];
    private readonly List<PhysicsBody> live = [];
    private readonly List<PhysicsBody> dirty = [];
    private World? world;

    /// <summary>The solver's world, for the bench's probes of the solver's own timings and settings; null until
    /// the first body exists. Game code never sees it.</summary>
    internal World? SolverWorld => world;

    private double accumulatorSeconds;
    private long stepIndex;

    internal PhysicsWorld(GameEngine engine) => this.engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Bit-identical results for the same inputs (tests and replays); slower than the default solver.</summary>
    public bool Deterministic { get; set; }

    // Up to this many awake bodies the live solver steps on the main thread alone: the work is small, and waking
    // the worker threads (which spin until the step ends) costs more than it saves, most of all on a busy machine.
    private const int ThreadedBodies = 600;

    /// <summary>With <see cref="Deterministic"/>: solve separate groups of touching bodies on the solver's worker
    /// threads. The results are the same bits as on one thread; only the time taken differs.</summary>
    public bool DeterministicThreads { get; set; }

    /// <summary>Seconds a group of touching bodies must stay slow before it is put to sleep.</summary>
    public float SettleSeconds { get; set; } = 1f;

    /// <summary>
    /// Game seconds carried towards the next fixed step (0 to one step). Which frame a step falls in depends on
    /// it, so a replay sets it to the value recorded at the firing for its steps to fall where the recorded ones did.
    /// </summary>
    public double StepPhaseSeconds
    {
        get => accumulatorSeconds;
        set => accumulatorSeconds = double.IsFinite(value) ? Math.Clamp(value, 0, FixedStepSeconds) : 0;
    }

    /// <summary>Physics steps run since the engine started.</summary>
    public long StepCount => stepIndex;

    /// <summary>Of those, the steps the solver actually ran (a live world at rest skips them).</summary>
    internal long SolverStepCount { get; private set; }

    /// <summary>True when nothing in the world is awake, driven or waiting to thaw: no body can move on its own, so
    /// a host may treat the simulation as standing still (whatever the solver mode).</summary>
    public bool IsAtRest =>
        driven.Count == 0 && thawQueue.Count == 0 && clusterThaws.Count == 0
        && (world == null || (world.RigidBodies.Active.Length == 0 && world.Islands.Active.Length == 0));

    /// <summary>Bodies in the simulation (one per object with live colliders).</summary>
    public int BodyCount
    {
        get
        {
            SyncStructure();
            return live.Count + Clusters.Fragments;
        }
    }

    /// <summary>What the world holds right now, for soak tests and diagnostics: every count returns to where it was
    /// when the same scene is loaded again.</summary>
    public PhysicsCounts Counts => new(
        byObject.Count, live.Count, world?.RigidBodies.Count ?? 0, world?.DynamicTree.Proxies.Count ?? 0,
        world?.Islands.Count ?? 0, contacts.Count + pendingImpulses.Count + dirty.Count + moving.Count + driven.Count
            + freezeCandidates.Count + thawQueue.Count + staticAwake.Count + settledIslands.Count
            + released.Count + clusters.Count + breakQueue.Count + restingClusters.Count + clusterThaws.Count + staticAwakeClusters.Count);


    private World EnsureWorld()
    {
        if (world != null)
            return world;
        world = new World
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
        };
        return world;
    }

    /// <summary>Frame step 3: fixed steps for the elapsed game time, then queued contact callbacks.</summary>
    internal void Simulate(float deltaSeconds)
    {
        if (float.IsFinite(deltaSeconds) && deltaSeconds > 0f)
            accumulatorSeconds += deltaSeconds;
        int steps = 0;
        while (accumulatorSeconds >= FixedStepSeconds - 1e-7 && steps < MaxStepsPerFrame)
        {
            accumulatorSeconds -= FixedStepSeconds;
            steps++;
        }

        if (accumulatorSeconds >= FixedStepSeconds)
            accumulatorSeconds = 0;
        if (accumulatorSeconds < 0)
            accumulatorSeconds = 0;

        SyncStructure();
        BreakMovedClusters();
        SyncPoses(steps);
        float alpha = (float)Math.Clamp(accumulatorSeconds / FixedStepSeconds, 0, 1);
        if (steps == 0 || world == null || (live.Count == 0 && clusters.Count == 0))
        {
            WriteBack(alpha);
            WriteBackClusters(alpha);
            DispatchContacts();
            return;
        }

        World w = world;
        w.Gravity = Gravity;
        w.SolveMode = Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        for (int i = 0; i < steps; i++)
        {
            if (i == 0)
            {
                FormClusters();
                ApplyPendingImpulses();
            }
            if (NothingToStep())
            {
                // A world at rest: the step would only wake the solver's worker threads to find no work.
                stepIndex++;
                continue;
            }

            UpdateContinuousCollision();
            RememberPreviousPoses();
            RememberClusterPoses();
            w.Step(FixedStepSeconds, multiThread: Deterministic ? DeterministicThreads : w.RigidBodies.Active.Length > ThreadedBodies);
            SolverStepCount++;
            stepIndex++;
            TrackSettling();
            SettleAndBreakClusters();
            ThawQueued();
            ThawQueuedClusters();
        }

        FinishDrives();
        FreezeSettled();
        SleepStaticBodies();
        SleepStaticClusters();
        RecycleClusters();
        KeepOrDropSpareBodies();
        ForceSleepSettledIslands();
        CollectMoving();
        WriteBack(alpha);
        WriteBackClusters(alpha);
        DispatchContacts();
    }

    /// <summary>
    /// True when no body or island is awake (a woken island joins the active bodies only inside a step) and nothing
    /// is driven, so a step can change nothing. Only the live solver skips such steps: the deterministic one steps
    /// every time, so its runs stay exactly as they were recorded.
    /// </summary>
    private bool NothingToStep() => !Deterministic && IsAtRest;

    internal void Clear()
    {
        world?.Dispose();
        world = null;
        byObject.Clear();
        live.Clear();
        dirty.Clear();
        contacts.Clear();
        pendingImpulses.Clear();
        driven.Clear();
        moving.Clear();
        stopped.Clear();
        freezeCandidates.Clear();
        thawQueue.Clear();
        staticAwake.Clear();
        released.Clear();
        clusters.Clear();
        breakQueue.Clear();
        restingClusters.Clear();
        clusterThaws.Clear();
        staticAwakeClusters.Clear();
        retiredClusters.Clear();
        // Boxes used again keep their old solver ids, and the solver orders contacts by them: a fresh world starts
        // with none, so that a replay in a new scene meets its contacts in the order the recording did.
        spareShapes.Clear();
        spareBodies.Clear();
        wakingBodies.Clear();
        shapesAside.Clear();
        frozenClusterFragments = 0;
        frozenClusters = 0;
        frozenCount = 0;
        accumulatorSeconds = 0;
    }

    private void TrackSettling()
    {
        ReadOnlySpan<RigidBody> active = world!.RigidBodies.Active;
        foreach (RigidBody body in active)
        {
            if (body.Tag is not PhysicsBody entry || !entry.IsDynamic || entry.Frozen)
                continue;
            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            if (!(Vector3.DistanceSquared(position, entry.SettleAnchor) <= SettleDistance * SettleDistance)
                || MathF.Abs(Quaternion.Dot(rotation, entry.SettleAnchorRotation)) < SettleCosHalfAngle)
            {
                entry.SettleAnchor = position;
                entry.SettleAnchorRotation = rotation;
                entry.SettleSeconds = 0f;
            }
            else
            {
                entry.SettleSeconds += FixedStepSeconds;
                if (entry.SettleSeconds >= SettleSeconds)
                    freezeCandidates.Add(entry);
            }
        }
    }

    private readonly List<Jitter2.Collision.Island> settledIslands = [];

    private void ForceSleepSettledIslands()
    {
        World w = world!;
        settledIslands.Clear();
        foreach (Jitter2.Collision.Island island in w.Islands.Active)
        {
            bool settled = true;
            foreach (RigidBody body in island.Bodies)
            {
                if (body.Tag is not PhysicsBody entry || entry.Driven || (entry.IsDynamic && entry.SettleSeconds < SettleSeconds))
                {
                    settled = false;
                    break;
                }
            }

            if (settled)
                settledIslands.Add(island);
        }

        foreach (Jitter2.Collision.Island island in settledIslands)
            w.ForceSleepIsland(island);
        settledIslands.Clear();
    }

    private void UpdateContinuousCollision()
    {
        foreach (RigidBody body in world!.RigidBodies.Active)
        {
            if (body.Tag is not PhysicsBody entry || !entry.IsDynamic || entry.Frozen)
                continue;
            float travel = ((Vector3)body.Velocity).Length() * FixedStepSeconds;
            bool want = entry.Rigidbody is { ContinuousCollision: true } || travel > 0.5f * entry.MinExtent;
            if (body.EnableCcd != want)
                body.EnableCcd = want;
        }
    }
}
