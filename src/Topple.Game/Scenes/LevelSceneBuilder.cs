/*
 * Turns a level's data into a playable scene by running a fixed series of build steps and
 * returning the scene's GameManager. Build puts its arguments into one BuildContext, and each step
 * reads what earlier steps left there and adds its own objects for later ones. Lists in the
 * context that belong to buildings or viewpoints follow the order of the level file, so one index
 * finds a building, its guard and its effects. The order of calls therefore matters: guards need
 * the finished building list, and the camera rig needs the viewpoint targets.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Builds a level scene from a validated level file: ground and backdrop, the buildings, the camera rig with
/// the bomb tray, the bombs, the effects, the level screen and the managers, every inspector field wired.
/// </summary>
public static partial class LevelSceneBuilder
{
    public const int GroundLayer = Layers.Default;
    public const int BombLayer = 9;
    /// <summary>
    /// Shared by the invisible walls around the play area and the solid bodies of hoardings, so a
    /// change to how this layer collides or is queried affects both.
    /// </summary>
    public const int BackdropLayer = 10;

    /// <summary>Layer of the view-blocking parts of dummy buildings (the controller's view ray).</summary>
    public const int DummyViewLayer = 11;

    public const string BombTag = "TNT";

    /// <summary>
    /// Used only when the level file leaves out its own camera distance or height.
    /// </summary>
    private const float DefaultCameraDistance = 17f;
    private const float DefaultCameraHeight = 5f;
    /// <summary>
    /// Distance of the tray in front of the camera. Its drop below the view centre is computed from
    /// this, but board size and slot spacing are fixed lengths, so a smaller value makes the tray
    /// look larger on screen.
    /// </summary>
    private const float TrayDistance = 4.2f;
    private const float BombTrayScale = 3f;

    /// <summary>
    /// Largest level (fragments of all its buildings) that live play runs on the deterministic solver, so that its
    /// firings replay exactly; larger ones take the faster threaded solver. Measured by the solver-line benchmark:
    /// see the benchmarks' README for the figures behind it.
    /// </summary>
    public const int LiveDeterministicFragments = 2000;

    /// <summary>Fragments of every building of <paramref name="level"/>.</summary>
    public static int FragmentCount(LevelFile level)
    {
        // Buildings and each building's Floors must be set, as the loader's validation is expected
        // to ensure. A level with an empty building list gives 0, and a total beyond the int range
        // throws, because Sum adds with overflow checking.
        ArgumentNullException.ThrowIfNull(level);
        return level.Buildings!.Sum(b => b.Floors!.Sum(LevelFileLoader.FragmentCount));
    }

    /// <summary>Builds level scene <paramref name="levelNumber"/>; <paramref name="contentDirectory"/> holds the tier file,
    /// and <paramref name="solutionDirectory"/> (the content folder unless given) the level's stored solution;
    /// <paramref name="solution"/>, when <paramref name="ownSolution"/> is set, is used instead of any stored one
    /// (null for a level that has none yet).</summary>
    public static GameManager Build(Scene scene, LevelFile level, int levelNumber, string contentDirectory, string? solutionDirectory = null,
        SolutionFile? solution = null, bool ownSolution = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(level);
        // Passing a solution is enough to mark it as the caller's own, whatever ownSolution says.
        // The flag matters only with a null solution, where it means that the level has none yet
        // and a stored one must not be used.
        var ctx = new BuildContext(scene, level, levelNumber, contentDirectory)
        {
            SolutionDirectory = solutionDirectory ?? contentDirectory,
            Solution = solution,
            OwnSolution = ownSolution || solution != null,
            Tiers = LoadTiers(scene.Engine.Log, contentDirectory),
        };

        BuildWorld(ctx);
        // Buildings are added in file order, so ctx.Buildings[i] belongs to level.Buildings[i].
        // The guards and effects below rely on that match.
        for (int i = 0; i < level.Buildings!.Count; i++)
            ctx.Buildings.Add(BuildingBuilder.Build(scene, level.Buildings[i], i));
        // Has to follow the loop above, because the guard list takes its length from
        // ctx.Buildings.
        BuildDummyBuildings(ctx);
        // Has to come before the camera rig, which places its pivot on the first viewpoint target.
        BuildViewpoints(ctx);
        BuildCameraRig(ctx);
        BuildBombs(ctx);
        BuildEffects(ctx);
        BuildUi(ctx);
        ServicesSceneBuilder.AddTo(scene, withPacing: true);
        // Runs last, when the objects it is to wire have been made and recorded in the context.
        return BuildManagers(ctx);
    }

    /// <summary>Everything one build shares between its steps.</summary>
    private sealed class BuildContext(Scene scene, LevelFile level, int levelNumber, string contentDirectory)
    {
        public Scene Scene { get; } = scene;
        public LevelFile Level { get; } = level;
        public int LevelNumber { get; } = levelNumber;
        public string ContentDirectory { get; } = contentDirectory;
        /// <summary>
        /// Falls back to the content folder when the initialiser does not set it.
        /// </summary>
        public string SolutionDirectory { get; init; } = contentDirectory;
        public SolutionFile? Solution { get; init; }
        public bool OwnSolution { get; init; }

        /// <summary>The bomb tiers, or null when the tier file could not be used.</summary>
        public TierTable? Tiers { get; init; }
        public List<BuildingManager> Buildings { get; } = [];

        /// <summary>The dummy building guarding each target building, or null.</summary>
        public List<DummeyBuildingManager?> Guards { get; } = [];
        public List<SceneObject> ViewpointTargets { get; } = [];
        /// <summary>
        /// Holds one list per viewpoint, created empty by BuildViewpoints at the same index as the
        /// viewpoint's target.
        /// </summary>
        public List<List<SceneObject>> BombsByViewpoint { get; } = [];
        /// <summary>
        /// This and the other properties set to null! stay null until their build step assigns
        /// them; the pivot, cameras, tray and bomb count come from BuildCameraRig. A step that
        /// reads one too early gets null despite the non-nullable type.
        /// </summary>
        public SceneObject Pivot { get; set; } = null!;
        public Camera MainCamera { get; set; } = null!;
        public Camera DepthCamera { get; set; } = null!;
        public SceneObject Tray { get; set; } = null!;
        public List<SceneObject> TraySlots { get; } = [];
        public WorldText BombCount { get; set; } = null!;
        /// <summary>
        /// One material instance per build, held here so that steps can share it instead of making
        /// their own.
        /// </summary>
        public Material BombMaterial { get; } = new("bomb", new Color(0.85f, 0.15f, 0.1f));
        public List<ParticleEffect?> Smoke { get; } = [];
        public List<ParticleEffect?> Healing { get; } = [];
        public LevelUi Ui { get; set; } = null!;

        public bool IsMultiBuilding => Level.Buildings!.Count >= 2;

        /// <summary>
        /// Mean of the building positions, worked out again on each read. Buildings at X -10 and X
        /// 20 give X 5. At least one building is required, since dividing by a count of zero yields
        /// NaN coordinates.
        /// </summary>
        public Vector3 PlayCentre
        {
            get
            {
                Vector3 sum = Vector3.Zero;
                foreach (BuildingData b in Level.Buildings!)
                    sum += BuildingBuilder.ToVector(b.Position!);
                return sum / Level.Buildings.Count;
            }
        }
    }

    /// <summary>The neighbouring buildings that must not be damaged, each beside the target it guards.</summary>
    private static void BuildDummyBuildings(BuildContext ctx)
    {
        // Starts with one null per building, so the list can be indexed by building and a building
        // without a guard reads as null.
        ctx.Guards.AddRange(ctx.Buildings.Select(_ => (DummeyBuildingManager?)null));
        List<DummyBuildingData> dummies = ctx.Level.DummyBuildings ?? [];
        for (int i = 0; i < dummies.Count; i++)
        {
            DummyBuildingData d = dummies[i];
            // Size is read as width, height, depth, and Grid as cells along X, number of floors,
            // cells along Z. Both need three entries, and the floor count must not be zero because
            // the height is divided by it.
            float[] size = d.Size!;
            int[] grid = d.Grid!;
            Vector3 at = BuildingBuilder.ToVector(d.Position!);
            // The twin is the position mirrored in X about the guarded building: with the building
            // at X 10 and the dummy at X 16, it stands at 2 * 10 - 16 = 4, with Y and Z unchanged.
            // A missing BothSides counts as false and gives no twin.
            float axis = ctx.Level.Buildings![d.Guards!.Value].Position![0];
            // The total height is shared evenly among the floors, so a height of 12 with 4 floors
            // gives 3 per floor. Without a colour the list is empty, and without a damage limit 7
            // is used.
            var description = new DummyBuildingDescription
            {
                Position = at,
                TwinPosition = d.BothSides == true ? at with { X = 2 * axis - at.X } : null,
                Width = size[0],
                Depth = size[2],
                Floors = grid[1],
                FloorHeight = size[1] / grid[1],
                GridX = grid[0],
                GridYPerFloor = 1,
                GridZ = grid[2],
                Colors = d.Color == null ? [] : [UiBuilder.Hex(d.Color)],
                MaxDamageCount = d.MaxDamageCount ?? 7,
            };
            // Stored under the guarded building's index, not the dummy's own. If two dummies name
            // the same building, both are built and the list keeps the later one.
            ctx.Guards[d.Guards!.Value] = DummyBuildingBuilder.Build(ctx.Scene, description, i);
        }
    }

    private static void BuildWorld(BuildContext ctx)
    {
        Scene scene = ctx.Scene;
        // Height is dropped so that the ground, backdrop and distances below are laid out from Y 0
        // even if a building stands higher.
        Vector3 centre = ctx.PlayCentre with { Y = 0 };

        SceneObject ground = scene.CreateObject("Ground");
        ground.Layer = GroundLayer;
        // The slab is 1 thick, so sinking its centre by 0.5 puts the top surface at Y 0.
        ground.Position = centre + new Vector3(0, -0.5f, 0);
        ground.LocalScale = new Vector3(400f, 1f, 400f);
        var groundMaterial = new Material("ground", LevelFileLoader.ParseColor(ctx.Level.GroundColor!));
        ground.AddComponent<MeshRenderer>(r => r.SharedMaterial = groundMaterial);
        ground.AddComponent<BoxCollider>();

        // A paved plaza under each building, so it stands on something that reads as a lot, not a lawn.
        var plaza = new Material("plaza", new Color(0.72f, 0.72f, 0.70f));
        var kerb = new Material("kerb", new Color(0.55f, 0.55f, 0.55f));
        foreach (BuildingData b in ctx.Level.Buildings!)
        {
            (float w, float d) = BuildingBuilder.FootprintOf(b);
            Vector3 p = BuildingBuilder.ToVector(b.Position!);
            Quaternion yaw = MathUtil.AngleAxis(b.Yaw ?? 0f, Vector3.UnitY);
            // Kerb and plaza are thin visual slabs without colliders; the ground's box is what
            // things land on. The kerb reaches 2.2 beyond the footprint on each side and the plaza
            // 2, leaving a rim of 0.2.
            SceneObject edge = scene.CreateObject("Plaza Kerb");
            edge.SetPositionAndRotation(p + new Vector3(0, 0.02f, 0), yaw);
            edge.LocalScale = new Vector3(w + 4.4f, 0.04f, d + 4.4f);
            edge.AddComponent<MeshRenderer>(r => r.SharedMaterial = kerb);
            SceneObject lot = scene.CreateObject("Plaza");
            // The plaza spans heights 0.03 to 0.07 and the kerb 0 to 0.04, measured from the
            // building's position. Keeping the two tops apart stops the surfaces from flickering
            // where they overlap.
            lot.SetPositionAndRotation(p + new Vector3(0, 0.05f, 0), yaw);
            lot.LocalScale = new Vector3(w + 4f, 0.04f, d + 4f);
            lot.AddComponent<MeshRenderer>(r => r.SharedMaterial = plaza);
        }

        BuildBackdrop(scene, centre);
        // Radius around the centre that takes in the buildings: the largest sum of a building's
        // horizontal distance and half its longer side. A building 15 away with an 8 by 12
        // footprint gives 15 + 6 = 21.
        float playRadius = 0f;
        foreach (BuildingData b in ctx.Level.Buildings!)
        {
            (float w, float d) = BuildingBuilder.FootprintOf(b);
            Vector3 p = BuildingBuilder.ToVector(b.Position!) with { Y = 0 };
            playRadius = MathF.Max(playRadius, Vector3.Distance(p, centre) + 0.5f * MathF.Max(w, d));
        }

        // Needs the finished radius, so it must stay after the loop over the buildings.
        CityBackdrop.Build(scene, ctx.LevelNumber, centre, playRadius);
        foreach (PropData prop in ctx.Level.Props ?? [])
            BuildProp(scene, prop);
    }

    /// <summary>Invisible walls and a lid around the play area, so a drag ray always meets something.</summary>
    private static void BuildBackdrop(Scene scene, Vector3 centre)
    {
        // The walls stand 90 from the centre on each side and rise from Y 0 to 70, well inside the
        // 400 wide ground.
        const float half = 90f, height = 70f, thickness = 2f;
        SceneObject backdrop = scene.CreateObject("Backdrop");
        backdrop.Layer = BackdropLayer;
        backdrop.Position = centre;
        (Vector3 Position, Vector3 Size)[] walls =
        [
            (new Vector3(0, height / 2, half), new Vector3(2 * half, height, thickness)),
            (new Vector3(0, height / 2, -half), new Vector3(2 * half, height, thickness)),
            (new Vector3(half, height / 2, 0), new Vector3(thickness, height, 2 * half)),
            (new Vector3(-half, height / 2, 0), new Vector3(thickness, height, 2 * half)),
            (new Vector3(0, height, 0), new Vector3(2 * half, thickness, 2 * half)),
        ];
        // The walls get colliders but no renderer, which is what makes them invisible. The layer
        // is set on each wall because the collider sits there, not on the parent.
        for (int i = 0; i < walls.Length; i++)
        {
            SceneObject wall = scene.CreateObject($"Backdrop Wall {i}", backdrop);
            wall.Layer = BackdropLayer;
            wall.LocalPosition = walls[i].Position;
            wall.LocalScale = walls[i].Size;
            wall.AddComponent<BoxCollider>();
        }
    }

    private static void BuildProp(Scene scene, PropData prop)
    {
        // For trees, hoardings and blocks the position is the foot, and their parts are raised
        // from it; for clouds it is the centre of the main puff.
        Vector3 p = BuildingBuilder.ToVector(prop.Position!);
        Vector3 size = BuildingBuilder.ToVector(prop.Size!);
        // A kind not listed here is named Block and also lands in the default case below, so an
        // unknown kind still produces something visible.
        SceneObject o = scene.CreateObject(prop.Kind switch { "tree" => "Tree", "cloud" => "Cloud", "hoarding" => "Hoarding", _ => "Block" });
        o.Position = p;
        switch (prop.Kind)
        {
            case "tree":
            {
                var trunk = new Material("trunk", new Color(0.45f, 0.3f, 0.18f));
                // The prop's colour tints only the leaves; the trunk keeps its brown.
                var leaves = new Material("leaves", prop.Color is { } c ? LevelFileLoader.ParseColor(c) : new Color(0.25f, 0.6f, 0.3f));
                SceneObject t = scene.CreateObject("Trunk", o);
                t.LocalPosition = new Vector3(0, size.Y * 0.25f, 0);
                t.LocalScale = new Vector3(size.X * 0.18f, size.Y * 0.5f, size.Z * 0.18f);
                t.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder; r.SharedMaterial = trunk; });
                SceneObject crown = scene.CreateObject("Crown", o);
                // With meshes one unit tall, a tree of height 10 has a trunk from 0 to 5 and a
                // crown from 3.7 to 9.9, so the overlap hides the joint.
                crown.LocalPosition = new Vector3(0, size.Y * 0.68f, 0);
                crown.LocalScale = new Vector3(size.X, size.Y * 0.62f, size.Z);
                crown.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Sphere; r.SharedMaterial = leaves; });
                break;
            }

            case "hoarding":
            {
                // Solid on the backdrop layer: the drag's ray stops on it, the blast passes it by.
                var board = new Material("hoarding", prop.Color is { } c ? LevelFileLoader.ParseColor(c) : new Color(0.79f, 0.66f, 0.42f));
                SceneObject body = scene.CreateObject("Hoarding Body", o);
                // Set on the body rather than the parent, because the body carries the collider.
                // Of the prop kinds, only the hoarding has one.
                body.Layer = BackdropLayer;
                body.LocalPosition = new Vector3(0, size.Y / 2, 0);
                body.LocalScale = size;
                body.AddComponent<MeshRenderer>(r => r.SharedMaterial = board);
                body.AddComponent<BoxCollider>();
                break;
            }

            case "cloud":
            {
                var white = new Material("cloud", prop.Color is { } c ? LevelFileLoader.ParseColor(c) : new Color(1f, 1f, 1f)) { Unlit = true };
                (Vector3 Offset, float Scale)[] puffs = [(Vector3.Zero, 1f), (new Vector3(0.35f, 0.1f, 0.05f), 0.75f), (new Vector3(-0.38f, -0.05f, 0), 0.7f)];
                foreach ((Vector3 offset, float scale) in puffs)
                {
                    SceneObject puff = scene.CreateObject("Puff", o);
                    // Offsets scale with the X size on all three axes. For a size of 10, 4, 6 the
                    // second puff moves by 3.5, 1, 0.5 and measures 7.5, 3, 4.5.
                    puff.LocalPosition = offset * size.X;
                    puff.LocalScale = size * scale;
                    puff.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Sphere; r.SharedMaterial = white; });
                }

                break;
            }

            default:
            {
                // Distant blocks are buildings too: they get window rows like the skyline behind them.
                var block = new Material("block", prop.Color is { } c ? LevelFileLoader.ParseColor(c) : new Color(0.7f, 0.72f, 0.78f))
                {
                    Detail = SurfaceDetail.Facade,
                };
                SceneObject b = scene.CreateObject("Block Body", o);
                // Raised by half its height so that the block stands on the prop's position.
                b.LocalPosition = new Vector3(0, size.Y / 2, 0);
                b.LocalScale = size;
                b.AddComponent<MeshRenderer>(r => r.SharedMaterial = block);
                break;
            }
        }
    }

    private static void BuildViewpoints(BuildContext ctx)
    {
        for (int i = 0; i < ctx.Level.Viewpoints!.Count; i++)
        {
            ViewpointData v = ctx.Level.Viewpoints[i];
            SceneObject target = ctx.Scene.CreateObject($"Viewpoint {i}");
            target.Position = BuildingBuilder.ToVector(v.Target!);
            // Target and bomb list are added together, so both lists keep the viewpoint's index.
            ctx.ViewpointTargets.Add(target);
            ctx.BombsByViewpoint.Add([]);
        }
    }

    /// <summary>The pivot at the first viewpoint with the orbit, the main camera on it looking at the building,
    /// a second camera as the main camera's first child, the depth camera, and the bomb tray under the camera.</summary>
    private static void BuildCameraRig(BuildContext ctx)
    {
        Scene scene = ctx.Scene;
        LevelFile level = ctx.Level;
        // At least one viewpoint with a field of view is required; its value sets up the three
        // cameras and the tray's height.
        ViewpointData first = level.Viewpoints![0];
        Color sky = LevelFileLoader.ParseColor(level.SkyColor!);

        SceneObject pivot = scene.CreateObject("CamPivot");
        pivot.Position = ctx.ViewpointTargets[0].Position;
        ctx.Pivot = pivot;

        SceneObject cameraObject = scene.CreateObject("Main Camera", pivot);
        cameraObject.Tag = Camera.MainCameraTag;
        // The camera is a child of the pivot, so turning the pivot swings it around the target.
        // With the defaults it sits 17 back and 5 up, looking down at about 16 degrees.
        cameraObject.LocalPosition = new Vector3(0, level.CameraHeight ?? DefaultCameraHeight, -(level.CameraDistance ?? DefaultCameraDistance));
        // Must come after the position is set, since the direction is worked out from where the
        // camera stands.
        cameraObject.LookAt(pivot.Position);
        float fov = first.FieldOfView!.Value;
        ctx.MainCamera = cameraObject.AddComponent<Camera>(c => { c.FieldOfView = fov; c.Background = sky; c.FarClip = 600f; });

        // Created before the tray, which hangs on the same camera, so that this one stays the
        // first child.
        SceneObject second = scene.CreateObject("Effects Camera", cameraObject);
        Camera effects = second.AddComponent<Camera>(c => { c.FieldOfView = fov; c.Background = sky; });
        // The component sits on the main camera and takes the second camera as its source. Both
        // start with the same field of view, so they agree from the outset.
        cameraObject.AddComponent<FollowFieldOfView>(f => f.Source = effects);

        SceneObject depth = scene.CreateObject("DepthCam");
        // This camera has no parent, so it copies the main camera's pose once here and then relies
        // on FollowPose to keep up with it.
        depth.SetPositionAndRotation(cameraObject.Position, cameraObject.Rotation);
        ctx.DepthCamera = depth.AddComponent<Camera>(c => { c.FieldOfView = fov; c.Background = sky; });
        depth.AddComponent<FollowPose>(f => f.Target = cameraObject);

        BuildTray(ctx, cameraObject, fov);

        pivot.AddComponent<PlayerController>(p => p.RotSpeed = level.RotSpeed!.Value);
    }

    private static void BuildTray(BuildContext ctx, SceneObject cameraObject, float fov)
    {
        Scene scene = ctx.Scene;
        // Half the height of the view at the tray's distance, from distance * tan(fov / 2). A
        // field of view of 60 degrees gives about 2.42, which puts the tray about 1.5 below the
        // centre. Because the drop scales with the view, the tray's origin stays about 19% of the
        // window height above the bottom edge at any field of view.
        float halfHeight = TrayDistance * MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        SceneObject tray = scene.CreateObject("Tray", cameraObject);
        tray.Layer = Layers.IgnoreRaycast;
        // Low in the view, but above the banner strip (at most a tenth of the window) in landscape too.
        tray.LocalPosition = new Vector3(0, -0.62f * halfHeight, TrayDistance);
        ctx.Tray = tray;

        var wood = new Material("tray", new Color(0.42f, 0.28f, 0.2f));
        var felt = new Material("tray-felt", new Color(0.2f, 0.32f, 0.26f));
        SceneObject board = scene.CreateObject("Tray Board", tray);
        board.Layer = Layers.IgnoreRaycast;
        board.LocalPosition = new Vector3(0, -0.2f, 0.1f);
        board.LocalScale = new Vector3(2.5f, 0.06f, 0.5f);
        board.AddComponent<MeshRenderer>(r => r.SharedMaterial = wood);
        SceneObject inlay = scene.CreateObject("Tray Felt", tray);
        inlay.Layer = Layers.IgnoreRaycast;
        // The board's top is at -0.17 and the felt spans -0.175 to -0.155, so it shows 0.015 above
        // the wood while its underside is sunk into it.
        inlay.LocalPosition = new Vector3(0, -0.165f, 0.1f);
        inlay.LocalScale = new Vector3(2.35f, 0.02f, 0.4f);
        inlay.AddComponent<MeshRenderer>(r => r.SharedMaterial = felt);

        float spacing = 0.5f;
        for (int i = 0; i < LevelFileLoader.TraySlots; i++)
        {
            SceneObject slot = scene.CreateObject($"Slot {i}", tray);
            slot.Layer = Layers.IgnoreRaycast;
            // Centres the row on the tray: four slots would stand at -0.75, -0.25, 0.25 and 0.75.
            // Dividing by 2f keeps the half step that an even count needs.
            slot.LocalPosition = new Vector3((i - (LevelFileLoader.TraySlots - 1) / 2f) * spacing, 0, 0);
            ctx.TraySlots.Add(slot);
        }

        tray.AddComponent<TrayLayout>(l => l.BombScale = BombTrayScale);

        // On the board's front edge, below the bombs: clear of the building's foot, where a hint's ghost may stand.
        SceneObject label = scene.CreateObject("Bomb Count", tray);
        // The board's front face is at Z -0.15, so the label floats 0.05 nearer the camera and is
        // not hidden by the wood.
        label.LocalPosition = new Vector3(0, -0.25f, -0.2f);
        ctx.BombCount = label.AddComponent<WorldText>(t => { t.WorldHeight = 0.16f; t.Color = Color.White; });
    }

    private static void BuildEffects(BuildContext ctx)
    {
        // Adds one smoke and one healing effect per building, so both lists share the building's
        // index.
        for (int i = 0; i < ctx.Buildings.Count; i++)
        {
            BuildingData data = ctx.Level.Buildings![i];
            Vector3 foot = BuildingBuilder.ToVector(data.Position!);
            float height = BuildingBuilder.HeightOf(data);

            // Smoke starts just above the foot and grows from 1 to 3.5 over 3 seconds, while its
            // alpha falls to 0 so that it thins out rather than vanishing at once.
            ParticleEffect smoke = Effect(ctx.Scene, $"Smoke {i}", null,
                new Color(0.75f, 0.72f, 0.68f, 0.9f), new Color(0.55f, 0.53f, 0.5f, 0f), 70, 5f, 3f, 1f, 3.5f, 1.5f);
            smoke.SceneObject.Position = foot + new Vector3(0, 0.5f, 0);
            ctx.Smoke.Add(smoke);

            // Healing starts at half the building's height and shrinks from 0.25 to 0.05 in 1.4
            // seconds, also fading to nothing.
            ParticleEffect healing = Effect(ctx.Scene, $"Healing {i}", null,
                new Color(0.5f, 1f, 0.6f), new Color(0.9f, 1f, 0.5f, 0f), 60, 4f, 1.4f, 0.25f, 0.05f, 2f);
            healing.SceneObject.Position = foot + new Vector3(0, height / 2, 0);
            ctx.Healing.Add(healing);
        }
    }

    /// <summary>A particle burst on its own object (the renderer styles it by the object's name).</summary>
    private static ParticleEffect Effect(Scene scene, string name, SceneObject? parent, Color start, Color end,
        int count, float speed, float lifetimeSeconds, float startSize, float endSize, float lift) =>
        scene.CreateObject(name, parent).AddComponent<ParticleEffect>(p =>
        {
            p.StartColor = start;
            p.EndColor = end;
            p.Count = count;
            p.Speed = speed;
            p.LifetimeSeconds = lifetimeSeconds;
            p.StartSize = startSize;
            p.EndSize = endSize;
            p.Lift = lift;
        });
}
