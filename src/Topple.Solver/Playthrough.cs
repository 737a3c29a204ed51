using System.Globalization;
using System.Numerics;
using Topple.Engine;
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// Plays one building of a level in this process, as a player would: taps to start, drags bombs from the tray
/// onto the wall through the game's own pointer path, presses the fire button and lets the game count and judge
/// the building. The game's state is process-wide, so a process holds one playthrough at a time. The process, its
/// loaded code and the parsed level stay from one candidate to the next, but every candidate gets an engine of
/// its own: a reused engine carries its clock and the phase of its fixed physics step over from the candidate
/// before, and a contact that grazes in one history misses in another.
/// </summary>
public sealed class Playthrough
{
    /// <summary>Where the first tap lands: off every button, so it starts play.</summary>
    private static readonly Vector2 StartTap = new(270, 330);

    /// <summary>A bomb lands within this distance of the point it was dragged to, or it did not stick there.</summary>
    private const float LandingToleranceUnits = 0.3f;

    /// <summary>Bounds a run that never decides: the evaluation decides by the end of its timetable, and a run
    /// still undecided this much later never will.</summary>
    private const double UndecidedMarginSeconds = 5.5;

    private const double DecideSeconds = EvaluationTimetable.DecidedSeconds + UndecidedMarginSeconds;

    private readonly string contentDirectory;
    private GameDriver? driver;
    private readonly int seed;
    private LevelFile? level;
    private int levelNumber;
    private int tier;

    /// <summary>
    /// Stop a candidate as soon as its verdict can no longer change instead of playing on to the game's own verdict.
    /// The result is the same either way; the full play is kept to show that.
    /// </summary>
    public bool StopsEarly { get; set; } = true;

    /// <summary>
    /// Record each firing as a replay, as the game does. A candidate's firing is judged, never watched again, so
    /// by default it is not recorded; the play is the same either way.
    /// </summary>
    public bool KeepsReplays { get; set; }

    /// <summary>Whether the firing just played is kept as a replay: still being recorded, or already in the store.</summary>
    internal bool KeptReplay => Live.FindObjectOfType<FiringRecorder>() is { IsRecording: true } || Live.Replays.Recorded.Count > 0;

    /// <summary>Game seconds from the fire tap to the verdict of the last candidate played (0 when nothing stuck).</summary>
    public double LastPlaySeconds { get; private set; }

    /// <param name="contentDirectory">Content folder with the bomb tiers.</param>
    /// <param name="seed">Seed of the game's random numbers in every candidate's engine.</param>
    public Playthrough(string contentDirectory, int seed = 1)
    {
        this.contentDirectory = contentDirectory;
        this.seed = seed;
    }

    private GameDriver Driver => driver ?? throw new InvalidOperationException("No candidate is being played.");

    private GameEngine Live => Driver.Engine;

    /// <summary>Sets the building to play: a one-building level (see <see cref="LevelCut"/>) at a bomb tier.</summary>
    public void Load(LevelFile cut, int number, int bombTier)
    {
        ArgumentNullException.ThrowIfNull(cut);
        if (cut.Buildings!.Count != 1)
            throw new ArgumentException("A playthrough plays one building; cut the level first.", nameof(cut));
        level = cut;
        levelNumber = number;
        tier = bombTier;
    }

