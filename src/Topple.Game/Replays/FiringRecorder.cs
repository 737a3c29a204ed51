using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Records every firing of the level as a replay: the bombs and their order when the firing walk begins, then each
/// frame's length until the level counts what is left (<see cref="EvaluationTimetable.CountSeconds"/> later), when it takes the digest
/// of the fragments' poses and hands the replay to the <see cref="ReplayStore"/>. A reset or a new scene before then
/// cuts the firing short: it is kept without a digest. In a replay it records nothing: it reseats the physics at the
/// firing and takes the digest at the end for the <see cref="ReplayDirector"/>, at the same moments as when recording.
/// </summary>
public sealed class FiringRecorder : Component
{
    /// <summary>Level number of the scene, written into each replay.</summary>
    public int LevelNumber;

    private Recording? current;
    private SolidState? built;

    /// <summary>In a replay scene, the director whose firing this recorder times instead of recording it: the digest
    /// is taken here, at this component's place in the frame, just where the recorded one was taken.</summary>
    internal ReplayDirector? Director;

    /// <summary>Whether firings are kept as replays. A headless play that wants only its verdict turns this off
    /// before the scene's first frame: the physics is still reseated at each firing, so the play is the same, but
    /// nothing is listed, noted each frame or handed to the store.</summary>
    public bool RecordsFirings { get; set; } = true;

    /// <summary>Whether a firing is being recorded now.</summary>
    public bool IsRecording => current != null;

    /// <summary>Called by the firing walk as it begins, with the bombs in the order they go off.</summary>
    public void OnFiring(IReadOnlyList<TNT> order)
    {
        ArgumentNullException.ThrowIfNull(order);
        // Live firings and their replays alike start from a solver with no history, so both run the same steps.
        if (Engine.Physics.Deterministic)
            Engine.Physics.Reseat();
        if (!RecordsFirings && Director == null)
            return;
        if (GameManager.Instance is not { HasCurrentBuilding: true } gm)
            return;
        if (Director != null)
        {
            current = new Recording
            {
                FiringFrame = Engine.Clock.FrameCount,
                FiringTime = Engine.Clock.Time,
                Tracked = Tracked(Engine, gm, gm.BuidingNum),
            };
            return;
        }

        if (!Enabled)
            return;
        if (current != null)
            Finish(digest: null);

        int building = gm.BuidingNum;
        double nextCheck = gm.Buildings[building].NextCheckTime;
        var placements = new List<ReplayPlacement>(order.Count);
        for (int i = 0; i < order.Count; i++)
        {
            TNT bomb = order[i];
            Vector3 p = bomb.SceneObject.Position;
            Quaternion q = bomb.SceneObject.Rotation;
            placements.Add(new ReplayPlacement(bomb.SceneObject.Name, WallUnder(bomb), [p.X, p.Y, p.Z], [q.X, q.Y, q.Z, q.W], i));
        }

        current = new Recording
        {
            FiringFrame = Engine.Clock.FrameCount,
            FiringTime = Engine.Clock.Time,
            Tracked = Tracked(Engine, gm, building),
            Standing = built == null ? [] : [.. Enumerable.Range(0, built.Count).Where(i => !built[i].IsDestroyed)],
            Header = new ReplayData
            {
                Level = LevelNumber,
                Building = building,
                Tier = ShopManager.Instance?.PurchaseIndex ?? 0,
                Seed = Engine.Random.Seed,
                Deterministic = Engine.Physics.Deterministic,
                StepPhaseSeconds = Engine.Physics.StepPhaseSeconds,
                Placements = placements,
                WatchDelaySeconds = double.IsNaN(nextCheck) ? null : nextCheck - Engine.Clock.Time,
                Changed = built?.Changes() ?? [],
            },
        };
    }

    /// <summary>The solid objects as built, before any play; a firing records what has changed since.</summary>
    protected override void Start() => built = RecordsFirings ? SolidState.Of(SceneObject.Scene) : null;

