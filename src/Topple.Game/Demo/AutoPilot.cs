using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The attract mode: the game plays itself. The host calls <see cref="Drive"/> once before every frame and the
/// pilot fills the engine's input exactly as a player's mouse would; it never calls game code and never changes
/// game state, it only reads the scene to decide where to point. One pilot lives for the whole run and picks
/// up each scene as it loads: it waits on the loading screen, presses Play on the map, and in a level buys the
/// upgrades it can afford, taps to start, takes the free hint, drags the bombs of the level's stored solution to
/// their spots (or, without one, every bomb to its suggested spot), fires, moves on after a win and resets after
/// a failure.
/// </summary>
public sealed class AutoPilot
{
    /// <summary>Frames a bomb takes to travel from the tray to its spot: 0.4 s at 60 frames a second.</summary>
    public const int DragFrames = 24;

    /// <summary>Frames the pointer rests on the spot before letting go, so the bomb settles under it.</summary>
    public const int HoldFrames = 4;

    /// <summary>How often a step that did not take effect is tried before it is skipped.</summary>
    public const int MaxTries = 3;

    /// <summary>Pause between steps, so a watcher can follow.</summary>
    public const double PauseSeconds = 0.5;

    /// <summary>How long a button that should change the scene gets before it is pressed again.</summary>
    public const double SceneChangeSeconds = 3;

    /// <summary>How long a firing gets to end in a win, a failure or the next building.</summary>
    public const double OutcomeSeconds = 20;

    /// <summary>How long a reset gets to bring the building and the bombs back.</summary>
    public const double ResetSeconds = 15;

    /// <summary>How long the ghost bomb of a hint shows before the bomb is carried there.</summary>
    public const double HintSeconds = 1.0;

    /// <summary>Horizontal swing of the camera between placements, in pixels each way.</summary>
    private const float SwingPixels = 60f;

    private const int SwingFrames = 12;

    // Game time may stand still (a paused time scale); waits also end after this many frames per second waited.
    private const int FrameBoundPerSecond = 600;

    // Where on a bomb to take it, as fractions of its half extent on screen: the middle first, then outwards.
    private static readonly Vector2[] GrabCandidates =
    [
        new(0, 0), new(0.5f, 0), new(-0.5f, 0), new(0, 0.5f), new(0, -0.5f),
        new(0.5f, 0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f),
    ];

    private GameEngine engine = null!;
    private Scene? scene;
    private IEnumerator<PointerFrame>? script;
    private Vector2 pointer;

    /// <summary>Swing the camera a little between placements so the view looks alive.</summary>
    public bool Orbit { get; init; } = true;

    /// <summary>Buy bomb upgrades with the coins won so far before tapping to start, as a player would: the later
    /// levels cannot be brought down with the first tier, so without this the demo would reset there forever.</summary>
    public bool BuyUpgrades { get; init; } = true;

    /// <summary>Fills <paramref name="gameEngine"/>'s input for the coming frame.</summary>
    public void Drive(GameEngine gameEngine)
    {
        ArgumentNullException.ThrowIfNull(gameEngine);
        engine = gameEngine;
        Scene active = engine.Scenes.Active;
        if (!ReferenceEquals(active, scene) || script == null)
        {
            scene = active;
            script?.Dispose();
            script = Play(active).GetEnumerator();
        }

        var next = new PointerFrame(pointer, false);
        try
        {
            if (script.MoveNext())
                next = script.Current;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A scene that changed under the pilot's feet must not end the demo: look again shortly.
            engine.Log.Warning($"Autoplay: {e.Message}; looking at the scene again");
            script = Restart(active).GetEnumerator();
        }

        pointer = next.Position;
        engine.Input.BeginFrame(next.Position, next.Held);
    }

    private double Now => engine.Clock.Time;

    private PointerFrame Up => new(pointer, false);

    // ----- scenes -----

    private IEnumerable<PointerFrame> Restart(Scene s)
    {
        foreach (PointerFrame f in Idle(1.0))
            yield return f;
        foreach (PointerFrame f in Play(s))
            yield return f;
    }