    /// <summary>
    /// Every point on the building's walls and roofs, on a grid of about <paramref name="spacingUnits"/>, where a
    /// bomb dragged from the tray would snap from some turn of the view that the orbit drag reaches (see
    /// <see cref="OrbitReach"/>): in view, off the UI, and the first thing the pointer's ray meets. Rounded to
    /// millimetres, so a stored spot plays exactly as the tried one.
    /// </summary>
    public List<Vector3> FindSpots(float spacingUnits)
    {
        if (spacingUnits <= 0)
            throw new ArgumentOutOfRangeException(nameof(spacingUnits), "The spot grid needs a positive spacing.");
        (GameManager gm, _) = Start();
        Camera camera = Live.MainCamera ?? throw new InvalidOperationException("The level has no main camera.");
        LayerMask mask = Bombs()[0].GetComponent<DragObject>()!.layerMask;
        var shells = gm.Buildings[0].SubLevelsList.Select(s => s.SceneObject).ToHashSet();
        SceneObject pivot = PlayerController.Instance!.SceneObject;
        Quaternion start = pivot.Rotation;
        var spots = new List<Vector3>();
        foreach (SubLevels floor in gm.Buildings[0].SubLevelsList)
        {
            SceneObject shell = floor.SceneObject;
            Vector3 size = shell.LocalScale;
            for (int axis = 0; axis < 3; axis++)
            {
                foreach (float side in (float[])[-0.5f, 0.5f])
                {
                    int u = (axis + 1) % 3, v = (axis + 2) % 3;
                    int nu = Math.Max(1, (int)MathF.Round(Get(size, u) / spacingUnits));
                    int nv = Math.Max(1, (int)MathF.Round(Get(size, v) / spacingUnits));
                    Vector3 normal = Vector3.Transform(With(Vector3.Zero, axis, side), shell.Rotation);
                    for (int iv = 0; iv < nv; iv++)
                    {
                        for (int iu = 0; iu < nu; iu++)
                        {
                            Vector3 local = With(With(With(Vector3.Zero, axis, side), u, (iu + 0.5f) / nu - 0.5f), v, (iv + 0.5f) / nv - 0.5f);
                            if (Reached(camera, pivot, start, mask, shells, shell.TransformPoint(local), normal) is { } spot)
                                spots.Add(Round(spot));
                        }
                    }
                }
            }
        }

        pivot.Rotation = start;
        return spots;
    }

    /// <summary>Where a bomb dragged to <paramref name="point"/> snaps from the first turn of the view that faces the
    /// point and reaches it; null when none does.</summary>
    private Vector3? Reached(Camera camera, SceneObject pivot, Quaternion start, LayerMask mask, HashSet<SceneObject> shells, Vector3 point, Vector3 normal)
    {
        foreach (float turn in OrbitReach.TurnsDegrees)
        {
            pivot.Rotation = OrbitReach.Turned(start, turn);
            if (Vector3.Dot(normal, camera.SceneObject.Position - point) > 0
                && OrbitReach.Snap(Live, camera, mask, shells.Contains, point) is { } hit)
                return hit;
        }

        return null;
    }

    /// <summary>Plays the bombs onto <paramref name="spots"/> in firing order, fires, and reports the game's verdict.</summary>
    public PlayResult Play(IReadOnlyList<Vector3> spots)
    {
        ArgumentNullException.ThrowIfNull(spots);
        (GameManager gm, BuildingManager building) = Start();
        List<SceneObject> bombs = Bombs();
        if (spots.Count > bombs.Count)
            throw new ArgumentException($"The building has {bombs.Count} bombs, not {spots.Count}.", nameof(spots));

        // Each bomb goes on from the first turn of the view that reaches its spot, counted from where the view
        // started, and the view is turned there by the orbit drag as a player turns it.
        SceneObject pivot = PlayerController.Instance!.SceneObject;
        Quaternion start = pivot.Rotation;
        LayerMask mask = bombs.Count > 0 ? bombs[0].GetComponent<DragObject>()!.layerMask : default;
        var shells = building.SubLevelsList.Select(s => s.SceneObject).ToHashSet();
        int turned = 0;
        bool anyTurn = false;
        int placed = 0;
        for (int i = 0; i < spots.Count; i++)
        {
            float turn = OrbitReach.TurnFor(Live, pivot, start, spots[i], mask, shells.Contains) ?? 0f;
            int pixels = OrbitReach.PixelsFor(turn, PlayerController.Instance.RotSpeed);
            Swipe(pixels - turned);
            turned = pixels;
            anyTurn |= turn != 0f;
            if (Drag(bombs[i], spots[i]))
                placed++;
        }

        LastPlaySeconds = 0;
        if (placed == 0)
            return new PlayResult(0, building.FragmentCount(), gm.TargetDestroy[0], false);

        Driver.Click(gm.FireButton!);
        TNT[] fired = [.. PlayerController.Instance?.TntsByOrder ?? []];
        double fireTime = Live.Clock.Time;
        double end = fireTime + DecideSeconds;
        while (Live.Clock.Time < end && !building.IsBuildingDestroy && (GameManager.IsExplodingRightNow || !PlayerController.IsExplode))
        {
            Driver.Move(Vector2.Zero);
            LastPlaySeconds = Live.Clock.Time - fireTime;
            if (StopsEarly && Decided(gm, building, fired, placed) is { } early)
                return early with { Turned = anyTurn };
        }

        return new PlayResult(placed, gm.child, gm.TargetDestroy[0], building.IsBuildingDestroy, anyTurn);
    }

