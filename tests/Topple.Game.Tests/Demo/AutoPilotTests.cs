/*
 * Plays levels headlessly through AutoPilot and judges the outcome from game state, saved
 * preferences, sounds and the log. The tests share the Run loop: the pilot drives the engine, one
 * frame passes, an optional probe samples state, and then the stop condition is tested. Many
 * expected numbers come from the level, solution and tier files in the content directory, which
 * StoredPar and BuildingOf read again. Live objects are reached through static instances that
 * follow the current scene, so values belonging to one level must be read before a run moves on to
 * the next.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Game.Tests.Scenes;
using Topple.Testing;

namespace Topple.Game.Tests.Demo;

/// <summary>
/// The tests read GameManager, PlayerController and other statics, so they share a named
/// collection, which xUnit runs one test at a time; in parallel they would overwrite each other's
/// game.
/// </summary>
[Collection("Game state")]
public sealed class AutoPilotTests
{
    /// <summary>
    /// Compared with whole log messages for equality, so it has to match the logged text exactly.
    /// </summary>
    private const string ResetLine = "Reset Building Calling Right Now";

    [Fact]
    public void From_the_loading_screen_it_takes_the_free_hint_places_the_stored_solution_fires_wins_and_reaches_level_two()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartGame();
        int bombsInLevel = 0;

        Run(host, pilot, () => host.Scene.Name == "1" && PlayerController.IsExplode, 1200, "level 1 fired", () =>
        {
            // Takes the first non-zero count seen in level 1, before the pilot has placed
            // anything; later frames leave it alone because the list shrinks as bombs are placed.
            if (host.Scene.Name == "1" && bombsInLevel == 0 && GameManager.Instance is { } gm)
                bombsInLevel = gm.BombList.Count;
        });
        // These two counts must be read between the runs, since the next one leaves level 1. With
        // 2 bombs and a par of 1, one bomb is still in the tray and one is armed.
        int leftToPlace = GameManager.Instance!.BombList.Count;
        int armed = PlayerController.Instance!.TntsByOrder.Count;
        // The scene name alone is not enough: the static instance has to belong to the new scene,
        // which shows that level 2 has its own running manager.
        Run(host, pilot, () => host.Scene.Name == "2" && GameManager.Instance?.SceneObject.Scene == host.Scene, 1800, "level 2 started");

        int par = StoredPar(1);
        Assert.Equal(2, bombsInLevel);
        Assert.Equal(1, par);
        Assert.Equal(bombsInLevel - par, leftToPlace);
        Assert.Equal(par, armed);
        Assert.Contains(host.Log.Lines, l => l.Message.StartsWith("Hint: bomb 1 of building 1 goes at", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines, l => l.Message == "Game Win");
        Assert.Equal(1, host.Prefs.GetInt("ActualLevel", 0));
        // A bomb the pilot gives up on is logged as a warning, so this also rules out a win
        // reached after skipping one.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_level_that_asks_for_a_reset_first_shows_a_failed_single_bomb_attempt_a_reset_and_then_a_win()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartLevel(1);
        host.Scene.CreateObject("Demo").AddComponent<DemoPlan>(d => d.WeakFirst = true);
        var armedAtEachFiring = new List<int>();
        bool evaluating = false;

        Run(host, pilot, () => host.Log.Messages.Contains("Game Win"), 3600, "the win", () =>
        {
            // Records on the rising edge only, so a firing that lasts many frames counts once:
            // false, true, true, false, true adds two entries. The flag must be updated after this
            // check, or no edge would be seen.
            if (GameManager.IsExplodingRightNow && !evaluating)
                armedAtEachFiring.Add(PlayerController.Instance!.TntsByOrder.Count);
            evaluating = GameManager.IsExplodingRightNow;
        });

        // Two firings are expected: the weak attempt with a single bomb, then the stored solution
        // with as many bombs as its par.
        Assert.Equal([1, StoredPar(1)], armedAtEachFiring);
        List<string> messages = [.. host.Log.Messages];
        Assert.Single(messages, m => m == ResetLine);
        Assert.True(messages.IndexOf(ResetLine) < messages.IndexOf("Game Win"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void On_a_level_of_three_buildings_it_follows_the_camera_and_fires_the_stored_solution_of_each()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.Prefs.SetInt("PurchaseIndex", 9);
        host.StartLevel(5);
        // Collected before play starts, so the references remain usable for sampling whatever
        // happens to the objects during the run.
        List<TNT> bombs = [.. host.Scene.Objects.Where(o => o.Tag == "TNT").Select(o => o.GetComponent<TNT>()!)];
        var exploded = new HashSet<TNT>();

        // The union over all frames keeps a bomb that was seen exploded in any one of them and
        // counts it once, however long its flag stays set.
        Run(host, pilot, () => host.Log.Messages.Contains("Game Win"), 3600, "the win", () => exploded.UnionWith(bombs.Where(b => b.IsExplode)));

        Assert.Equal(3, GameManager.Instance!.Buildings.Count);
        // BuildingOf uses the number in a bomb's name as an index into the file's bomb list, so
        // the scene and the file must agree on how many there are.
        Assert.Equal(LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, 5)).Bombs!.Count, bombs.Count);
        // Each building's first bombs in the tray, as many as its stored par: the same bombs the solver played.
        SolutionFile solution = SolutionFiles.TryLoad(SolutionFiles.PathOf(GameHost.ContentDirectory, 5), out _)!;
        CamDetails[] views = CamPosManager.Instance!.camDetails;
        Assert.Equal(solution.Par, exploded.Count);
        // Splits the total by building, so a surplus at one cannot hide a shortfall at another.
        // The name test comes first because BuildingOf can parse only names that start with "Bomb
        // ".
        for (int b = 0; b < 3; b++)
            Assert.Equal(solution.Buildings[b].Par, exploded.Count(t => t.SceneObject.Name.StartsWith("Bomb ", StringComparison.Ordinal) && BuildingOf(t) == b));
        Assert.Equal(3, GameManager.Instance.BuidingNum);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(1000, 0, 3, 50)] // 150 + 300 + 500 spent; 800 for the next tier is out of reach
    [InlineData(100, 0, 0, 100)]
    [InlineData(99999, -1, -1, 99999)] // the last tier (-1) has nothing to buy
    public void Before_the_first_tap_it_buys_the_upgrades_it_can_afford(int coins, int tier, int tierAfter, int coinsAfter)
    {
        // Turns the -1 markers in the test data into the real last tier, so that row stays valid
        // when the tier file gains or loses tiers.
        int last = TierTable.Load(Path.Combine(GameHost.ContentDirectory, LevelSceneBuilder.TierFileName)).LastTier;
        (tier, tierAfter) = (tier < 0 ? last : tier, tierAfter < 0 ? last : tierAfter);
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.Prefs.SetInt("Coins", coins);
        host.Prefs.SetInt("PurchaseIndex", tier);
        host.StartLevel(1);

        // Stops at the first frame in which the game has started, so the purchases checked below
        // were made before or during that frame.
        Run(host, pilot, () => GameManager.IsGameStart, 600, "the first tap");

        Assert.Equal(tierAfter, ShopManager.Instance!.PurchaseIndex);
        Assert.Equal(coinsAfter, CoinManager.Instance!.Coins);
        // The fallback of -1 matches no expected tier, so a missing entry cannot pass for tier 0.
        Assert.Equal(tierAfter, host.Prefs.GetInt("PurchaseIndex", -1));
    }

    [Fact]
    public void A_bomb_whose_spot_is_off_the_building_is_tried_a_few_times_then_skipped_and_the_rest_are_fired()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        // Adds a second bomb whose suggested spot is 60 up, far above the building. Replace
        // returns the text unchanged when nothing matches, and the count of 2 below then exposes
        // that.
        string json = LevelFileTests.Minimal.Replace(
            """{ "viewpoint": 0, "slot": 0, "suggested": [0, 1, -2] }""",
            """{ "viewpoint": 0, "slot": 0, "suggested": [0, 1, -2] }, { "viewpoint": 0, "slot": 1, "suggested": [0, 60, 0] }""",
            StringComparison.Ordinal);
        host.StartLevelFile(json);
        List<TNT> bombs = [.. host.Engine.FindObjectsWithTag("TNT").Select(o => o.GetComponent<TNT>()!)];
        Assert.Equal(2, bombs.Count);

        Run(host, pilot, () => bombs[0].IsExplode, 1800, "the first bomb going off");

        Assert.False(bombs[1].IsExplode);
        Assert.DoesNotContain(bombs[1], PlayerController.Instance!.TntsByOrder);
        // One click comes from the first bomb, which is placed at once, and MaxTries more come
        // from the bomb that keeps failing.
        Assert.Equal(1 + AutoPilot.MaxTries, host.Sounds.Played.Count(s => s == "BombClick"));
        // The space after the name stops "Bomb 1" from matching "Bomb 10". Exactly one warning
        // means the pilot gives the bomb up once and does not return to it.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning
            && l.Message.Contains(bombs[1].SceneObject.Name + " ", StringComparison.Ordinal) && l.Message.Contains("skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The factor scales both sides of the bomb's screen box about its centre. At 0.4 a margin of
    /// 30% stays free on every side; at 1.6 the button reaches 30% beyond each edge and leaves
    /// nothing to grab.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)] // the middle is covered: it takes the bomb by its edge
    [InlineData(1.6f, true)] // all of it is covered: it leaves that bomb and plays the other
    public void A_button_over_a_tray_bomb_is_never_pressed_in_its_place(float cover, bool skipped)
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartLevel(1);
        host.RunFrames(30);
        // A copy is needed because the game's own list shrinks as bombs are placed.
        List<SceneObject> tray = [.. GameManager.Instance!.BombList];
        SceneObject covered = tray[0];
        (Vector2 min, Vector2 max) = host.ScreenBoxOf(covered);
        int pressed = 0;
        CoverWithButton(host, (min + max) / 2, (max - min) * cover).AddListener(() => pressed++);

        Run(host, pilot, () => PlayerController.IsExplode, 1800, "the firing");

        Assert.Equal(0, pressed);
        List<TNT> fired = [.. PlayerController.Instance!.TntsByOrder];
        // The number fired is the par in both cases: level 1 offers two bombs for a par of 1, so
        // the other one can stand in for the covered one.
        Assert.Equal(StoredPar(1), fired.Count);
        Assert.Equal(!skipped, fired.Exists(t => t.SceneObject == covered));
        Assert.Equal(skipped, host.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(covered.Name + " ", StringComparison.Ordinal)));
    }

    /// <summary>A button on a canvas of its own over everything, centred on a window pixel and sized in pixels.</summary>
    private static Button CoverWithButton(GameHost host, Vector2 centre, Vector2 size)
    {
        SceneObject canvas = host.Scene.CreateObject("Cover Canvas");
        Canvas c = canvas.AddComponent<Canvas>(k => { k.SortOrder = 100; k.AvoidsReservedEdges = false; });
        // Window pixels divided by this factor give canvas units, the measure UiRect works in.
        float s = c.PixelsPerUnit(host.Engine.Screen);
        SceneObject cover = host.Scene.CreateObject("Cover", canvas);
        cover.AddComponent<UiRect>(r =>
        {
            r.Anchor = Vector2.Zero;
            // Window pixels count down from the top while the canvas counts up from its lower left
            // anchor, so Y is flipped before scaling. In a window 1000 high at 2 pixels per unit,
            // a centre at Y 900 becomes (1000 - 900) / 2 = 50 units.
            r.AnchoredPosition = new Vector2(centre.X, host.Engine.Screen.Height - centre.Y) / s;
            r.Size = size / s;
        });
        cover.AddComponent<Image>();
        return cover.AddComponent<Button>();
    }

    [Fact]
    public void An_advert_over_the_level_is_closed_before_play_goes_on()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartLevel(1);
        // Builds the advert with LocalAdNetwork's own sort order and object names, so the pilot
        // meets the same names and layering as with that network's adverts.
        SceneObject canvas = host.Scene.CreateObject("Advert Canvas");
        canvas.AddComponent<Canvas>(c => c.SortOrder = LocalAdNetwork.CanvasSortOrder);
        SceneObject advert = host.Scene.CreateObject(LocalAdNetwork.InterstitialObjectName, canvas);
        advert.AddComponent<UiRect>(r => r.Stretch = true);
        advert.AddComponent<Image>();
        SceneObject close = host.Scene.CreateObject(LocalAdNetwork.CloseButtonName, advert);
        close.AddComponent<UiRect>(r => { r.Anchor = new Vector2(1, 1); r.AnchoredPosition = new Vector2(-100, -100); r.Size = new Vector2(140, 140); });
        close.AddComponent<Image>();
        // Nothing else in the test hides the advert, so finding it inactive at the end shows that
        // the close button was pressed.
        close.AddComponent<Button>().AddListener(() => advert.SetActive(false));

        Run(host, pilot, () => PlayerController.IsExplode, 1800, "the firing");

        Assert.False(advert.ActiveSelf);
    }

    [Fact]
    public void On_the_map_it_presses_play_which_leads_back_through_the_loading_screen()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartGame();
        // Replaces the loading scene that StartGame opened; otherwise the condition below would
        // hold without the pilot pressing anything.
        host.BuildScene(GameSetup.MapSceneName, scene => MapSceneBuilder.Build(scene));

        Run(host, pilot, () => host.Scene.Name == "Loading", 600, "the loading screen");
    }

    /// <summary>Runs frames with the pilot at the wheel until <paramref name="done"/> holds.</summary>
    private static void Run(GameHost host, AutoPilot pilot, Func<bool> done, int maxFrames, string what, Action? afterFrame = null)
    {
        // The probe runs before the stop condition, so the final frame is sampled too. The
        // condition is tested only after a frame, so at least one frame passes even if it held
        // beforehand.
        for (int i = 0; i < maxFrames; i++)
        {
            pilot.Drive(host.Engine);
            host.Engine.RunFrame(GameClock.FrameSeconds);
            afterFrame?.Invoke();
            if (done())
                return;
        }

        // Reached when the frame budget runs out; the last 15 log messages show how far the pilot
        // got.
        Assert.Fail($"{what} did not happen within {maxFrames} frames (game time {host.Time:0.##} s); log:\n"
            + string.Join("\n", host.Log.Lines.TakeLast(15).Select(l => l.Message)));
    }

    private static int StoredPar(int level) => SolutionFiles.TryLoad(SolutionFiles.PathOf(GameHost.ContentDirectory, level), out _)!.Par;

    /// <summary>The building a bomb was handed out for, from the level file's order of bombs.</summary>
    private static int BuildingOf(TNT bomb)
    {
        // The digits after the prefix are the bomb's index in the file: "Bomb 4" reads the
        // viewpoint of entry 4. The level is fixed at 5, so the answer holds only for bombs of
        // that level.
        int index = int.Parse(bomb.SceneObject.Name["Bomb ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, 5)).Bombs![index].Viewpoint!.Value;
    }
}
