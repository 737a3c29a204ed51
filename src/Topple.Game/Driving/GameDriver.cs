using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Drives the game without a window: steps frames of exactly 1/60 s of game time, scripts the pointer and keys, and
/// waits on game time or on a condition. The tests, the solver and the bench play the game through it; the
/// attract mode makes the same <see cref="PointerGesture"/>s. Creating a driver resets the game's process-wide
/// state, so every driver starts like a fresh process. Single-threaded: one driver runs at a time in a process.
/// </summary>
public class GameDriver
{
    /// <summary>The window size every driven game has: the desktop window's starting size.</summary>
    public static readonly Vector2 ScreenSize = new(540, 960);

    private readonly List<Key> keysToPress = [];
    private Vector2 pointer;
    private bool held;
    private bool scripted;

    /// <param name="log">The game's log; the caller adds the sinks it wants.</param>
    /// <param name="prefs">The saved data the game reads and writes.</param>
    /// <param name="seed">Seed of the game's random numbers.</param>
    public GameDriver(Log log, PreferenceStore prefs, int seed = 1)
    {
        GameSetup.ResetStatics();
        Engine = new GameEngine(log, prefs, seed);
        Engine.Physics.Deterministic = true;
        Engine.WallClock = WallClock;
        Engine.Screen.Width = (int)ScreenSize.X;
        Engine.Screen.Height = (int)ScreenSize.Y;
    }

    public GameEngine Engine { get; }

    /// <summary>The engine's wall clock: it moves only as the driver runs frames, by each frame's seconds, so a live
    /// background load waits for its preparation and slices its build the same on a busy machine as on a quiet one.</summary>
    public ManualWallClock WallClock { get; } = new();

    public Scene Scene => Engine.Scenes.Active;

    public long Frame => Engine.Clock.FrameCount;

    public double Time => Engine.Clock.Time;

    // ----- frames -----

    /// <summary>One frame of 1/60 s. Once the pointer has been scripted, every frame starts from the scripted
    /// pointer; until then the frame keeps whatever the caller wrote into <see cref="GameEngine.Input"/> itself.</summary>
    public void RunFrame() => RunFrame(GameClock.FrameSeconds);

