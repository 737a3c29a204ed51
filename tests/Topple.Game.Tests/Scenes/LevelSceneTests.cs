/*
 * Builds levels on the headless host and checks that the scene matches its level file and is wired
 * for play. Some tests load the shipped levels and compare counts, colours, camera and picking
 * rays with the file; others use LevelFileTests.Minimal, whose small numbers let fragments, shells
 * and bombs be checked one by one. The last test covers GameSetup.Install, which registers the
 * scenes and returns the index to open. The checks often rely on child order and object names, so
 * a change to the scene builder can break them without changing how the level looks.
 */
using System.Globalization;
using System.Numerics;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Game.Tests.Scenes;

public sealed class LevelSceneTests
{
    /// <summary>
    /// Listed by hand, while the test for repeated buildings runs up to GameSetup.LevelCount; a new
    /// level has to be added here as well.
    /// </summary>
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_file_loads_and_builds_a_playable_scene(int level)
    {
        var host = new GameHost();
        // Loaded separately from the scene, so the expected values come straight from the file and
        // not from the objects under test.
        LevelFile file = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, level));

        host.StartLevel(level);
        host.RunFrame();

        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), host.Scene.Name);
        // Even one warning while loading fails the level, not just errors.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
        GameManager gm = host.Find<GameManager>();
        CamPosManager cams = gm.GetComponent<CamPosManager>()!;
        Assert.Equal(file.Buildings!.Count, gm.Buildings.Count);
        Assert.Equal(file.Buildings.Select(b => b.TargetDestroy!.Value), gm.TargetDestroy);
        Assert.Equal(gm.Buildings.Count, cams.camDetails.Length);
        // Bombs belong to viewpoints in the scene but form a single list in the file, hence the
        // sum.
        Assert.Equal(file.Bombs!.Count, cams.camDetails.Sum(c => c.Bomb.Count));
        Assert.Equal(file.TransitionTime, cams.TransitionTime);
        Assert.Same(host.Engine.MainCamera, cams.MainCam);
        // The main camera hangs under the pivot and so follows its movement; its first child must
        // be another camera, whereas the depth camera has no parent.
        Assert.Same(cams.PivotPoint, cams.MainCam!.SceneObject.Parent);
        Assert.NotNull(cams.MainCam.SceneObject.GetChild(0).GetComponent<Camera>());
        Assert.Null(cams.DepthCam!.SceneObject.Parent);
        Assert.Equal(file.RotSpeed, cams.PivotPoint!.GetComponent<PlayerController>()!.RotSpeed);
        Assert.Equal(LevelFileLoader.ParseColor(file.SkyColor!), cams.MainCam.Background);
        for (int i = 0; i < gm.Buildings.Count; i++)
        {
            Assert.Equal(i, gm.Buildings[i].ThisBuildingNumber);
            Assert.Equal(file.Buildings[i].Floors!.Sum(LevelFileLoader.FragmentCount), gm.Buildings[i].FragmentCount());
        }

        // The camera looks at the first building and sees its tray.
        Vector3 building = cams.camDetails[0].Targets!.Position;
        // The screen is 540 x 960. The building only has to be on it, while the tray bombs must
        // keep 20 clear of each side and lie between 600 and 940 in Y.
        Vector3 onScreen = cams.MainCam.WorldToScreenPoint(building);
        Assert.InRange(onScreen.X, 0, 540);
        Assert.InRange(onScreen.Y, 0, 960);
        foreach (SceneObject bomb in cams.camDetails[0].Bomb)
        {
            Vector3 p = cams.MainCam.WorldToScreenPoint(bomb.Position);
            Assert.InRange(p.X, 20, 520);
            Assert.InRange(p.Y, 600, 940);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_drag_ray_meets_something_anywhere_on_screen_and_every_tray_bomb_can_be_picked(int level)
    {
        var host = new GameHost();
        host.StartLevel(level);
        host.RunFrame();
        Camera camera = host.Engine.MainCamera!;
        // The first bomb's mask stands in for the others, so this assumes that the bombs of a
        // level share one.
        LayerMask drag = host.Engine.FindObjectsWithTag("TNT")[0].GetComponent<DragObject>()!.layerMask;

        // Covers the screen edges too: 7 columns by 9 rows, 63 rays. A ray that hit nothing would
        // leave a dragged bomb without a place to go.
        for (float x = 0; x <= 540; x += 90)
        {
            for (float y = 0; y <= 960; y += 120)
                Assert.True(host.Engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(x, y)), 1000f, drag, out _), $"the drag ray through ({x}, {y}) meets nothing");
        }

        foreach (SceneObject bomb in host.Engine.FindObjectsWithTag("TNT"))
        {
            // Uses all layers, unlike the drag mask, which leaves out the bomb's layer. The hit
            // must be the bomb itself, so anything covering it in the tray fails.
            Assert.True(host.Engine.Physics.Raycast(camera.ScreenPointToRay(host.ScreenPointOf(bomb.Position)), 1000f, LayerMask.Everything, out RaycastHit hit));
            Assert.Same(bomb, hit.SceneObject);
        }

        // Aims at the middle of the ground floor: the drag ray must stop on the building and not
        // pass through to what lies behind it.
        Vector2 centre = host.ScreenPointOf(host.Find<BuildingManager>().SubLevelsList[0].SceneObject.Position);
        Assert.True(host.Engine.Physics.Raycast(camera.ScreenPointToRay(centre), 1000f, drag, out RaycastHit onBuilding));
        Assert.Equal(BuildingManager.BuildingLayer, onBuilding.SceneObject.Layer);
    }

    [Fact]
    public void Every_level_shows_a_building_of_its_own()
    {
        var shapes = new HashSet<string>();
        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            LevelFile file = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, level));
            BuildingData b = file.Buildings![0];
            // Two levels count as alike if height, floor count, ground-floor width and depth, and
            // colours all agree. Only the first building of each level is compared, and
            // HashSet.Add returns false for a shape already seen.
            string shape = $"{BuildingBuilder.HeightOf(b):0.0}/{b.Floors!.Count}/{b.Floors[0].Size![0]}x{b.Floors[0].Size![2]}/{string.Join(",", b.Colors!)}";
            Assert.True(shapes.Add(shape), $"level {level} repeats a building: {shape}");
        }
    }

    [Fact]
    public void A_building_is_shell_pieces_in_floor_order_holding_inactive_kinematic_fragments()
    {
        var host = new GameHost();
        host.StartLevelFile(LevelFileTests.Minimal);
        BuildingManager building = host.Find<BuildingManager>();

        Assert.Equal(2, building.SubLevelsList.Count);
        Assert.Equal([5, 2], building.SubLevelsList.Select(s => s.Target));
        for (int i = 0; i < building.SubLevelsList.Count; i++)
        {
            SceneObject shell = building.SubLevelsList[i].SceneObject;
            // The position among the siblings must equal the floor number, so no other child may
            // come before the shells.
            Assert.Equal(i, shell.SiblingIndex);
            Assert.Same(building.SceneObject, shell.Parent);
            Assert.Equal(BuildingManager.BuildingLayer, shell.Layer);
            Assert.NotNull(shell.GetComponent<MeshRenderer>());
            Assert.NotNull(shell.GetComponent<BoxCollider>());
            Assert.All(shell.Children, f =>
            {
                // A fresh fragment is hidden, held still by its kinematic body and has its
                // rewinder switched off; the intact shell stands in for it until the floor is hit.
                Assert.False(f.ActiveSelf);
                Assert.Equal(BuildingManager.BuildingLayer, f.Layer);
                Assert.NotNull(f.GetComponent<MeshRenderer>());
                Assert.NotNull(f.GetComponent<BoxCollider>());
                Assert.True(f.GetComponent<Rigidbody>()!.IsKinematic);
                Assert.False(f.GetComponent<Revinding>()!.Enabled);
            });
        }

        // From the grids: 2 x 2 x 2 = 8 and 2 x 1 x 2 = 4.
        Assert.Equal([8, 4], building.SubLevelsList.Select(s => s.SceneObject.ChildCount));
        Assert.NotNull(building.CoinCollector);
        // Two stacked floors of 2 units put the roof at 4.
        Assert.True(building.CoinCollector!.Position.Y > 4f, "the coin floats above the building");
    }

    [Fact]
    public void Fragments_fill_their_floor_with_a_gap_between_neighbours()
    {
        var host = new GameHost();
        host.StartLevelFile(LevelFileTests.Minimal);
        SceneObject shell = host.Find<BuildingManager>().SubLevelsList[0].SceneObject;

        // World boxes of the 2 x 2 x 2 fragments of a 4 x 2 x 4 floor: cells of 2 x 1 x 2.
        var boxes = shell.Children.Select(f => (Centre: f.Position, Half: f.LossyScale / 2)).ToList();
        // A cell measures 4/2 x 2/2 x 4/2, and a fragment takes up only the FragmentFill share of
        // it. The division by 2 gives half sizes, as in the boxes.
        Assert.All(boxes, b => Assert.Equal(new Vector3(2f, 1f, 2f) * BuildingBuilder.FragmentFill / 2, b.Half));
        for (int a = 0; a < boxes.Count; a++)
        {
            for (int b = a + 1; b < boxes.Count; b++)
            {
                // Distance between the centres less both half sizes, per axis. Boxes are apart as
                // soon as one axis is positive, so the largest counts. Vertical neighbours are the
                // tightest: their cells are only 1 high, so the gap there is 1 - FragmentFill, and
                // a fill of 0.95 or more would fail.
                Vector3 gap = Vector3.Abs(boxes[a].Centre - boxes[b].Centre) - boxes[a].Half - boxes[b].Half;
                Assert.True(MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z)) > 0.05f, $"fragments {a} and {b} touch");
            }
        }

        // Starting from the largest float lets the first box replace it; the maximum below starts
        // from the smallest for the same reason.
        Vector3 min = boxes.Aggregate(new Vector3(float.MaxValue), (m, b) => Vector3.Min(m, b.Centre - b.Half));
        Vector3 max = boxes.Aggregate(new Vector3(float.MinValue), (m, b) => Vector3.Max(m, b.Centre + b.Half));
        // The outer fragments also fall a little short of the floor's faces, hence the 0.2
        // tolerance, measured as the distance between corners.
        Assert.Equal(new Vector3(-2f, 0f, -2f), min, new ToleranceComparer(0.2f));
        Assert.Equal(new Vector3(2f, 2f, 2f), max, new ToleranceComparer(0.2f));
    }

    [Fact]
    public void A_bomb_is_a_tagged_object_off_the_building_layer_with_ten_tier_models_and_its_wiring()
    {
        var host = new GameHost();
        // Minimal's bomb uncovers nothing, so floor 1 is added to give the OuterBuilding check
        // below something to find.
        host.StartLevelFile(LevelFileTests.Mutate(LevelFileTests.Minimal, "$.bombs[0].uncovers", "[1]"));
        SceneObject bomb = Assert.Single(host.Engine.FindObjectsWithTag("TNT"));
        BuildingManager building = host.Find<BuildingManager>();

        Assert.NotEqual(BuildingManager.BuildingLayer, bomb.Layer);
        Assert.NotNull(bomb.GetComponent<BoxCollider>());
        TNT tnt = bomb.GetComponent<TNT>()!;
        // The expected number is read from the tier table, so the test follows that file if tiers
        // are added or removed.
        int tiers = TierTable.Load(Path.Combine(GameHost.ContentDirectory, LevelSceneBuilder.TierFileName)).Count;
        Assert.Equal(tiers, tnt.BombModel.Count);
        Assert.All(tnt.BombModel, m => Assert.True(m.ChildCount >= 3));
        Assert.All(tnt.BombModel, m => Assert.All(m.Children.Take(3), p => Assert.NotNull(p.GetComponent<MeshRenderer>())));
        // Only the model of tier 0 may be showing at the start.
        Assert.Equal(Enumerable.Range(0, tiers).Select(t => t == 0), tnt.BombModel.Select(m => m.ActiveSelf));
        // Describes each model by the mesh names and scales of its parts; as many distinct
        // descriptions as tiers means that no two models look the same.
        Assert.Equal(tiers, tnt.BombModel.Select(m => string.Join(";", m.Children.Select(p => $"{p.GetComponent<MeshRenderer>()!.Mesh.Name}{p.LocalScale}"))).Distinct().Count());
        Assert.True(tnt.layerMask.Contains(BuildingManager.BuildingLayer));
        Assert.True(tnt.ExplosionEffect!.SceneObject.Parent == bomb && tnt.Dust!.SceneObject.Parent == bomb);

        DragObject drag = bomb.GetComponent<DragObject>()!;
        // The reset reference is a sibling of the bomb, not its child, so it stays behind when the
        // bomb is dragged away.
        Assert.Same(drag.ResetRef!.Parent, bomb.Parent);
        Assert.Same(bomb.Parent, drag.Parent);
        Assert.False(drag.Outline!.ActiveSelf);
        Assert.Equal([building.SubLevelsList[1].SceneObject], drag.OuterBuilding);
        Assert.True(drag.layerMask.Contains(BuildingManager.BuildingLayer) && drag.layerMask.Contains(LevelSceneBuilder.GroundLayer)
                    && drag.layerMask.Contains(LevelSceneBuilder.BackdropLayer));
        // With its own layer in the mask, the drag ray would hit the bomb being dragged instead of
        // the surface behind it.
        Assert.False(drag.layerMask.Contains(bomb.Layer));
        Assert.Equal(new Vector3(0, 1, -2), bomb.GetComponent<PlacementHint>()!.Point);
    }

    [Fact]
    public void Every_inspector_field_of_the_level_controller_is_wired()
    {
        var host = new GameHost();
        host.StartLevel(5);
        GameManager gm = host.Find<GameManager>();

        // Gathered as plain objects so that a single check catches a reference left null.
        object?[] fields = [gm.Level, gm.bombNumber, gm.tntButton, gm.StartUpPanel, gm.Shop, gm.DepthCam, gm.SliderFiller, gm.Slider,
            gm.ResetButton, gm.ResetButtonRef, gm.FireButton, gm.GameWinPanel, gm.GameOverPanel, gm.Gameresetpanel];
        Assert.All(fields, Assert.NotNull);
        Assert.Equal(3, gm.LevelList.Count);
        Assert.Equal(3, gm.MultiLevelText.Count);
        Assert.Equal(3, gm.Healing.Count);
        Assert.Equal(3, gm.dummeyBuilding.Count);
        Assert.Equal(["face-happy", "face-laugh", "face-cool"], gm.WinEmoji.Select(s => s.Kind));
        Assert.Equal(["face-sad", "face-cry", "face-angry"], gm.LoseEmoji.Select(s => s.Kind));
        // The picture is looked up as the third child of each panel, so the order of a panel's
        // children matters.
        Assert.NotNull(gm.GameWinPanel!.GetChild(2).GetComponent<Image>());
        Assert.NotNull(gm.GameOverPanel!.GetChild(2).GetComponent<Image>());
        Assert.False(gm.GameWinPanel.ActiveSelf || gm.GameOverPanel.ActiveSelf || gm.Gameresetpanel!.ActiveSelf || gm.ResetButton!.ActiveSelf || gm.tntButton!.ActiveSelf);
        Assert.True(gm.Slider!.Filled && gm.SliderFiller!.Filled);
        Assert.True(host.FindObject("MultiLevel").ActiveSelf);

        UIManager ui = host.Find<UIManager>();
        // States are found by name, so renaming one breaks the animation without a compile error.
        Assert.True(ui.AlertTextAnim!.HasState("ShowAlertText") && ui.AlertTextAnim.HasState("HideAlertText"));
        Assert.False(ui.ArrowPointing!.ActiveSelf);
        Assert.True(host.FindObject("Fadder").GetComponent<Animator>()!.HasState("FinishFadding"));
        ShopManager shop = host.Find<ShopManager>();
        Assert.NotNull(shop.PersantageText);
        Assert.NotNull(shop.PriceText);
        Assert.NotNull(shop.ShopAnimation);
        CoinManager coins = host.Find<CoinManager>();
        Assert.NotNull(coins.CoinValue);
        Assert.NotNull(coins.CoinAnim);
        Assert.NotNull(host.Find<AudioManager>());
        PlayerController player = host.Find<PlayerController>();
        // The player starts with the bombs of the first viewpoint only, in the same order.
        Assert.Equal(host.Find<CamPosManager>().camDetails[0].Bomb.Select(b => b.GetComponent<TNT>()), player.Tnts);
        Assert.Equal(3, player.Smoke.Length);
    }

    [Theory]
    [InlineData(null, false, 0)]
    [InlineData(3, false, 3)]
    [InlineData(8, false, 8)]
    [InlineData(null, true, 9)]
    [InlineData(12, false, 0)]
    public void Install_lists_the_scenes_and_names_the_one_to_open(int? level, bool map, int expected)
    {
        var host = new GameHost();

        int index = GameSetup.Install(host.Engine, new GameOptions { ContentDirectory = GameHost.ContentDirectory, StartLevel = level, OpenMap = map });

        // Loading sits at index 0, so a level's number is also its index, and Map comes after the
        // eight levels at 9. No choice at all, or a level that does not exist such as 12, opens
        // Loading.
        Assert.Equal(expected, index);
        // The order matters as much as the names, because Install returns a position in this list.
        Assert.Equal(["Loading", "1", "2", "3", "4", "5", "6", "7", "8", "Map", "Replay", SideLevels.SceneName, Openings.SceneName, LevelEditing.SceneName], Enumerable.Range(0, host.Engine.Scenes.SceneCount).Select(host.Engine.Scenes.NameOf));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Nearly equal vectors must not get different hash codes, and closeness cannot be hashed,
        /// so they all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