    private IEnumerable<PointerFrame> Play(Scene s)
    {
        // Let the scene run its first frame, so its components have started.
        yield return Up;
        IEnumerable<PointerFrame> plan;
        if (engine.FindObjectOfType<GameManager>() != null)
            plan = PlayLevel(s);
        else if (engine.FindObjectOfType<Loading>() != null)
            plan = Forever();
        else if (engine.FindObjectOfType<EarthController>() != null || engine.Find(PlayButtonName) != null)
            plan = PlayMap();
        else
        {
            engine.Log.Info($"Autoplay: nothing to play in scene {s.Name}; waiting");
            plan = Forever();
        }

        foreach (PointerFrame f in plan)
            yield return f;
    }

    private const string PlayButtonName = "PlayButton";

    private IEnumerable<PointerFrame> Forever()
    {
        while (true)
            yield return Up;
    }

    private IEnumerable<PointerFrame> PlayMap()
    {
        while (true)
        {
            foreach (PointerFrame f in Idle(1.0))
                yield return f;
            foreach (PointerFrame f in PressToLeave(() => engine.Find(PlayButtonName), "play"))
                yield return f;
        }
    }

    private IEnumerable<PointerFrame> PlayLevel(Scene s)
    {
        foreach (PointerFrame f in WaitUntil(() => Controller(s) != null && Player(s) != null && engine.MainCamera != null, 10))
            yield return f;
        if (Controller(s) is not { } gm || Player(s) is not { } player)
        {
            engine.Log.Warning($"Autoplay: level {s.Name} did not start; waiting");
            foreach (PointerFrame f in Forever())
                yield return f;
            yield break;
        }

        engine.Log.Info($"Autoplay: playing level {s.Name}");
        foreach (PointerFrame f in Idle(PauseSeconds))
            yield return f;

        // The shop slides away at the first tap, so shopping comes first.
        if (BuyUpgrades)
        {
            foreach (PointerFrame f in Shop(s))
                yield return f;
        }

        for (int tries = 0; !GameManager.IsGameStart; tries++)
        {
            if (tries == MaxTries)
            {
                engine.Log.Warning("Autoplay: the first tap did not start play; going on");
                break;
            }

            foreach (PointerFrame f in Click(EmptySpot))
                yield return f;
            foreach (PointerFrame f in Idle(0.3))
                yield return f;
        }

        bool weak = engine.FindObjectOfType<DemoPlan>() is { WeakFirst: true };
        var skipped = new HashSet<SceneObject>();
        var result = new StepResult();
        while (true)
        {
            foreach (PointerFrame f in CloseAdverts())
                yield return f;
            if (Shown(gm.GameWinPanel))
            {
                foreach (PointerFrame f in PressToLeave(() => ButtonUnder(gm.GameWinPanel, "NextButton"), "next level"))
                    yield return f;
                continue;
            }

            if (Shown(gm.GameOverPanel))
            {
                foreach (PointerFrame f in PressToLeave(() => ButtonUnder(gm.GameOverPanel, "RetryButton"), "retry"))
                    yield return f;
                continue;
            }

            List<SceneObject> waiting = BombsToPlace(gm, skipped);
            bool armed = player.TntsByOrder.Count > 0;
            if (waiting.Count > 0 && !(weak && armed) && !(!weak && SolutionPlaced(gm, player)))
            {
                // No drags while the camera flies to the next building: the spots would move under the pointer.
                if (!PlayerController.IsScreenMoving)
                {
                    yield return Up;
                    continue;
                }

                SceneObject bomb = waiting[0];
                bool poor = weak;
                if (!poor)
                {
                    foreach (PointerFrame f in AskForHint())
                        yield return f;
                }

                if (!poor)
                {
                    foreach (PointerFrame f in TurnToward(SpotFor(bomb, gm, player), bomb, gm, player))
                        yield return f;
                }

                foreach (PointerFrame f in Place(bomb, () => poor ? PoorSpot(gm) : SpotFor(bomb, gm, player), player, result))
                    yield return f;
                if (result.Done)
                {
                    if (Orbit && !poor && BombsToPlace(gm, skipped).Count > 0)
                    {
                        foreach (PointerFrame f in Swing())
                            yield return f;
                    }
                }
                else if (poor)
                {
                    engine.Log.Warning($"Autoplay: {bomb.Name} could not be put on a poor spot; playing properly");
                    weak = false;
                }
                else
                {
                    engine.Log.Warning($"Autoplay: {bomb.Name} could not be placed after {MaxTries} tries; skipped");
                    skipped.Add(bomb);
                }

                continue;
            }

            if (armed)
            {
                foreach (PointerFrame f in FireAndWait(gm, player, result))
                    yield return f;
                weak = false;
                if (!result.Done)
                    continue;
            }
            else if (!ResetReady(gm))
            {
                if (skipped.Count > 0)
                {
                    // Every bomb left was skipped: give them another round later rather than stand still.
                    foreach (PointerFrame f in Idle(5.0))
                        yield return f;
                    skipped.Clear();
                }
                else
                {
                    // Nothing on the building and nothing to place: the game is about to hand out bombs.
                    yield return Up;
                }

                continue;
            }

            // The building still stands (or an earlier reset did not bring the bombs back): reset and go again.
            foreach (PointerFrame f in Reset(gm))
                yield return f;
            skipped.Clear();
        }
    }