    /// <summary>One frame of <paramref name="seconds"/> of unscaled time (a replay's recorded frames).</summary>
    public void RunFrame(double seconds)
    {
        if (scripted)
            Engine.Input.BeginFrame(pointer, held);
        foreach (Key key in keysToPress)
            Engine.Input.PressKey(key);
        Engine.RunFrame(seconds);
        WallClock.Advance(TimeSpan.FromSeconds(seconds));
        foreach (Key key in keysToPress)
            Engine.Input.ReleaseKey(key);
        keysToPress.Clear();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); fails with the
    /// frame reached when it does not within <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (condition())
                return;
        }

        throw new TimeoutException($"{what ?? "Condition"} did not hold within {maxFrames} frames (reached frame {Frame}, game time {Time:0.###} s).");
    }

    /// <summary>Runs as many whole frames as it takes for game time to advance by <paramref name="seconds"/>.</summary>
    public void AdvanceSeconds(double seconds)
    {
        double end = Time + seconds;
        while (Time + 1e-9 < end)
            RunFrame();
    }

    /// <summary>Lets the attract mode play, a frame of 1/60 s at a time, until <paramref name="until"/> holds
    /// (checked before each frame) or <paramref name="maxFrames"/> have run; returns whether it holds.</summary>
    public bool RunWith(AutoPilot pilot, Func<bool> until, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(pilot);
        ArgumentNullException.ThrowIfNull(until);
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            // The pilot fills the frame's input itself, as the desktop host lets it.
            pilot.Drive(Engine);
            Engine.RunFrame(GameClock.FrameSeconds);
        }

        return until();
    }

    // ----- pointer and keys -----

    /// <summary>Presses the pointer at a window pixel and runs the frame.</summary>
    public void Press(Vector2 screen) => Point(new PointerFrame(screen, true));

    /// <summary>Moves the pointer (held or not) and runs the frame.</summary>
    public void Move(Vector2 screen) => Point(new PointerFrame(screen, held));

    /// <summary>Releases the pointer where it is and runs the frame.</summary>
    public void Release() => Point(new PointerFrame(pointer, false));

    public void PressWorld(Vector3 world) => Press(ScreenPointOf(world));

    public void MoveWorld(Vector3 world) => Move(ScreenPointOf(world));

    /// <summary>Runs one frame per pointer frame of <paramref name="gesture"/>.</summary>
    public void Play(IEnumerable<PointerFrame> gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        foreach (PointerFrame frame in gesture)
            Point(frame);
    }

    /// <summary>Drags from a world point to another as a quick finger does: press, move, release.</summary>
    public void DragWorld(Vector3 from, Vector3 to) =>
        Play(PointerGesture.Drag(() => ScreenPointOf(from), () => ScreenPointOf(to)));

    /// <summary>
    /// Turns the view as a player drags it, until <paramref name="spot"/> on the current building is in reach of
    /// <paramref name="bomb"/> (a spot on a side or back wall is out of reach from the front); nothing when it is.
    /// Returns the turn in degrees.
    /// </summary>
    public float TurnToward(SceneObject bomb, Vector3 spot)
    {
        ArgumentNullException.ThrowIfNull(bomb);
        if (GameManager.Instance is not { HasCurrentBuilding: true } gm || PlayerController.Instance is not { } player
            || bomb.GetComponent<DragObject>() is not { } drag)
            return 0f;
        var shells = gm.Buildings[gm.BuidingNum].SubLevelsList.Select(f => f.SceneObject).ToHashSet();
        SceneObject pivot = player.SceneObject;
        float turn = OrbitReach.TurnFor(Engine, pivot, pivot.Rotation, spot, drag.layerMask, shells.Contains) ?? 0f;
        Play(PointerGesture.Orbit(OrbitReach.PixelsFor(turn, player.RotSpeed), swipe => OrbitReach.EmptyPoint(Engine, swipe)));
        return turn;
    }

    /// <summary>Clicks a UI element: press on its centre in one frame, release there in the next.</summary>
    public void Click(UiRect element) => Play(PointerGesture.Tap(CentreOf(element)));

    /// <summary>Clicks the UI element named <paramref name="name"/>.</summary>
    public void ClickUi(string name) => Play(PointerGesture.Tap(CentreOf(name)));

    /// <summary>Holds <paramref name="key"/> down during the next frame.</summary>
    public void PressKey(Key key)
    {
        scripted = true;
        keysToPress.Add(key);
    }

    private void Point(PointerFrame frame)
    {
        scripted = true;
        pointer = frame.Position;
        held = frame.Held;
        RunFrame();
    }

    // ----- where things are on screen -----

    /// <summary>Window pixel of a world point, seen by the main camera.</summary>
    public Vector2 ScreenPointOf(Vector3 world)
    {
        Camera camera = Engine.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The window rectangle an object's box collider covers, from its eight corners.</summary>
    public (Vector2 Min, Vector2 Max) ScreenBoxOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        BoxCollider box = obj.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"{obj.Name} has no box collider.");
        Vector3 half = box.Size / 2;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var local = box.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            Vector2 p = ScreenPointOf(obj.TransformPoint(local));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>Window pixel at the centre of the UI element named <paramref name="name"/>.</summary>
    public Vector2 CentreOf(string name)
    {
        SceneObject o = Engine.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");
        UiRect rect = o.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{name}' is not a UI element.");
        return CentreOf(rect);
    }

    /// <summary>Window pixel at the centre of <paramref name="element"/>.</summary>
    public static Vector2 CentreOf(UiRect element)
    {
        ArgumentNullException.ThrowIfNull(element);
        (Vector2 min, Vector2 max) = element.ScreenRect();
        return (min + max) / 2;
    }
}
