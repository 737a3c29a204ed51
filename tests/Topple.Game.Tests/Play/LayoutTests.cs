/*
 * Reduces controls, labels, the building and the tray to rectangles in window pixels and checks
 * that they stay clear of one another. The tests set the window size on a GameHost before the
 * level or map starts, then walk through the screens in playing order and pass them to the private
 * assertions. Those walk the canvases with Descendants and Ancestry, read UI boxes from ScreenRect
 * and project world objects through the host, so both kinds share one coordinate system, in which
 * Y grows downwards. Overlap comparisons are strict, so boxes that merely touch pass. Waits before
 * a measurement let sliding, growing or returning objects settle.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Play;

/// <summary>The level screen at the window sizes a desktop player uses, portrait and landscape, read off the UI
/// model: every control a player can press is inside the window, clear of the banner strip and of every other
/// control, in each screen the level shows.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Width comes first. Two sizes are portrait and four landscape; 1200 x 640 is the widest for
    /// its height, at 1.875 to 1.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 720, 1280 }, { 960, 540 }, { 1280, 720 }, { 800, 600 }, { 1200, 640 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_control_overlaps_another_leaves_the_window_or_sits_under_the_banner(int width, int height)
    {
        var host = new GameHost();
        host.Engine.Screen.Width = width;
        host.Engine.Screen.Height = height;
        // Offline all along: the notice must crowd nothing.
        host.Reachability.Error = "offline";
        var play = new LevelScript(1, host);
        // The notice has to be up before anything is measured, because its retry button is among
        // the controls expected at level start and in play.
        host.RunUntil(() => NetworkChecker.Instance!.NetworkUI!.ActiveSelf, 60, "the offline notice");

        float banner = host.Engine.Screen.ReservedBottomPixels;
        Assert.Equal(BannerSlot.HeightPixels(host.Engine.Screen), banner);
        // The lower bound proves that a strip really is reserved, without which the banner checks
        // would mean little. The upper bound is a tenth of the height: at 960 pixels, 96 plus a
        // rounding margin.
        Assert.InRange(banner, 1f, height / 10f + 0.01f);

        Check(host, "at level start", banner, ["PauseButton", "PurchaseButton", "MapButton", NetworkChecker.RetryButtonName]);
        AssertClearOf(host, "StartUpPanel", play.Manager.Buildings[0].SubLevelsList[0].SceneObject, "the ground floor");
        (Vector2, Vector2) building = BuildingBox(host, play);
        AssertLabelsFit(host, "at level start");
        AssertBoxesClear(host, "at level start", building, "the building");
        AssertBoxesClear(host, "at level start", TrayBox(host, play), "the tray");
        AssertBoxesApart(host, "at level start");
        play.TapToStart();
        host.AdvanceSeconds(1.2); // the shop has slid away
        Assert.True(Outside(host, "PurchaseButton"), "the shop did not slide out of the window");
        // The shop button is still active after sliding out, so it is excepted by name; otherwise
        // Check would report it for leaving the window.
        Check(host, "in play", banner, ["PauseButton", "FireButton", NetworkChecker.RetryButtonName], except: "PurchaseButton");
        AssertFireClearOfTray(host, play, banner);
        AssertLabelsFit(host, "in play");
        // BuildingBox indexes Buildings with BuidingNum, which moves past the last building once
        // the level is won, so take this box before the win.
        AssertBoxesClear(host, "in play", BuildingBox(host, play), "the building");
        AssertBoxesApart(host, "in play");

        play.Place(play.Bombs[1]);
        play.Place(play.Bombs[0]);
        host.RunFrames(30); // the fire button has grown
        AssertFireClearOfTray(host, play, banner);
        play.PressReturn();
        // Four seconds falls inside the count, with the reset buttons shown and the win still to
        // come. A much longer wait would risk measuring the win screen instead.
        host.AdvanceSeconds(4);
        Assert.True(play.Manager.ResetButton!.ActiveInHierarchy);
        Check(host, "during the count", banner, ["FireButton", "ResetButton", "QuickResetButton", "GiveUpButton"], except: "PurchaseButton");
        AssertLabelsFit(host, "during the count");
        // Uses the box taken at level start, because the firing breaks floors and the buttons must
        // keep off the space the whole building filled.
        AssertBoxesClear(host, "during the count", building, "the building");
        AssertBoxesClear(host, "during the count", TrayBox(host, play), "the tray");

        host.ClickUi("PauseButton");
        // The level's own controls lie beneath this canvas, so the check is narrowed to it;
        // comparing both layers would report overlaps that the player never meets.
        Check(host, "paused", banner, ["ResumeButton", "SoundButton", "FullScreenButton", "PauseMapButton", "QuitButton"], only: "Pause Canvas");
        AssertLabelsFit(host, "paused", only: "Pause Canvas");
        host.ClickUi("ResumeButton");
        host.AdvanceSeconds(5);
        Assert.True(GameManager.IsGameWin);
        Check(host, "won", banner, ["NextButton", WatchAgainOffer.ButtonName], only: "GameWinPanel");
        AssertLabelClear(host, "won", "Stars Summary", only: "GameWinPanel");
        AssertLabelsFit(host, "won", only: "GameWinPanel");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_failed_count_keeps_its_buttons_off_the_building_and_the_tray_and_the_failure_panel_and_settings_fit(int width, int height)
    {
        LevelScript play = CountOnLevelSeven(width, height, out (Vector2, Vector2) building);
        GameHost host = play.Host;
        float banner = host.Engine.Screen.ReservedBottomPixels;
        // One bomb has gone off and the building stands, so the player has to choose between
        // firing again, resetting and giving up, with all four buttons on screen together.
        Check(host, "still standing", banner, ["FireButton", "ResetButton", "QuickResetButton", "GiveUpButton"], except: "PurchaseButton");
        AssertLabelsFit(host, "still standing");
        AssertBoxesClear(host, "still standing", building, "the building");
        AssertBoxesClear(host, "still standing", TrayBox(host, play), "the tray");
        AssertBoxesApart(host, "still standing");

        host.ClickUi("GiveUpButton");
        host.AdvanceSeconds(1);
        Assert.True(play.Manager.GameOverPanel!.ActiveInHierarchy, "giving up did not show the failure panel");
        Check(host, "failed", banner, ["RetryButton"], only: "GameOverPanel");
        AssertLabelsFit(host, "failed", only: "GameOverPanel");

        host.ClickUi("RetryButton");
        // Gives the retried level two frames to come up before its pause button is clicked.
        host.RunFrames(2);
        host.ClickUi("PauseButton");
        host.ClickUi("SettingsButton");
        Assert.True(host.Find<SettingsPage>().IsOpen);
        Check(host, "settings", banner, [SettingsPageBuilder.BackButtonName, SettingsPageBuilder.ClearButtonName], only: SettingsPageBuilder.PanelName);
        AssertLabelsFit(host, "settings", only: SettingsPageBuilder.PanelName);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_map_and_its_settings_fit_the_window(int width, int height)
    {
        var host = new GameHost();
        host.Engine.Screen.Width = width;
        host.Engine.Screen.Height = height;
        // OpenMap starts the game on the map instead of in a level, so no LevelScript is needed
        // here.
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, OpenMap = true });
        host.RunFrames(2);
        float banner = host.Engine.Screen.ReservedBottomPixels;
        Check(host, "on the map", banner, ["MapSettingsButton"]);
        AssertLabelsFit(host, "on the map");

        host.ClickUi("MapSettingsButton");
        Assert.True(host.Find<SettingsPage>().IsOpen);
        Check(host, "map settings", banner, [SettingsPageBuilder.BackButtonName], only: SettingsPageBuilder.PanelName);
        AssertLabelsFit(host, "map settings", only: SettingsPageBuilder.PanelName);
    }

    /// <summary>Every label shown (under <paramref name="only"/>, when a panel covers the rest) is drawn at least
    /// 12 pixels high and fits its box at that size, inside the window.</summary>
    private static void AssertLabelsFit(GameHost host, string when, string? only = null)
    {
        Screen screen = host.Engine.Screen;
        foreach (SceneObject o in host.Engine.Canvases().SelectMany(c => Descendants(c.SceneObject)))
        {
            // Labels that draw nothing are passed over: disabled ones, empty ones and those faded
            // to an alpha of 0.003 or less.
            if (o.GetComponent<Text>() is not { IsActiveAndEnabled: true } text || text.Value.Length == 0 || text.Color.A <= 0.003f)
                continue;
            if (only != null && !Ancestry(o).Any(a => a.Name == only))
                continue;
            (Vector2 min, Vector2 max) = o.GetComponent<UiRect>()!.ScreenRect();
            // Skips a label only when it lies wholly outside. One that spans 530 to 560 in a 540
            // pixel window is kept, and fails the window check below.
            if (max.X <= 0 || min.X >= screen.Width || max.Y <= 0 || min.Y >= screen.Height)
                continue; // slid out of the window
            float size = text.DrawnPixelSize();
            Assert.True(size >= Text.MinPixels, $"{when}: \"{text.Value}\" ({o.Name}) is drawn {size} px high");
            // The size tested is the one actually drawn, so a label passes only if it is both
            // large enough to read and small enough for its box.
            Assert.True(text.Fits(size, max - min), $"{when}: \"{text.Value}\" ({o.Name}) at {size} px spills out of its {max - min} px box");
            // Half a pixel of slack on each side absorbs rounding in the projected rectangle.
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= screen.Width + 0.5f && max.Y <= screen.Height + 0.5f,
                $"{when}: \"{text.Value}\" ({o.Name}) {min}-{max} leaves the {screen.Width} x {screen.Height} window");
        }
    }

    /// <summary>No shown control, and no box that holds a label (a panel, a pill, a card), covers
    /// <paramref name="area"/>; panels stretched over the whole canvas own the screen and are left out.</summary>
    private static void AssertBoxesClear(GameHost host, string when, (Vector2 Min, Vector2 Max) area, string what)
    {
        foreach ((SceneObject o, Vector2 min, Vector2 max) in Boxes(host))
        {
            // Two rectangles overlap when their spans cross on both axes. A box ending at X = 100
            // does not overlap an area starting at X = 100.
            bool overlap = min.X < area.Max.X && area.Min.X < max.X && min.Y < area.Max.Y && area.Min.Y < max.Y;
            Assert.False(overlap, $"{when}: {o.Name} {min}-{max} covers {what} {area.Min}-{area.Max}");
        }
    }

    /// <summary>No two of those boxes overlap, unless one holds the other.</summary>
    private static void AssertBoxesApart(GameHost host, string when)
    {
        // Copied into a list because Boxes is lazy, and the pair loops below would otherwise walk
        // the canvases again for every index.
        List<(SceneObject O, Vector2 Min, Vector2 Max)> boxes = [.. Boxes(host)];
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // A button on its own panel overlaps it by design. Either of the two may be the
                // outer one, so the parent chain is searched both ways.
                if (Ancestry(a.O).Contains(b.O) || Ancestry(b.O).Contains(a.O))
                    continue;
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{when}: {a.O.Name} {a.Min}-{a.Max} overlaps {b.O.Name} {b.Min}-{b.Max}");
            }
        }
    }

    /// <summary>The shown controls and captioned boxes in the window, outside the panels that own the screen.</summary>
    private static IEnumerable<(SceneObject O, Vector2 Min, Vector2 Max)> Boxes(GameHost host)
    {
        foreach (SceneObject o in host.Engine.Canvases().SelectMany(c => Descendants(c.SceneObject)))
        {
            // A stretched element is dropped here, as are hidden objects, the banner and objects
            // without a UiRect.
            if (!o.ActiveInHierarchy || o.Name == LocalAdNetwork.BannerObjectName || o.GetComponent<UiRect>() is not { Stretch: false } rect)
                continue;
            // An image counts only when a shown, non-empty label sits somewhere beneath it. A
            // picture without a caption is treated as decoration and is not reported.
            bool box = o.GetComponent<Button>() is { IsActiveAndEnabled: true }
                || (o.GetComponent<Image>() is { IsActiveAndEnabled: true } && Descendants(o).Any(d => d.ActiveInHierarchy && d.GetComponent<Text>() is { Value.Length: > 0 }));
            // Content of a stretched panel is left out too, so full-screen panels have to be
            // checked through Check and AssertLabelsFit with their name as the filter.
            if (!box || Ancestry(o).Any(a => a.GetComponent<UiRect>() is { Stretch: true }))
                continue;
            (Vector2 min, Vector2 max) = rect.ScreenRect();
            if (max.X <= 0 || min.X >= host.Engine.Screen.Width || max.Y <= 0 || min.Y >= host.Engine.Screen.Height)
                continue; // slid out of the window
            yield return (o, min, max);
        }
    }

    /// <summary>The window rectangle the current building's floors cover.</summary>
    private static (Vector2 Min, Vector2 Max) BuildingBox(GameHost host, LevelScript play) =>
        Union(play.Manager.Buildings[play.Manager.BuidingNum].SubLevelsList.Select(f => host.ScreenBoxOf(f.SceneObject)));

    /// <summary>The window rectangle of the tray: its board and the bombs waiting on it.</summary>
    private static (Vector2 Min, Vector2 Max) TrayBox(GameHost host, LevelScript play)
    {
        // Single throws if the board is missing or present twice, so a renamed board breaks the
        // test instead of shrinking the tray box.
        SceneObject board = host.Scene.Objects.Single(o => o.Name == "Tray Board");
        var corners = new List<(Vector2, Vector2)>();
        for (int corner = 0; corner < 8; corner++)
        {
            // The three bits of the counter pick the sides of a unit cube: corner 5 is binary 101,
            // giving (0.5, -0.5, 0.5). TransformPoint then applies the board's own size and
            // position.
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            Vector2 p = host.ScreenPointOf(board.TransformPoint(local));
            // A single point is stored as a box whose minimum and maximum are equal, so that Union
            // can merge it with the bomb boxes.
            corners.Add((p, p));
        }

        // Bombs stuck to the building are filtered out; they would stretch the box from the tray
        // up to the building.
        return Union(corners.Concat(play.Manager.BombList.Where(InTray).Select(host.ScreenBoxOf)));
    }

    /// <summary>
    /// The fold starts from an inside-out box, so the first real box replaces both corners. An
    /// empty sequence returns that inside-out box, which overlaps nothing.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Union(IEnumerable<(Vector2 Min, Vector2 Max)> boxes) =>
        boxes.Aggregate((new Vector2(float.MaxValue), new Vector2(float.MinValue)), (u, b) => (Vector2.Min(u.Item1, b.Min), Vector2.Max(u.Item2, b.Max)));

    /// <summary>The label's text, when it has some, sits on no shown control under <paramref name="only"/>.</summary>
    private static void AssertLabelClear(GameHost host, string when, string label, string only)
    {
        SceneObject text = host.AllNamed(label).Single();
        // Checked first, because a hidden label could keep clear of every button and still be
        // useless to the player.
        Assert.True(text.ActiveInHierarchy, $"{when}: {label} is not shown");
        (Vector2 lMin, Vector2 lMax) = text.GetComponent<UiRect>()!.ScreenRect();
        foreach (SceneObject o in host.Engine.Canvases().SelectMany(c => Descendants(c.SceneObject)))
        {
            if (o.GetComponent<Button>() is not { IsActiveAndEnabled: true } || !Ancestry(o).Any(a => a.Name == only))
                continue;
            (Vector2 min, Vector2 max) = o.GetComponent<UiRect>()!.ScreenRect();
            bool overlap = min.X < lMax.X && lMin.X < max.X && min.Y < lMax.Y && lMin.Y < max.Y;
            Assert.False(overlap, $"{when}: {label} {lMin}-{lMax} runs into {o.Name} {min}-{max}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_bombs_left_in_the_tray_stay_clear_of_the_reset_buttons_during_the_count_and_after_a_reset(int width, int height)
    {
        LevelScript play = CountOnLevelSeven(width, height, out _);
        GameHost host = play.Host;
        // One bomb has been placed and fired, so one slot fewer than TraySlots is expected to be
        // filled.
        AssertNoControlOverTray(host, play, "during the count", expectedInTray: LevelFileLoader.TraySlots - 1);

        host.ClickUi("ResetButton");
        // The rewind flag alone is not enough: it can still be down just after the click. At that
        // moment the tray is one bomb short, so the count keeps the wait going.
        host.RunUntil(() => !GameManager.IsRevinding && play.Manager.BombList.Count(InTray) == LevelFileLoader.TraySlots, 1200, "the bombs back in the tray");
        // Lets the returned bombs and the buttons come to rest, so that their final places are
        // measured.
        host.AdvanceSeconds(1);
        AssertNoControlOverTray(host, play, "after the reset", expectedInTray: LevelFileLoader.TraySlots);
    }

    [Theory]
    [InlineData(1, 7, 540, 960)]
    [InlineData(7, 7, 540, 960)]
    [InlineData(7, 9, 1200, 640)]
    [InlineData(2, 0, 960, 540)]
    public void The_bombs_in_the_tray_lie_side_by_side_whatever_model_they_wear(int level, int tier, int width, int height)
    {
        var host = new GameHost();
        // Saved before the level is built, so that the bombs are created with the model belonging
        // to this tier.
        host.Prefs.SetInt(SaveKeys.PurchaseIndex, tier);
        host.Engine.Screen.Width = width;
        host.Engine.Screen.Height = height;
        var play = new LevelScript(level, host);
        host.RunFrames(2);

        // Measures the visible parts of the model with DrawnBox, since the models differ in shape
        // from tier to tier.
        List<(Vector2 Min, Vector2 Max)> drawn = [.. play.Bombs.Select(b => DrawnBox(host, b))];
        Assert.Equal(play.Bombs.Count, drawn.Count);
        for (int i = 0; i < drawn.Count; i++)
        {
            Assert.True(drawn[i].Min.X >= 0 && drawn[i].Max.X <= width, $"bomb {i} {drawn[i].Min}-{drawn[i].Max} leaves the window");
            for (int j = i + 1; j < drawn.Count; j++)
            {
                // Compares X alone, which is stricter than a rectangle test: two bombs at
                // different heights in the same column would still fail.
                bool overlap = drawn[i].Min.X < drawn[j].Max.X && drawn[j].Min.X < drawn[i].Max.X;
                Assert.False(overlap, $"bombs {i} {drawn[i].Min}-{drawn[i].Max} and {j} {drawn[j].Min}-{drawn[j].Max} overlap at tier {tier}");
            }
        }
    }

    /// <summary>The window rectangle the shown parts of a bomb's model cover.</summary>
    private static (Vector2 Min, Vector2 Max) DrawnBox(GameHost host, SceneObject bomb)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Only active objects named Part contribute, so hidden parts do not widen the box.
        foreach (MeshRenderer r in Descendants(bomb).Where(o => o.ActiveInHierarchy && o.Name == "Part").Select(o => o.GetComponent<MeshRenderer>()!))
        {
            (Vector3 lo, Vector3 hi) = r.Mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                // All eight corners of the mesh bounds are projected, again one bit per axis.
                // Under rotation and perspective, the two extreme corners alone need not give the
                // extremes on screen.
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                Vector2 screen = host.ScreenPointOf(r.SceneObject.TransformPoint(p));
                (min, max) = (Vector2.Min(min, screen), Vector2.Max(max, screen));
            }
        }

        return (min, max);
    }

    /// <summary>
    /// A bomb without a DragObject fails the pattern and so does not count as waiting.
    /// </summary>
    private static bool InTray(SceneObject bomb) => bomb.ActiveInHierarchy && bomb.GetComponent<DragObject>() is { isDropped: false };

    /// <summary>No shown control covers a bomb waiting in the tray: a press there must pick the bomb up.</summary>
    private static void AssertNoControlOverTray(GameHost host, LevelScript play, string when, int expectedInTray)
    {
        List<SceneObject> tray = [.. play.Manager.BombList.Where(InTray)];
        // The count is pinned before the loop, because an empty tray would otherwise pass without
        // a single comparison.
        Assert.Equal(expectedInTray, tray.Count);
        foreach (SceneObject bomb in tray)
        {
            (Vector2 bMin, Vector2 bMax) = host.ScreenBoxOf(bomb);
            foreach (SceneObject o in host.Engine.Canvases().SelectMany(c => Descendants(c.SceneObject)))
            {
                if (o.GetComponent<Button>() is not { IsActiveAndEnabled: true } || o.Name == LocalAdNetwork.BannerObjectName)
                    continue;
                (Vector2 min, Vector2 max) = o.GetComponent<UiRect>()!.ScreenRect();
                bool overlap = min.X < bMax.X && bMin.X < max.X && min.Y < bMax.Y && bMin.Y < max.Y;
                Assert.False(overlap, $"{when}: {o.Name} {min}-{max} covers {bomb.Name} {bMin}-{bMax}");
            }

            Vector2 centre = host.ScreenPointOf(bomb.Position);
            // The loop above looks at buttons alone. This asks the engine for whatever UI lies at
            // the bomb's centre, where a press has to reach the bomb itself.
            Assert.Empty(host.Engine.UiElementsAt(centre));
        }
    }

    /// <summary>Checks the pressable controls that are shown (under <paramref name="only"/>, when a panel covers
    /// the rest), among them the <paramref name="expected"/> ones.</summary>
    private static void Check(GameHost host, string when, float banner, string[] expected, string? except = null, string? only = null)
    {
        Screen screen = host.Engine.Screen;
        List<(string Name, Vector2 Min, Vector2 Max)> controls = [];
        foreach (SceneObject o in host.Engine.Canvases().SelectMany(c => Descendants(c.SceneObject)))
        {
            // Interactable is not consulted, so a button that is shown but locked must fit and
            // keep clear like the others.
            if (o.GetComponent<Button>() is not { IsActiveAndEnabled: true } || o.Name == except || o.Name == LocalAdNetwork.BannerObjectName)
                continue;
            if (only != null && !Ancestry(o).Any(a => a.Name == only))
                continue;
            (Vector2 min, Vector2 max) = o.GetComponent<UiRect>()!.ScreenRect();
            controls.Add((o.Name, min, max));
        }

        // Comes before the geometry, so that a control which vanished is reported by name instead
        // of dropping silently out of the comparisons.
        Assert.All(expected, name => Assert.True(controls.Any(c => c.Name == name), $"{when}: {name} is not shown"));
        foreach ((string name, Vector2 min, Vector2 max) in controls)
        {
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= screen.Width && max.Y <= screen.Height,
                $"{when}: {name} {min}-{max} leaves the {screen.Width} x {screen.Height} window");
            // With a 96 pixel banner in a 960 pixel window, a control may reach down to 864.5,
            // half a pixel being allowed for rounding.
            Assert.True(max.Y <= screen.Height - banner + 0.5f, $"{when}: {name} reaches {max.Y}, under the banner from {screen.Height - banner}");
        }

        for (int i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once. Unlike AssertBoxesApart, nesting is no
            // excuse here: a button inside another button fails.
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{when}: {a.Name} {a.Min}-{a.Max} overlaps {b.Name} {b.Min}-{b.Max}");
            }
        }
    }

    /// <summary>The fire button covers none of the bombs still in the tray, and those stay clear of the banner.</summary>
    private static void AssertFireClearOfTray(GameHost host, LevelScript play, float banner)
    {
        (Vector2 min, Vector2 max) = play.Manager.FireButton!.ScreenRect();
        // Covers whatever BombList holds at the time of the call, so the result depends on how
        // many bombs are still unplaced.
        foreach (SceneObject bomb in play.Manager.BombList)
        {
            (Vector2 bMin, Vector2 bMax) = host.ScreenBoxOf(bomb);
            bool overlap = min.X < bMax.X && bMin.X < max.X && min.Y < bMax.Y && bMin.Y < max.Y;
            Assert.False(overlap, $"the fire button {min}-{max} covers {bomb.Name} {bMin}-{bMax}");
            Assert.True(bMax.Y <= host.Engine.Screen.Height - banner, $"{bomb.Name} reaches {bMax.Y}, under the banner");
        }
    }

    /// <summary>The UI element named <paramref name="name"/> covers no part of <paramref name="obj"/> on screen.</summary>
    private static void AssertClearOf(GameHost host, string name, SceneObject obj, string what)
    {
        (Vector2 min, Vector2 max) = host.FindObject(name).GetComponent<UiRect>()!.ScreenRect();
        (Vector2 oMin, Vector2 oMax) = host.ScreenBoxOf(obj);
        bool overlap = min.X < oMax.X && oMin.X < max.X && min.Y < oMax.Y && oMin.Y < max.Y;
        Assert.False(overlap, $"{name} {min}-{max} covers {what} {oMin}-{oMax}");
    }

    private static bool Outside(GameHost host, string name)
    {
        (Vector2 min, Vector2 max) = host.AllNamed(name).Single().GetComponent<UiRect>()!.ScreenRect();
        // Being wholly past one edge is enough, and touching it counts: in a 540 pixel window, a
        // box starting at X = 540 is outside.
        return max.X <= 0 || min.X >= host.Engine.Screen.Width || max.Y <= 0 || min.Y >= host.Engine.Screen.Height;
    }

    /// <summary>
    /// Yields a parent before its children and leaves out the starting object. If A holds B and D,
    /// and B holds C, the order from A is B, C, D.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// Starts with the object itself and ends at the root, so a filter on a panel's name matches
    /// the panel as well as its contents.
    /// </summary>
    private static IEnumerable<SceneObject> Ancestry(SceneObject o)
    {
        for (SceneObject? a = o; a != null; a = a.Parent)
            yield return a;
    }

    /// <summary>
    /// Level 7 at the given size, one bomb fired and the count's buttons grown in. Four bombs wait in the tray beside
    /// those buttons; one cannot bring the building down. The building's box is taken before the firing.
    /// </summary>
    private static LevelScript CountOnLevelSeven(int width, int height, out (Vector2, Vector2) building)
    {
        var host = new GameHost();
        host.Engine.Screen.Width = width;
        host.Engine.Screen.Height = height;
        var play = new LevelScript(7, host);
        play.TapToStart();
        host.AdvanceSeconds(1.2);
        // Has to come before the bomb is fired, while the floors are whole; callers then hold the
        // buttons to this undamaged outline.
        building = BuildingBox(host, play);
        play.Place(play.Bombs[0]);
        play.PressReturn();
        // Both conditions are needed, because the reset button is already interactable while it is
        // still hidden before a firing.
        host.RunUntil(() => play.Manager.ResetButtonRef is { Interactable: true } && play.Manager.ResetButton!.ActiveInHierarchy, 600, "the reset button");
        host.AdvanceSeconds(1); // it has grown to its full size
        return play;
    }
}