    /// <summary>Drags the bomb to its spot until it is on the building's firing list, a few times at most.</summary>
    private IEnumerable<PointerFrame> Place(SceneObject bomb, Func<Vector3?> spot, PlayerController player, StepResult result)
    {
        result.Done = false;
        foreach (PointerFrame f in Idle(0.3))
            yield return f;
        for (int tries = 0; tries < MaxTries && !result.Done; tries++)
        {
            foreach (PointerFrame f in Drag(bomb, spot))
                yield return f;
            foreach (PointerFrame f in Idle(0.2))
                yield return f;
            result.Done = IsArmed(bomb, player);
        }
    }

    /// <summary>Fires and waits for the outcome. Done means the building still stands and wants a reset.</summary>
    private IEnumerable<PointerFrame> FireAndWait(GameManager gm, PlayerController player, StepResult result)
    {
        result.Done = false;
        foreach (PointerFrame f in Idle(PauseSeconds))
            yield return f;
        int building = gm.BuidingNum;
        List<TNT> firing = [.. player.TntsByOrder];
        bool fired = false;
        for (int tries = 0; tries < MaxTries && !fired; tries++)
        {
            foreach (PointerFrame f in Click(() => CentreOf(gm.FireButton?.SceneObject ?? engine.Find("FireButton"))))
                yield return f;
            // The first bomb goes off one bomb interval after the tap.
            foreach (PointerFrame f in WaitUntil(() => firing.Exists(t => t.IsExplode), 1.0))
                yield return f;
            fired = firing.Exists(t => t.IsExplode);
        }

        if (!fired)
        {
            engine.Log.Warning($"Autoplay: the fire button did not fire after {MaxTries} tries; trying again");
            foreach (PointerFrame f in Idle(1.0))
                yield return f;
            yield break;
        }

        double end = Now + OutcomeSeconds;
        while (!Shown(gm.GameWinPanel) && !Shown(gm.GameOverPanel) && gm.BuidingNum == building)
        {
            if (ResetReady(gm))
            {
                result.Done = true;
                yield break;
            }

            if (Now >= end)
            {
                engine.Log.Warning("Autoplay: the firing came to no outcome; going on");
                yield break;
            }

            yield return Up;
        }
    }

    /// <summary>Presses reset and waits for the building and the bombs to come back.</summary>
    private IEnumerable<PointerFrame> Reset(GameManager gm)
    {
        foreach (PointerFrame f in Idle(PauseSeconds))
            yield return f;
        bool rewinding = false;
        for (int tries = 0; tries < MaxTries && !rewinding; tries++)
        {
            foreach (PointerFrame f in Click(() => CentreOf(gm.ResetButton)))
                yield return f;
            rewinding = GameManager.IsRevinding || gm.IsReset;
        }

        foreach (PointerFrame f in WaitUntil(() => !GameManager.IsRevinding && BombsToPlace(gm, []).Count > 0, ResetSeconds))
            yield return f;
        if (GameManager.IsRevinding || BombsToPlace(gm, []).Count == 0)
            engine.Log.Warning("Autoplay: the reset did not bring the bombs back; going on");
        // Let the watcher see the building stand again before the next attempt.
        foreach (PointerFrame f in Idle(1.0))
            yield return f;
    }

    // ----- steps -----

    /// <summary>Presses a button that should leave the scene; a scene change ends this pilot's scene plan.</summary>
    private IEnumerable<PointerFrame> PressToLeave(Func<SceneObject?> button, string what)
    {
        foreach (PointerFrame f in Idle(PauseSeconds))
            yield return f;
        for (int tries = 0; tries < MaxTries; tries++)
        {
            foreach (PointerFrame f in Click(() => CentreOf(button())))
                yield return f;
            foreach (PointerFrame f in Idle(SceneChangeSeconds))
                yield return f;
        }

        engine.Log.Warning($"Autoplay: the {what} button did not change the scene after {MaxTries} presses; trying again later");
        foreach (PointerFrame f in Idle(5.0))
            yield return f;
    }

