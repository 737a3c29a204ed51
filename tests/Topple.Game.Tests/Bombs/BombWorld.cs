/*
 * Builds a complete small level for the bomb tests and drives it frame by frame. Create fills a
 * BombWorld with its objects in dependency order, points GameManager.Instance at the new game
 * manager and runs one frame. Tests then steer the pointer through Place, PointAt and Frame, or
 * let time pass with Run and RecordExplosions. TimedAudio shares the engine's clock, so sound
 * times and explosion times can be compared directly.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Bombs;

/// <summary>
/// A small level in code: a camera pivot with the player controller, a ground and a backdrop, a building of
/// shell pieces on the building layer, the shop, the sound catalogue and bombs waiting in a tray in front of
/// the camera.
/// </summary>
internal sealed class BombWorld
{
    /// <summary>
    /// Neither layer mask given to a bomb's components in AddBomb includes this layer, so rays cast
    /// with them pass through the bombs.
    /// </summary>
    public const int BombLayer = 9;
    /// <summary>
    /// The catalogue in Create is built from these names, and Sounds counts plays by the same
    /// names.
    /// </summary>
    public static readonly string[] SoundNames = ["BombClick", "BombPlant", "Fire", "Demolish"];

    private BombWorld(GameHost host) => Host = host;

    public GameHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public TimedAudio Audio { get; private set; } = null!;

    public PlayerController Player { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public GameManager Game { get; private set; } = null!;

    public BuildingManager Building { get; private set; } = null!;

    public ShopManager Shop { get; private set; } = null!;

    public ParticleEffect Smoke { get; private set; } = null!;

    public List<TNT> Bombs { get; } = [];

    public List<SceneObject> Pieces { get; } = [];

    public SceneObject Tray { get; private set; } = null!;

    /// <summary>Builds the level and runs its first frame.</summary>
    /// <param name="building">Adds shell pieces (through <see cref="AddPiece"/>) under the building object.</param>
    public static BombWorld Create(int bombs = 3, int tier = 0, int blastRadius = 2, int force = 400,
        Action<BombWorld, Scene, SceneObject>? building = null)
    {
        var w = new BombWorld(new GameHost());
        // The recording backend is in place before the scene is built, so sounds from the first
        // frame on are captured.
        w.Audio = new TimedAudio(w.Engine.Clock);
        w.Engine.Audio = w.Audio;
        // The tier goes into the preferences as well as into the shop below, so both sources agree
        // whichever one is read.
        w.Engine.Prefs.SetInt("PurchaseIndex", tier);
        w.Engine.Scenes.SwitchNow("bombs", scene =>
        {
            w.Shop = scene.CreateObject("Shop").AddComponent<ShopManager>(s =>
            {
                s.PurchaseIndex = tier;
                // Every tier gets the same price, damage, radius and force, so a test's
                // blastRadius and force hold at any tier. Only the colour differs from tier to
                // tier.
                s.Price = Enumerable.Repeat(100, 10).ToArray();
                s.Damage = Enumerable.Repeat(10, 10).ToArray();
                s.BuildingDamage = Enumerable.Repeat(blastRadius, 10).ToArray();
                s.BuildingExplosion = Enumerable.Repeat(force, 10).ToArray();
                s.BombColor = Enumerable.Range(0, 10).Select(i => new Color(i / 10f, 0.5f, 0.2f)).ToArray();
            });
            scene.CreateObject("Audio").AddComponent<AudioManager>(a => a.sounds = SoundNames
                .Select(n => new Sounds { Name = n, clip = new AudioClip(n, [0f, 0f], 44100) }).ToArray());

            // The ground box is 1 high and centred at y = -0.5, so its top face lies at y = 0.
            SceneObject ground = scene.CreateObject("Ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 200));
            // The backdrop stands far behind the building, so a drag ray that misses everything
            // else still hits something. A test that needs a ray without a hit disables its
            // collider.
            SceneObject backdrop = scene.CreateObject("Backdrop");
            backdrop.Position = new Vector3(0, 0, 60);
            backdrop.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 400, 1));

            SceneObject coins = scene.CreateObject("Coins");
            // The pieces are created before BuildingManager is attached and before the bombs,
            // because AddBomb copies the list of pieces as it stands at that moment. The callback
            // receives w while Building, Camera, Player and Game are still null.
            SceneObject buildingObject = scene.CreateObject("Building");
            (building ?? TwoPieces)(w, scene, buildingObject);
            w.Building = buildingObject.AddComponent<BuildingManager>(b => b.CoinCollector = coins);

            SceneObject pivot = scene.CreateObject("CamPivot");
            SceneObject camera = scene.CreateObject("MainCamera", pivot);
            camera.Tag = Camera.MainCameraTag;
            camera.LocalPosition = new Vector3(0, 3, -14);
            w.Camera = camera.AddComponent<Camera>();
            w.Smoke = scene.CreateObject("Smoke").AddComponent<ParticleEffect>();

            w.Tray = scene.CreateObject("Tray");
            w.Tray.Position = new Vector3(0, 0, -8);
            // The bombs must exist before the player controller is added, since its Tnts array is
            // a copy of the list.
            for (int i = 0; i < bombs; i++)
                w.Bombs.Add(AddBomb(w, scene, i));

            w.Player = pivot.AddComponent<PlayerController>(p =>
            {
                p.RotSpeed = 0.5f;
                p.Tnts = [.. w.Bombs];
                p.Smoke = [w.Smoke];
            });
            w.Game = scene.CreateObject("GameManager").AddComponent<GameManager>(g =>
            {
                // The controller's own level start is not under test here; only its fields are.
                g.Enabled = false;
                g.Buildings = [w.Building];
                g.TargetDestroy = [0];
            });
        });
        // The instance is shared by the whole process, so it is pointed at this level before the
        // first frame runs.
        GameManager.Instance = w.Game;
        w.Step();
        return w;
    }

    /// <summary>Two 2-unit shell pieces side by side, touching at x = 0, front faces at z = -1.</summary>
    public static void TwoPieces(BombWorld w, Scene scene, SceneObject building)
    {
        w.AddPiece(scene, building, new Vector3(-1, 1, 0), new Vector3(2));
        w.AddPiece(scene, building, new Vector3(1, 1, 0), new Vector3(2));
    }

    /// <summary>A shell piece on the building layer holding inactive fragments at the given world points.</summary>
    public SceneObject AddPiece(Scene scene, SceneObject parent, Vector3 centre, Vector3 size, params Vector3[] fragments)
    {
        SceneObject piece = scene.CreateObject($"Piece{Pieces.Count}", parent);
        piece.Layer = BuildingManager.BuildingLayer;
        piece.Position = centre;
        piece.AddComponent<MeshRenderer>();
        piece.AddComponent<BoxCollider>(b => b.Size = size);
        foreach (Vector3 at in fragments)
        {
            SceneObject fragment = scene.CreateObject($"{piece.Name}F{piece.ChildCount}", piece);
            fragment.Layer = BuildingManager.BuildingLayer;
            fragment.Position = at;
            fragment.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f));
            fragment.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            fragment.AddComponent<Revinding>(r => r.Enabled = false);
            fragment.SetActive(false);
        }

        Pieces.Add(piece);
        return piece;
    }

    /// <summary>
    /// The home marker shares the bomb's position but is turned by 30 degrees, so a reset has a
    /// rotation to restore as well. With i = 0, 1, 2 the bombs stand at x = -1, 0, 1 in the tray.
    /// </summary>
    private static TNT AddBomb(BombWorld w, Scene scene, int i)
    {
        var local = new Vector3(i - 1, 1, 0);
        SceneObject home = scene.CreateObject($"Home{i}", w.Tray);
        home.LocalPosition = local;
        home.LocalRotation = MathUtil.AngleAxis(30, Vector3.UnitY);

        SceneObject bomb = scene.CreateObject($"Bomb{(char)('A' + i)}", w.Tray);
        bomb.Tag = "TNT";
        bomb.Layer = BombLayer;
        bomb.LocalPosition = local;
        bomb.LocalScale = new Vector3(0.5f);
        bomb.AddComponent<BoxCollider>();
        SceneObject outline = scene.CreateObject("Outline", bomb);
        outline.SetActive(false);
        SceneObject fuse = scene.CreateObject("Fuse", bomb);
        var models = new List<SceneObject>();
        // There is one model for each of the ten tiers, with three rendered parts each, and only
        // the first is active at the start.
        for (int t = 0; t < 10; t++)
        {
            SceneObject model = scene.CreateObject($"Model{t}", bomb);
            for (int part = 0; part < 3; part++)
                scene.CreateObject($"Part{part}", model).AddComponent<MeshRenderer>();
            model.SetActive(t == 0);
            models.Add(model);
        }

        ParticleEffect explosion = scene.CreateObject("Explosion", bomb).AddComponent<ParticleEffect>();
        ParticleEffect dust = scene.CreateObject("Dust", bomb).AddComponent<ParticleEffect>();
        TNT tnt = bomb.AddComponent<TNT>(t =>
        {
            t.layerMask = LayerMask.Of(BuildingManager.BuildingLayer);
            t.BombModel = models;
            t.ExplosionEffect = explosion;
            t.Dust = dust;
            t.Child = [fuse];
        });
        bomb.AddComponent<DragObject>(d =>
        {
            d.Target = bomb;
            d.ResetRef = home;
            d.Outline = outline;
            d.OuterBuilding = [.. w.Pieces];
            // The mask covers the default layer and the building but not BombLayer, so the dragged
            // bomb cannot block its own ray.
            d.layerMask = LayerMask.Of(Layers.Default, BuildingManager.BuildingLayer);
        });
        return tnt;
    }

    // ----- running -----

    /// <summary>One frame with the pointer where it is and the button as it is.</summary>
    public void Step() => Host.RunFrame();

    /// <summary>One frame: a press where the button was up, a move while it is held, a release where it is.</summary>
    public void Frame(Vector2 pointer, bool held)
    {
        if (!held)
            Host.Release();
        else if (Engine.Input.PointerHeld)
            Host.Move(pointer);
        else
            Host.Press(pointer);
    }

    /// <summary>One frame with the pointer over a world point.</summary>
    public void PointAt(Vector3 world, bool held)
    {
        Vector3 screen = Camera.WorldToScreenPoint(world);
        Frame(new Vector2(screen.X, screen.Y), held);
    }

    /// <summary>Press on the bomb, drag it over <paramref name="over"/>, release there.</summary>
    public void Place(TNT bomb, Vector3 over)
    {
        PointAt(bomb.SceneObject.Position, held: true);
        PointAt(over, held: true);
        PointAt(over, held: false);
    }

    /// <summary>
    /// Rounding matters because a quotient can fall just below a whole number: 0.3 / 0.1 is
    /// 2.9999999999999996 in doubles, and a plain cast would run two steps, not three.
    /// </summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / GameClock.FrameSeconds);
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Game time at which each bomb went off, stepping until <paramref name="seconds"/> have passed.</summary>
    public Dictionary<TNT, double> RecordExplosions(double seconds)
    {
        var when = new Dictionary<TNT, double>();
        int frames = (int)Math.Round(seconds / GameClock.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            Step();
            foreach (TNT b in Bombs)
            {
                if (b.IsExplode && !when.ContainsKey(b))
                    when[b] = Engine.Clock.Time;
            }
        }

        return when;
    }

    public int Sounds(string name) => Audio.Played.Count(p => p.Name == name);

    public int Lines(string message) => Host.Log.Messages.Count(m => m == message);

    /// <summary>
    /// A piece counts as shown only if both its renderer and its collider are enabled. Both
    /// components must exist, as they do on pieces from AddPiece.
    /// </summary>
    public static bool IsShown(SceneObject piece) =>
        piece.GetComponent<MeshRenderer>()!.Enabled && piece.GetComponent<Collider>()!.Enabled;
}

/// <summary>Remembers which clip played when, in game time.</summary>
internal sealed class TimedAudio(GameClock clock) : IAudioBackend
{
    /// <summary>
    /// Plays are kept in call order. A source without a clip is recorded under an empty name.
    /// </summary>
    public List<(string Name, double Time)> Played { get; } = [];

    public bool IsAvailable => true;

    public void Play(AudioSource source) => Played.Add((source.Clip?.Name ?? "", clock.Time));

    public void Pause(AudioSource source) { }

    public void StopPlaying(AudioSource source) { }

    /// <summary>
    /// No sound is ever reported as playing, so repeated plays are each recorded and nothing seems
    /// to be still running.
    /// </summary>
    public bool IsPlaying(AudioSource source) => false;

    public void Update(AudioSource source) { }

    public void Release(AudioSource source) { }
}