    protected override void Update()
    {
        if (current is not { } r || Engine.Clock.FrameCount <= r.FiringFrame)
            return;
        r.Add(Engine.Clock.UnscaledFrameSeconds, Engine.Clock.TimeScale);
        if (Director == null && built != null)
            r.NoteRemovals(built);
        if (Director != null)
        {
            if (r.FrameCount >= Director.Replay.FrameCount)
            {
                current = null;
                Director.End(PoseDigest.Of(r.Tracked));
            }

            return;
        }

        if (GameManager.IsRevinding)
            Finish(digest: null);
        else if (Engine.Clock.Time - r.FiringTime >= EvaluationTimetable.CountSeconds - 1e-9)
            Finish(PoseDigest.Of(r.Tracked));
    }

    /// <summary>Ends the firing being recorded now, without its digest (the player leaves it to watch it).</summary>
    public void CutShort()
    {
        if (current != null && Director == null)
            Finish(digest: null);
    }

    protected override void OnDestroy()
    {
        if (current != null && Director == null)
            Finish(digest: null);
    }

    private void Finish(string? digest)
    {
        Recording r = current!;
        current = null;
        ReplayData replay = r.Header with { Frames = r.Frames, Removed = r.Removed, Digest = digest };
        Log.Info(digest != null
            ? $"Replay recorded: level {replay.Level}, building {replay.Building}, final poses {digest}."
            : $"Replay recorded: level {replay.Level}, building {replay.Building}, cut short before its digest.");
        Engine.Replays.Add(replay, Log);
    }

    /// <summary>The objects whose poses the digest covers: the building's fragments and its dummy building's pieces,
    /// in the scene's creation order, so that a fresh scene lists them the same way.</summary>
    public static List<SceneObject> Tracked(GameEngine engine, GameManager gm, int building)
    {
        var set = new HashSet<SceneObject>();
        foreach (SubLevels sub in gm.Buildings[building].SubLevelsList)
            set.UnionWith(sub.SceneObject.Children);
        if (building < gm.dummeyBuilding.Count && gm.dummeyBuilding[building] is { } guard)
            set.UnionWith(guard.SceneObject.Children.Where(c => c.GetComponent<Rigidbody>() != null));
        return [.. gm.SceneObject.Scene.Objects.Where(set.Contains)];
    }

    /// <summary>The shell piece the bomb sits on: the nearest building-layer collider without a rigid body.</summary>
    private string WallUnder(TNT bomb)
    {
        Vector3 at = bomb.SceneObject.Position;
        Collider? wall = Engine.Physics.OverlapSphere(at, DragObject.PlantRadiusUnits, LayerMask.Everything)
            .Where(c => c.SceneObject.Layer == BuildingManager.BuildingLayer && c.SceneObject.GetComponent<Rigidbody>() == null)
            .OrderBy(c => Vector3.DistanceSquared(c.SceneObject.Position, at))
            .FirstOrDefault();
        return wall?.SceneObject.Name ?? "";
    }

    private sealed class Recording
    {
        public long FiringFrame;
        public double FiringTime;
        public List<SceneObject> Tracked = [];
        public ReplayData Header = new();
        public List<ReplayFrames> Frames { get; } = [];

        /// <summary>Solid objects still there at the firing, by index; those that go are moved to <see cref="Removed"/>.</summary>
        public List<int> Standing = [];

        public List<ReplayRemoval> Removed { get; } = [];

        public void NoteRemovals(SolidState solids)
        {
            Standing.RemoveAll(i =>
            {
                if (!solids[i].IsDestroyed)
                    return false;
                Removed.Add(new ReplayRemoval(FrameCount, i));
                return true;
            });
        }

        public int FrameCount { get; private set; }

        public void Add(double seconds, float timeScale)
        {
            FrameCount++;
            if (Frames.Count > 0 && Frames[^1] is { } last && last.Seconds == seconds && last.TimeScale == timeScale)
                Frames[^1] = last with { Count = last.Count + 1 };
            else
                Frames.Add(new ReplayFrames(1, seconds, timeScale));
        }
    }
}