    private IEnumerable<PointerFrame> Shop(Scene s)
    {
        for (int refused = 0; refused < MaxTries && NextTierPrice(s) is { } price && CoinManager.Instance!.Coins >= price;)
        {
            int before = ShopManager.Instance!.PurchaseIndex;
            foreach (PointerFrame f in Idle(0.4))
                yield return f;
            foreach (PointerFrame f in Click(() => CentreOf(engine.FindObjectOfType<LevelButtons>()?.Purchase?.SceneObject ?? engine.Find("PurchaseButton"))))
                yield return f;
            if (ShopManager.Instance?.PurchaseIndex == before)
                refused++;
            if (refused == MaxTries)
                engine.Log.Warning($"Autoplay: the shop refused {MaxTries} purchases; playing on without upgrades");
        }
    }

    /// <summary>Price of the next bomb tier in this scene, or nothing when there is none or no shop.</summary>
    private static int? NextTierPrice(Scene s)
    {
        if (ShopManager.Instance is not { IsDestroyed: false, IsAttached: true } shop || shop.SceneObject.Scene != s
            || CoinManager.Instance is not { IsDestroyed: false, IsAttached: true } wallet || wallet.SceneObject.Scene != s)
            return null;
        int t = shop.PurchaseIndex;
        return t >= 0 && t < shop.LastTier ? shop.Price[t] : null;
    }

    /// <summary>Closes an advert that covers the screen, as a player would before going on.</summary>
    private IEnumerable<PointerFrame> CloseAdverts()
    {
        for (int tries = 0; tries < MaxTries && AdvertClose() != null; tries++)
        {
            // Leave it up for a moment, so the watcher sees what it was.
            foreach (PointerFrame f in Idle(PauseSeconds))
                yield return f;
            foreach (PointerFrame f in Tap(() => CentreOf(AdvertClose())))
                yield return f;
        }
    }

    private SceneObject? AdvertClose() => engine.Find(LocalAdNetwork.CloseButtonName);

    /// <summary>A tap, once no advert is in the way.</summary>
    private IEnumerable<PointerFrame> Click(Func<Vector2?> where)
    {
        foreach (PointerFrame f in CloseAdverts())
            yield return f;
        foreach (PointerFrame f in Tap(where))
            yield return f;
    }

    /// <summary>Press in one frame, release in the next, where <paramref name="where"/> says.</summary>
    private static IEnumerable<PointerFrame> Tap(Func<Vector2?> where)
    {
        if (where() is not { } at)
            yield break;
        yield return new PointerFrame(at, true);
        yield return new PointerFrame(where() ?? at, false);
    }

    /// <summary>Picks the bomb up, carries it smoothly to the spot, rests there and lets go.</summary>
    private IEnumerable<PointerFrame> Drag(SceneObject bomb, Func<Vector3?> spot)
    {
        foreach (PointerFrame f in CloseAdverts())
            yield return f;
        // A press on a control is the control's, and its release would press it: take the bomb where no control
        // covers it, or leave it be.
        if (GrabPoint(bomb) is not { } from)
            yield break;
        IEnumerable<PointerFrame> drag = PointerGesture.Drag(() => from, () => spot() is { } world ? ScreenOf(world) : null,
            DragFrames, HoldFrames, grabbed: () => IsWithin(engine.PointerTarget, bomb));
        foreach (PointerFrame f in drag)
            yield return f;
    }

    /// <summary>Swings the camera out and back by the same amount, so the spots end where they were.</summary>
    private IEnumerable<PointerFrame> Swing()
    {
        foreach (PointerFrame f in CloseAdverts())
            yield return f;
        if (EmptySpot() is not { } at)
            yield break;
        yield return new PointerFrame(at, true);
        for (int i = 1; i <= SwingFrames; i++)
            yield return new PointerFrame(at + new Vector2(SwingPixels * i / SwingFrames, 0), true);
        for (int i = SwingFrames - 1; i >= 0; i--)
            yield return new PointerFrame(at + new Vector2(SwingPixels * i / SwingFrames, 0), true);
        yield return new PointerFrame(at, false);
    }

