/*
 * Creates the level's manager objects and connects them to the interface, bombs, buildings and
 * cameras collected in the build context. BuildManagers needs that context filled first, including
 * the bombs by viewpoint and the PlayerController on the pivot; it then adds the managers, the
 * solution with its stars and hint, the camera stops and the button actions, and returns the
 * GameManager. LoadSolution and LoadTiers answer null instead of failing the build when their file
 * is of no use. Prepare goes through the same files ahead of time only to warm them up.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

public static partial class LevelSceneBuilder
{
    /// <summary>Name of the bomb tier file in the content folder.</summary>
    public const string TierFileName = "tiers.json";

    /// <summary>The solver's stored solution of this level, when there is one that fits it. Without one the level
    /// plays as before: no hints, and the stars count against all of its bombs.</summary>
    private static SolutionFile? LoadSolution(Log log, BuildContext ctx)
    {
        // With OwnSolution set, the disk is not consulted: the context's solution is used, and a
        // null one counts as a problem. Otherwise TryLoad replaces this value through its out
        // parameter.
        string? problem = ctx.OwnSolution && ctx.Solution == null ? "it is not proven yet" : null;
        SolutionFile? file = ctx.OwnSolution ? ctx.Solution : SolutionFiles.TryLoad(SolutionFiles.PathOf(ctx.SolutionDirectory, ctx.LevelNumber), out problem);
        // The fit with the level is checked only when a file was obtained and nothing has gone
        // wrong yet, so the first problem is the one logged.
        problem ??= file == null ? null : SolutionFiles.Mismatch(file, ctx.Level);
        // This also covers no file and no problem, where null is returned without a log line.
        if (problem == null)
            return file;
        log.Info($"Level {ctx.LevelNumber} has no stored solution to use ({problem}): no hints, and stars count against all {ctx.Level.Bombs!.Count} bombs");
        return null;
    }

    /// <summary>
    /// Reads what building level <paramref name="levelNumber"/> reads and makes the sounds it plays, throwing the
    /// results away: run off the main thread before a background build, it leaves the files' parsers compiled and
    /// warm and the sound clips made, so the build's slices stay short. Touches no scene or engine state.
    /// </summary>
    public static void Prepare(string contentDirectory, int levelNumber)
    {
        SoundSynth.CreateCatalogue();
        // A missing or broken level file throws here and ends the warm-up before the tiers and the
        // solution are read; the caller has to expect a LevelFileException.
        LevelFileLoader.Load(LevelFileLoader.PathOf(contentDirectory, levelNumber));
        string tiers = Path.Combine(contentDirectory, TierFileName);
        // Unlike in LoadTiers, an exception from the tier file is not caught and reaches the
        // caller. Only a missing file is passed over.
        if (File.Exists(tiers))
            TierTable.Load(tiers);
        SolutionFiles.TryLoad(SolutionFiles.PathOf(contentDirectory, levelNumber), out _);
    }

    private static GameManager BuildManagers(BuildContext ctx)
    {
        Scene scene = ctx.Scene;
        LevelUi ui = ctx.Ui;
        LevelFile level = ctx.Level;

        SceneObject audio = scene.CreateObject("AudioManager");
        audio.AddComponent<AudioManager>(a => a.sounds = SoundSynth.CreateCatalogue());

        SceneObject shopObject = scene.CreateObject("ShopManager");
        TierTable? tiers = ctx.Tiers;
        ShopManager shop = shopObject.AddComponent<ShopManager>(s =>
        {
            // Without a tier table this call is skipped and the shop keeps its own initial values.
            tiers?.ApplyTo(s);
            s.BombMaterial = ctx.BombMaterial;
            s.PersantageText = ui.PersantageText;
            s.PriceText = ui.PriceText;
            s.ShopAnimation = ui.ShopAnimation;
            s.RefusalText = ui.RefusalText;
        });

        SceneObject coins = scene.CreateObject("CoinManager");
        coins.AddComponent<CoinManager>(c =>
        {
            c.CoinValue = ui.CoinValue;
            c.CoinAnimarionText = ui.CoinAnimarionText;
            c.CoinAnim = ui.CoinAnim;
        });

        SceneObject uiManager = scene.CreateObject("UIManager");
        uiManager.AddComponent<UIManager>(u =>
        {
            u.ArrowPointing = ui.ArrowPointing;
            u.AlertText = ui.AlertText;
            u.AlertTextAnim = ui.AlertTextAnim;
            u.AlertShake = ui.AlertShake;
        });

        // The first viewpoint's bombs are the orbit controller's bombs from the start.
        PlayerController player = ctx.Pivot.GetComponent<PlayerController>()!;
        // The loader guarantees that viewpoint 0 has at least one bomb, and BuildBombs gave each
        // bomb a TNT, so the list is neither empty nor holding nulls. It is a new collection:
        // bombs added to the context afterwards would not appear in it.
        player.Tnts = [.. ctx.BombsByViewpoint[0].Select(b => b.GetComponent<TNT>()!)];
        player.Smoke = [.. ctx.Smoke];

        SceneObject managerObject = scene.CreateObject("GameManager");
        GameManager manager = managerObject.AddComponent<GameManager>(g =>
        {
            g.Buildings = [.. ctx.Buildings];
            // Runs parallel to Buildings: entry i is the target of building i, so the two must
            // keep the level file's order. The loader holds each target between 0 and one less
            // than the building's fragment count.
            g.TargetDestroy = [.. level.Buildings!.Select(b => b.TargetDestroy!.Value)];
            g.dummeyBuilding = [.. ctx.Guards];
            g.Level = ui.Level;
            g.bombNumber = ctx.BombCount;
            g.tntButton = ui.TntButton;
            g.StartUpPanel = ui.StartUpPanel;
            g.Shop = ui.Shop;
            g.DepthCam = ctx.DepthCamera;
            g.onlyDummyBuildingMask = LayerMask.Of(DummyViewLayer);
            g.LevelList = ui.LevelList;
            g.MultiLevelText = ui.MultiLevelText;
            g.SliderFiller = ui.SliderFiller;
            g.Slider = ui.Slider;
            g.ResetButton = ui.ResetButton;
            g.ResetButtonRef = ui.ResetButtonRef;
            g.QuickResetButtonRef = ui.QuickResetButton;
            g.GiveUpButtonRef = ui.GiveUpButton;
            g.FireButton = ui.FireButton;
            g.GameWinPanel = ui.GameWinPanel;
            g.PreparingText = ui.PreparingText;
            g.GameOverPanel = ui.GameOverPanel;
            g.WinEmoji = [new Sprite("face-happy", new Color(1f, 0.8f, 0.2f)), new Sprite("face-laugh", new Color(1f, 0.8f, 0.2f)), new Sprite("face-cool", new Color(1f, 0.8f, 0.2f))];
            g.LoseEmoji = [new Sprite("face-sad", new Color(0.6f, 0.75f, 1f)), new Sprite("face-cry", new Color(0.6f, 0.75f, 1f)), new Sprite("face-angry", new Color(1f, 0.45f, 0.35f))];
            g.Gameresetpanel = ui.Gameresetpanel;
            g.Healing = [.. ctx.Healing];
        });

        // Loaded once and shared by the stored solution and the star rating, so the hints and the
        // par come from the same file. It may be null.
        SolutionFile? solution = LoadSolution(scene.Engine.Log, ctx);
        managerObject.AddComponent<StoredSolution>(s => s.File = solution);
        managerObject.AddComponent<StarRating>(r =>
        {
            r.LevelNumber = ctx.LevelNumber;
            // Stays null when there is no SideLevels service or it reports nothing playing in this
            // scene.
            r.StarsKey = scene.Engine.GetService<SideLevels>()?.PlayingIn(scene)?.StarsKey;
            // A stored par wins; otherwise par is the bomb count over all viewpoints. A level of 5
            // bombs with a stored par of 3 gets 3, and without a solution 5.
            r.Par = solution?.Par ?? level.Bombs!.Count;
            r.StarImages = ui.WinStars;
            r.Summary = ui.WinStarsText;
            r.Reveal = ui.StarReveal;
            Color skin = new(1f, 0.8f, 0.2f);
            // The order differs from WinEmoji above, where the laughing face comes second, so an
            // index into one list does not suit the other.
            r.Faces = [new Sprite("face-happy", skin), new Sprite("face-cool", skin), new Sprite("face-laugh", skin)];
            // Picks the face by position: it must remain the third child of the win panel, so
            // adding or moving children before it breaks this lookup.
            r.Face = ui.GameWinPanel.GetChild(2).GetComponent<Image>();
        });

        Hint hint = managerObject.AddComponent<Hint>(h =>
        {
            // Looked up on the same object, so StoredSolution has to be added before the hint.
            h.Solution = managerObject.GetComponent<StoredSolution>();
            h.Button = ui.HintButton;
            h.Label = ui.HintLabel;
            h.Ghost = BuildGhostBomb(scene);
        });
        ui.HintButton.AddListener(hint.OnHintClick);

        managerObject.AddComponent<CamPosManager>(c =>
        {
            c.PivotPoint = ctx.Pivot;
            c.MainCam = ctx.MainCamera;
            c.DepthCam = ctx.DepthCamera;
            c.TransitionTime = level.TransitionTime!.Value;
            // Index i ties together a viewpoint, its camera targets and its bombs, so all three
            // lists share the level file's order. Optional fields get defaults; an unnamed second
            // viewpoint becomes "Viewpoint 1". A height of 0 can stand in for a missing one only
            // when no height change is asked for, because the loader refuses isHeightChange
            // without a height.
            c.camDetails = [.. level.Viewpoints!.Select((v, i) => new CamDetails
            {
                Name = v.Name ?? $"Viewpoint {i}",
                Targets = ctx.ViewpointTargets[i],
                IsHeightChange = v.IsHeightChange ?? false,
                Height = v.Height ?? 0f,
                IsFieldOfViewChange = v.IsFieldOfViewChange ?? false,
                FieldOfView = v.FieldOfView!.Value,
                Bomb = ctx.BombsByViewpoint[i],
                Bombs = ctx.BombsByViewpoint[i].Count,
                TextMessage = v.TextMessage ?? "",
                TextTime = v.TextTime ?? 0f,
            })];
        });

        WireButtons(ui.Buttons, manager, player, shop);
        scene.CreateObject(nameof(FiringRecorder)).AddComponent<FiringRecorder>(r => r.LevelNumber = ctx.LevelNumber);
        // The field is nullable, so a level that leaves it out gets no DemoPlan object, just as
        // with false.
        if (level.DemoWeakFirst == true)
            scene.CreateObject("DemoPlan").AddComponent<DemoPlan>(d => d.WeakFirst = true);
        return manager;
    }

    /// <summary>The hint's ghost: a see-through glowing bomb-sized ball, out of every ray and blast.</summary>
    private static SceneObject BuildGhostBomb(Scene scene)
    {
        SceneObject ghost = scene.CreateObject("HintGhost");
        ghost.Layer = Layers.IgnoreRaycast;
        ghost.LocalScale = new Vector3(0.9f);
        var glow = new Material("hint-ghost", new Color(1f, 0.9f, 0.25f, 0.7f), transparent: true) { Unlit = true };
        // The ghost gets a renderer but no collider, and its unlit material keeps the glow
        // independent of the scene's lights.
        ghost.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Sphere; r.SharedMaterial = glow; });
        return ghost;
    }

    /// <summary>Binds the level screen's buttons to their actions.</summary>
    private static void WireButtons(LevelButtons buttons, GameManager manager, PlayerController player, ShopManager shop)
    {
        // Each button may be null, in which case its action is simply not bound. FastReset and
        // QuickReset share one handler.
        buttons.Fire?.AddListener(player.Expload);
        buttons.Purchase?.AddListener(shop.OnPurchase);
        buttons.Reset?.AddListener(manager.ResetCurrentBuilding);
        buttons.FastReset?.AddListener(manager.ResetDirect);
        buttons.Next?.AddListener(manager.OnNextClick);
        buttons.Retry?.AddListener(manager.OnRetryClick);
        buttons.QuickReset?.AddListener(manager.ResetDirect);
        // Giving up shows the lose panel, whose button retries the level.
        buttons.GiveUp?.AddListener(manager.OnGamwOver);
        // The engine is reached through the manager at the moment of the click, not while the
        // buttons are being bound.
        buttons.Map?.AddListener(() => manager.Engine.Scenes.LoadScene(GameSetup.MapSceneName));
    }

    /// <summary>The bomb tiers, or null with a clear log line when the file is missing or unusable: the level
    /// still loads, the shop simply has nothing to sell.</summary>
    private static TierTable? LoadTiers(Log log, string contentDirectory)
    {
        string path = Path.Combine(contentDirectory, TierFileName);
        // File.Exists also answers false for a folder or a path the process may not read, so those
        // are logged as not found too.
        if (!File.Exists(path))
        {
            log.Error($"Bomb tier file {TierFileName} not found in {contentDirectory}; the shop has no tiers.");
            return null;
        }

        try
        {
            // Any failure in reading or checking the table ends as a log line and null, except
            // running out of memory, which the filter lets through to the caller.
            return TierTable.Load(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"Bomb tier file {TierFileName} could not be used: {e.Message}");
            return null;
        }
    }
}