    /// <summary>
    /// The verdict, if nothing left to happen can change it. Fragments leave their floors only when a bomb goes
    /// off or a floor falls below its target (taking every later floor with it), so once every bomb has gone off
    /// and no floor is left to fall, the count the game takes at its count time is the count now. Beyond the count
    /// only a dummy building can still fail the firing, and its damage only grows: past the limit the firing has
    /// lost; within it, the firing wins once nothing in the world moves any more and no bomb is still at work.
    /// </summary>
    private PlayResult? Decided(GameManager gm, BuildingManager building, TNT[] fired, int placed)
    {
        if (!GameManager.IsExplodingRightNow || building.IsBuildingDestroy)
            return null;
        foreach (TNT bomb in fired)
        {
            if (!bomb.IsExplode)
                return null;
        }

        if (!NoFloorLeftToFall(building))
            return null;
        int left = building.FragmentCount();
        int target = gm.TargetDestroy[0];
        if (left > target)
            return new PlayResult(placed, left, target, false);
        DummeyBuildingManager? guard = gm.dummeyBuilding.Count > 0 ? gm.dummeyBuilding[0] : null;
        if (guard == null)
            return new PlayResult(placed, left, target, true);
        if (guard.IsDamage())
            return new PlayResult(placed, left, target, false);
        bool bombsAtWork = PlayerController.Instance is { } pc && pc.TntsByOrder.Count > 0;
        return !bombsAtWork && Live.Physics.IsAtRest ? new PlayResult(placed, left, target, true) : null;
    }

    /// <summary>True when every floor from the first one below its target on is empty, so no collapse can release more.</summary>
    private static bool NoFloorLeftToFall(BuildingManager building)
    {
        List<SubLevels> floors = building.SubLevelsList;
        int k = floors.FindIndex(s => s.FragmentCount < s.Target);
        if (k < 0)
            return true;
        for (int m = k; m < floors.Count; m++)
        {
            if (floors[m].FragmentCount > 0)
                return false;
        }

        return true;
    }

    /// <summary>Builds the level afresh, as a process that has just opened it, and taps to start.</summary>
    private (GameManager Gm, BuildingManager Building) Start()
    {
        LevelFile cut = level ?? throw new InvalidOperationException("Load a building before playing it.");
        GameSetup.ResetStatics();
        driver?.Engine.Shutdown();
        var log = new Log();
        driver = new GameDriver(log, new PreferenceStore(null, log), seed);
        GameEngine fresh = driver.Engine;
        fresh.AdNetworkFactory = _ => new QuietAdNetwork();
        fresh.ProbeFactory = () => new FixedReachabilityProbe(reachable: true);
        fresh.Prefs.SetInt(SaveKeys.PurchaseIndex, tier);
        fresh.Scenes.SwitchNow(levelNumber.ToString(CultureInfo.InvariantCulture),
            scene => LevelSceneBuilder.Build(scene, cut, levelNumber, contentDirectory));
        if (fresh.FindObjectOfType<FiringRecorder>() is { } recorder)
            recorder.RecordsFirings = KeepsReplays;
        driver.Move(Vector2.Zero);
        driver.Play(PointerGesture.Tap(StartTap));
        GameManager gm = GameManager.Instance ?? throw new InvalidOperationException("The level did not start.");
        if (!GameManager.IsGameStart)
            throw new InvalidOperationException("The first tap did not start the level.");
        return (gm, gm.Buildings[0]);
    }

    private static List<SceneObject> Bombs() =>
        CamPosManager.Instance is { } tour && tour.camDetails.Length > 0 ? [.. tour.camDetails[0].Bomb] : [];

    /// <summary>Press on the bomb in the tray, move to the spot, let go: the three frames of a quick finger.</summary>
    private bool Drag(SceneObject bomb, Vector3 spot)
    {
        Driver.DragWorld(bomb.Position, spot);
        return bomb.GetComponent<DragObject>() is { isDropped: true }
            && Vector3.Distance(bomb.Position, spot) < LandingToleranceUnits;
    }

    /// <summary>Turns the view by dragging <paramref name="pixels"/> across empty space.</summary>
    private void Swipe(int pixels) =>
        Driver.Play(PointerGesture.Orbit(pixels, swipe => OrbitReach.EmptyPoint(Live, swipe)
            ?? throw new InvalidOperationException("No empty place in the view to drag it from.")));

    private static Vector3 Round(Vector3 p) =>
        new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3));

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