    private IEnumerable<PointerFrame> Idle(double seconds)
    {
        double end = Now + seconds;
        int bound = (int)(seconds * FrameBoundPerSecond) + 1;
        for (int frame = 0; Now < end && frame < bound; frame++)
            yield return Up;
    }

    /// <summary>Idles until <paramref name="condition"/> holds or the time is up; the caller checks which.</summary>
    private IEnumerable<PointerFrame> WaitUntil(Func<bool> condition, double seconds)
    {
        double end = Now + seconds;
        int bound = (int)(seconds * FrameBoundPerSecond) + 1;
        for (int frame = 0; !condition() && Now < end && frame < bound; frame++)
            yield return Up;
    }

    // ----- reading the scene -----

    private static GameManager? Controller(Scene s) =>
        GameManager.Instance is { IsDestroyed: false, IsAttached: true } gm && gm.SceneObject.Scene == s ? gm : null;

    private static PlayerController? Player(Scene s) =>
        PlayerController.Instance is { IsDestroyed: false, IsAttached: true } pc && pc.SceneObject.Scene == s ? pc : null;

    private static bool Shown(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true };

    private static List<SceneObject> BombsToPlace(GameManager gm, HashSet<SceneObject> skipped) =>
        [.. gm.BombList.Where(b => Shown(b) && b.GetComponent<DragObject>() is { isDropped: false } && !skipped.Contains(b))];

    private static bool IsArmed(SceneObject bomb, PlayerController player) =>
        bomb.GetComponent<DragObject>() is { isDropped: true } && bomb.GetComponent<TNT>() is { } t && player.TntsByOrder.Contains(t);

    private static bool ResetReady(GameManager gm) =>
        !GameManager.IsExplodingRightNow && Shown(gm.ResetButton) && gm.ResetButtonRef is { Interactable: true };

    private static bool IsWithin(SceneObject? o, SceneObject root)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p == root)
                return true;
        }

        return false;
    }

    private static SceneObject? ButtonUnder(SceneObject? panel, string name)
    {
        if (panel == null)
            return null;
        SceneObject? named = null, first = null;
        Walk(panel);
        return named ?? first;

        void Walk(SceneObject o)
        {
            foreach (SceneObject c in o.Children)
            {
                if (c.GetComponent<Button>() != null)
                {
                    first ??= c;
                    if (c.Name == name)
                        named ??= c;
                }

                Walk(c);
            }
        }
    }

    /// <summary>Window pixel at the centre of a shown UI element.</summary>
    private static Vector2? CentreOf(SceneObject? o)
    {
        if (!Shown(o) || o!.GetComponent<UiRect>() is not { } rect)
            return null;
        (Vector2 min, Vector2 max) = rect.ScreenRect();
        return (min + max) / 2;
    }

    /// <summary>Where a world point shows in the window, or nothing when it is behind the camera or off screen.</summary>
    private Vector2? ScreenOf(Vector3 world)
    {
        if (engine.MainCamera is not { } camera)
            return null;
        Vector3 p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > engine.Screen.Width || p.Y > engine.Screen.Height)
            return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A window pixel where a press takes the bomb: its middle, else a point towards the edges of what
    /// shows of it, clear of the UI and not behind anything else; nothing when no such point shows.</summary>
    private Vector2? GrabPoint(SceneObject bomb)
    {
        if (engine.MainCamera is not { } camera || ScreenOf(bomb.Position) is not { } middle)
            return null;
        // Half the bomb's extent on screen, from its collider's corners.
        Vector2 reach = Vector2.Zero;
        if (bomb.GetComponent<BoxCollider>() is { } box)
        {
            Vector3 half = box.Size / 2;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = box.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                Vector3 p = camera.WorldToScreenPoint(bomb.TransformPoint(local));
                reach = Vector2.Max(reach, Vector2.Abs(new Vector2(p.X, p.Y) - middle));
            }
        }

        var mask = new LayerMask(~(1 << Layers.IgnoreRaycast));
        foreach (Vector2 f in GrabCandidates)
        {
            Vector2 at = middle + f * reach;
            if (engine.UiElementsAt(at).Count > 0)
                continue;
            if (engine.Physics.Raycast(camera.ScreenPointToRay(at), camera.FarClip, mask, out RaycastHit hit) && IsWithin(hit.SceneObject, bomb))
                return at;
        }

        return null;
    }

    /// <summary>A window pixel off the UI whose press reaches no pointer handler (no bomb): for taps and swings.</summary>
    private Vector2? EmptySpot() => OrbitReach.EmptyPoint(engine, SwingPixels);

    /// <summary>Turns the view, as a player drags it, until the spot is in reach of a bomb: a spot on a side or back
    /// wall cannot be reached from the front.</summary>
    private IEnumerable<PointerFrame> TurnToward(Vector3? spot, SceneObject bomb, GameManager gm, PlayerController player)
    {
        if (spot is not { } at || !gm.HasCurrentBuilding || bomb.GetComponent<DragObject>() is not { } drag)
            yield break;
        var shells = gm.Buildings[gm.BuidingNum].SubLevelsList.Select(f => f.SceneObject).ToHashSet();
        SceneObject pivot = player.SceneObject;
        if (OrbitReach.TurnFor(engine, pivot, pivot.Rotation, at, drag.layerMask, shells.Contains) is not { } turn || turn == 0f)
            yield break;
        foreach (PointerFrame f in CloseAdverts())
            yield return f;
        foreach (PointerFrame f in PointerGesture.Orbit(OrbitReach.PixelsFor(turn, player.RotSpeed), swipe => OrbitReach.EmptyPoint(engine, swipe), SwingFrames))
            yield return f;
    }

    /// <summary>The stored solution's spot for the next bomb; without one, the bomb's suggested spot; without that,
    /// the middle of the current building.</summary>
    private Vector3? SpotFor(SceneObject bomb, GameManager gm, PlayerController player)
    {
        if (engine.FindObjectOfType<StoredSolution>()?.Spot(gm.BuidingNum, player.TntsByOrder.Count) is { } stored)
            return stored;
        if (bomb.GetComponent<PlacementHint>() is { } hint)
            return hint.Point;
        if (gm.BuidingNum < 0 || gm.BuidingNum >= gm.Buildings.Count)
            return null;
        List<SubLevels> floors = gm.Buildings[gm.BuidingNum].SubLevelsList;
        return floors.Count > 0 ? floors[floors.Count / 2].SceneObject.Position : null;
    }

    /// <summary>With a stored solution, the bombs it places are the whole attempt: the rest stay in the tray.</summary>
    private bool SolutionPlaced(GameManager gm, PlayerController player) =>
        engine.FindObjectOfType<StoredSolution>() is { File: { } file } && gm.HasCurrentBuilding && gm.BuidingNum < file.Buildings.Count
        && player.TntsByOrder.Count >= file.Buildings[gm.BuidingNum].Par;

    /// <summary>Taps the hint button while its hint costs nothing, and lets the watcher see the ghost bomb.</summary>
    private IEnumerable<PointerFrame> AskForHint()
    {
        if (engine.FindObjectOfType<Hint>() is not { NextIsFree: true, Showing: null } hint || hint.Button is not { } button)
            yield break;
        foreach (PointerFrame f in Click(() => CentreOf(button.SceneObject)))
            yield return f;
        foreach (PointerFrame f in Idle(HintSeconds))
            yield return f;
    }

    /// <summary>A spot a bomb does little from: the top floor's corner nearest the camera, just inside the edge.</summary>
    private Vector3? PoorSpot(GameManager gm)
    {
        if (gm.BuidingNum < 0 || gm.BuidingNum >= gm.Buildings.Count || engine.MainCamera is not { } camera)
            return null;
        List<SubLevels> floors = gm.Buildings[gm.BuidingNum].SubLevelsList;
        if (floors.Count == 0)
            return null;
        SceneObject top = floors[^1].SceneObject;
        Vector3 eye = camera.SceneObject.Position;
        Vector3? best = null;
        foreach (float x in (float[])[-0.4f, 0.4f])
        {
            foreach (float z in (float[])[-0.4f, 0.4f])
            {
                Vector3 corner = top.TransformPoint(new Vector3(x, 0.45f, z));
                if (best is not { } b || Vector3.DistanceSquared(corner, eye) < Vector3.DistanceSquared(b, eye))
                    best = corner;
            }
        }

        return best;
    }

    /// <summary>Whether a step took effect; steps are iterators, which cannot return a value.</summary>
    private sealed class StepResult
    {
        public bool Done;
    }
}
