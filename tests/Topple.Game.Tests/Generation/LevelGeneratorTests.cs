/*
 * Checks that generated levels are repeatable, that the level loader accepts them and that they
 * get harder as their number rises. Most tests hand a stored scene's file to
 * LevelGenerator.Generate as the style, then read the returned LevelFile directly or send it
 * through ToJson and Parse, so that what is judged is what a reader of the file would get.
 * Expected values come mostly from DifficultyPlan.For, which ties the generator to the plan
 * instead of to fixed sizes. Generation depends on a number, an attempt, a style and a reach, and
 * the tests vary these to show what each may change.
 */
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Generation;

public sealed class LevelGeneratorTests
{
    private static LevelFile Scene(int scene) => LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, scene));

    /// <summary>
    /// Crosses four level numbers with each scene, so a new scene is covered as soon as
    /// GameSetup.LevelCount grows.
    /// </summary>
    public static TheoryData<int, int> NumbersAndScenes()
    {
        var cases = new TheoryData<int, int>();
        for (int scene = 1; scene <= GameSetup.LevelCount; scene++)
        {
            foreach (int number in new[] { 9, 23, 58, 200 })
                cases.Add(number, scene);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(NumbersAndScenes))]
    public void A_generated_level_is_an_ordinary_valid_level_in_its_scene_style(int number, int scene)
    {
        LevelFile style = Scene(scene);
        string text = LevelGenerator.ToJson(LevelGenerator.Generate(number, 0, style));

        LevelFile level = LevelFileLoader.Parse(text, $"{number}.json");

        Assert.Equal(style.SkyColor, level.SkyColor);
        Assert.Equal(style.GroundColor, level.GroundColor);
        Assert.Equal(style.Buildings!.Count, level.Buildings!.Count);
        // A lone building gets a neighbour where the plan wants one; a row keeps the scene's.
        int neighbours = style.Buildings!.Count == 1 && DifficultyPlan.For(number).Neighbours > 0 ? 1 : style.DummyBuildings?.Count ?? 0;
        // One entry is expected even where the plan wants two neighbours, because a single dummy
        // marked BothSides stands for both. A missing list counts as zero.
        Assert.Equal(neighbours, level.DummyBuildings?.Count ?? 0);
        for (int b = 0; b < level.Buildings.Count; b++)
        {
            Assert.Equal(style.Buildings[b].Position, level.Buildings[b].Position);
            // A bomb's viewpoint is the index of its building. Before TrimBombs runs, each
            // building still has the full maximum.
            Assert.Equal(LevelGenerator.MaxBombsPerBuilding, level.Bombs!.Count(x => x.Viewpoint == b));
        }
    }

    [Fact]
    public void The_same_number_gives_the_same_file_and_other_numbers_or_attempts_give_others()
    {
        LevelFile style = Scene(2);
        string first = LevelGenerator.ToJson(LevelGenerator.Generate(17, 0, style));

        // The scene is loaded again here, so the match can't rest on both calls sharing one style
        // object.
        Assert.Equal(first, LevelGenerator.ToJson(LevelGenerator.Generate(17, 0, Scene(2))));
        Assert.NotEqual(first, LevelGenerator.ToJson(LevelGenerator.Generate(18, 0, style)));
        Assert.NotEqual(first, LevelGenerator.ToJson(LevelGenerator.Generate(17, 1, style)));
    }

    [Fact]
    public void Shapes_vary_across_level_numbers()
    {
        LevelFile style = Scene(1);
        var shapes = new HashSet<string>();
        for (int number = 9; number < 40; number++)
        {
            // Only the first building is compared.
            BuildingData b = LevelGenerator.Generate(number, 0, style).Buildings![0];
            // Widths of the floors from the ground up describe the silhouette.
            shapes.Add(string.Join(",", b.Floors!.SkipLast(1).Select(f => $"{f.Size![0]}@{f.Offset?[0] ?? 0}")));
        }

        // The loop makes 31 levels, so at least 21 must differ and up to ten repeats pass.
        Assert.True(shapes.Count > 20, $"only {shapes.Count} different silhouettes in 31 levels");
    }

    [Fact]
    public void Some_buildings_stand_on_two_supports_with_a_span_across_them()
    {
        int spanned = 0;
        // Shapes on thin supports come only every few levels, so a long run finds enough of them.
        for (int number = 9; number < 200; number++)
        {
            BuildingData b = LevelGenerator.Generate(number, 0, Scene(1)).Buildings![0];
            List<FloorData> floors = b.Floors!;
            if (b.Shape is not ("arch" or "twin towers with bridge" or "stilts"))
                continue;
            spanned++;
            float[] bases = BuildingBuilder.BasesOf(b);
            // A floor marked Beside stands next to the floor before it in the list, so last - 1
            // and last are the final pair of supports. A shape of these names without such a floor
            // would give -1, and the lookup of the left support would throw.
            int last = floors.FindLastIndex(f => f.Beside == true);
            // The floor over the last pair reaches across both supports and stands on them.
            FloorData span = floors[last + 1];
            FloorData left = floors[last - 1], right = floors[last];
            // The span's base must equal the support's base plus the support's height, to three
            // decimals: it neither floats nor sinks in.
            Assert.Equal(bases[last] + right.Size![1], bases[last + 1], 3);
            Assert.True(span.Size![0] >= left.Size![0] + right.Size[0], $"level {number}: the span does not cover both supports");
            // Offsets are floor centres, so half the summed widths is the distance at which the
            // supports would touch. With widths 1 and 1 at offsets -1 and 1, the distance is 2
            // against 1, which leaves an opening of 1.
            Assert.True(right.Offset![0] - left.Offset![0] > (left.Size[0] + right.Size[0]) / 2, $"level {number}: no opening between the supports");
        }

        // Out of 191 levels, these shapes must turn up but stay the exception.
        Assert.InRange(spanned, 5, 40);
    }

    [Fact]
    public void Every_lever_of_the_plan_tightens_with_the_level_number_and_the_levels_follow_it()
    {
        Assert.Equal(1, LevelGenerator.SpareBombs(9));
        Assert.Equal(0, LevelGenerator.SpareBombs(80));
        // The plan stops changing at HardestLevel. The loop below therefore ends with the step
        // into that level, as its strict comparisons would fail on any step beyond it.
        Assert.Equal(DifficultyPlan.For(DifficultyPlan.HardestLevel), DifficultyPlan.For(DifficultyPlan.HardestLevel + 100));
        for (int n = 9; n < DifficultyPlan.HardestLevel; n++)
        {
            DifficultyPlan now = DifficultyPlan.For(n), next = DifficultyPlan.For(n + 1);
            Assert.True(next.WinShare < now.WinShare);
            // These levers may hold still from one level to the next but must not ease, while the
            // ones compared strictly have to move at each step.
            Assert.True(next.SpareBombs <= now.SpareBombs && next.Shields >= now.Shields && next.WantedPar >= now.WantedPar);
            Assert.True(next.FloorStand < now.FloorStand && next.KeepShare < now.KeepShare && next.DummyGapUnits < now.DummyGapUnits);
        }

        Assert.InRange(NeighbourGap(10), DifficultyPlan.For(10).DummyGapUnits - 0.05f, DifficultyPlan.For(10).DummyGapUnits + 0.05f);
        Assert.True(NeighbourGap(10) > NeighbourGap(55));
        // Late levels shield the lower walls of a lone building with hoardings.
        Assert.DoesNotContain(LevelGenerator.Generate(9, 0, Scene(1)).Props!, p => p.Kind == "hoarding");
        // The number of hoardings must be the plan's own, not merely more than on level 9.
        Assert.Equal(DifficultyPlan.For(40).Shields, LevelGenerator.Generate(40, 0, Scene(1)).Props!.Count(p => p.Kind == "hoarding"));
    }

    [Fact]
    public void Later_a_lone_building_has_a_neighbour_then_one_on_each_side_clear_of_it()
    {
        // Count the levels seen with one neighbour and with two, so the test can't pass without
        // having met both cases.
        int one = 0, both = 0;
        for (int number = 9; number <= DifficultyPlan.HardestLevel; number++)
        {
            foreach (int scene in new[] { 1, 2, 6 })
            {
                LevelFile level = LevelFileLoader.Parse(LevelGenerator.ToJson(LevelGenerator.Generate(number, 0, Scene(scene))), $"{number}.json");
                int sides = DifficultyPlan.For(number).Neighbours;
                List<DummyBuildingData> dummies = level.DummyBuildings ?? [];
                if (sides == 0)
                {
                    // Where the plan wants no neighbour, the scene's own dummies stay as they are,
                    // and none may claim both sides.
                    Assert.Equal(Scene(scene).DummyBuildings?.Count ?? 0, dummies.Count);
                    Assert.All(dummies, d => Assert.Null(d.BothSides));
                    continue;
                }

                DummyBuildingData dummy = Assert.Single(dummies);
                // One side is written as null, not false, so the flag is present only when it is
                // true.
                Assert.Equal(sides > 1 ? true : null, dummy.BothSides);
                (one, both) = sides > 1 ? (one, both + 1) : (one + 1, both);
                // Each side's block stands the plan's distance off the building, never in it.
                BuildingData target = level.Buildings![0];
                float half = BuildingBuilder.FootprintOf(target).Width / 2, x = target.Position![0];
                // The second block is the first mirrored about the building's centre: with the
                // building at 1 and the dummy at 4, the mirror is at -2, also 3 away. The gap
                // takes off both half widths, so a building 2 wide and a dummy 1 wide leave 3 - 1
                // - 0.5 = 1.5.
                foreach (float at in sides > 1 ? [dummy.Position![0], 2 * x - dummy.Position[0]] : (float[])[dummy.Position![0]])
                    Assert.InRange(MathF.Abs(at - x) - half - dummy.Size![0] / 2, DifficultyPlan.For(number).DummyGapUnits - 0.05f, DifficultyPlan.For(number).DummyGapUnits + 0.05f);
            }
        }

        Assert.True(one > 0 && both > 0, $"{one} levels with one neighbour, {both} with two");
        Assert.Equal(0, DifficultyPlan.For(9).Neighbours);
        Assert.Equal(2, DifficultyPlan.For(DifficultyPlan.HardestLevel).Neighbours);
    }

    [Fact]
    public void Generated_buildings_are_built_of_four_materials_each_in_its_own_colours_and_the_file_says_which()
    {
        var seen = new HashSet<string>();
        for (int number = 9; number <= 40; number++)
        {
            LevelFile style = Scene(GeneratedLevels.SceneOf(number));
            LevelFile level = LevelFileLoader.Parse(LevelGenerator.ToJson(LevelGenerator.Generate(number, 0, style)), $"{number}.json");
            // As many different materials as buildings means that no two buildings of a level
            // share one.
            Assert.Equal(level.Buildings!.Count, level.Buildings.Select(b => b.Material).Distinct().Count());
            foreach (BuildingData b in level.Buildings)
            {
                int material = FloorMaterial.OfKey(b.Material);
                Assert.True(material >= 0, $"level {number}: {b.Material}");
                Assert.All(b.Colors!, c => Assert.Contains(c, FloorMaterial.ColorsOf(material)));
                // The material's name must also be a Substance name, or Enum.Parse throws and
                // fails the test.
                Assert.Equal(Enum.Parse<Substance>(FloorMaterial.Names[material]), FloorMaterial.SubstanceOf(b, b.Floors![0]));
                seen.Add(b.Material!);
            }

            // MaterialOf takes no attempt, so a retry of the same level, here attempt 5, has to
            // keep the first building's material.
            Assert.Equal(LevelGenerator.MaterialOf(number, 0), FloorMaterial.OfKey(LevelGenerator.Generate(number, 5, style).Buildings![0].Material));
            Assert.NotEqual(LevelGenerator.MaterialOf(number - 1, 0), LevelGenerator.MaterialOf(number, 0));
        }

        // Sorted because a set has no order of its own. Equality demands all four materials and no
        // fifth.
        Assert.Equal(["brick", "concrete", "glass", "timber"], seen.Order());
    }

    [Fact]
    public void At_least_ten_shapes_and_no_level_shares_a_shape_with_the_one_before_it()
    {
        var seen = new HashSet<string>();
        string[]? before = null;
        for (int n = LevelGenerator.FirstGeneratedLevel; n < 200; n++)
        {
            LevelFile style = Scene(GeneratedLevels.SceneOf(n));
            string[] shapes = [.. LevelGenerator.Generate(n, 0, style).Buildings!.Select(b => b.Shape!)];
            // Another attempt may change the building but must keep the same shapes in the same
            // order, or a retry could repeat the shape of the level before.
            Assert.Equal(shapes, LevelGenerator.Generate(n, 3, style).Buildings!.Select(b => b.Shape!));
            Assert.Equal(shapes.Length, shapes.Distinct().Count());
            if (before != null)
                Assert.Empty(shapes.Intersect(before));
            seen.UnionWith(shapes);
            before = shapes;
        }

        Assert.True(seen.Count >= 10, $"only {seen.Count} shapes: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_lone_building_grows_with_the_blast_reach_and_a_row_does_not()
    {
        // Measures twice the farthest reach from the building's centre: a floor 3 wide at offset 1
        // reaches 2.5 to one side and counts as 5.
        static float Widest(LevelFile level) => level.Buildings!.Max(b => b.Floors!.Max(f => f.Size![0] + 2 * MathF.Abs(f.Offset?[0] ?? 0)));
        int grown = 0;
        for (int number = 9; number < 29; number++)
        {
            float near = Widest(LevelGenerator.Generate(number, 0, Scene(1)));
            float far = Widest(LevelGenerator.Generate(number, 0, Scene(1), reach: 2f));
            Assert.True(far >= near, $"level {number}: {far} narrower than {near}");
            if (far > near * 1.5f)
                grown++;
            // Scene 3 is a row of three buildings, where a longer reach must leave the whole file
            // unchanged.
            Assert.Equal(LevelGenerator.ToJson(LevelGenerator.Generate(number, 0, Scene(3))), LevelGenerator.ToJson(LevelGenerator.Generate(number, 0, Scene(3), reach: 2f)));
        }

        // Growth past one and a half times is asked of only half the levels; the others just must
        // not shrink.
        Assert.True(grown >= 10, $"only {grown} of 20 lone buildings grew");
    }

    [Fact]
    public void Trimming_leaves_the_par_and_the_spares_of_each_building()
    {
        LevelFile level = LevelGenerator.Generate(9, 0, Scene(3));
        // Trims the level in place. Level 9 has one spare bomb, so pars of 1, 2 and 4 leave 2, 3
        // and 5.
        LevelGenerator.TrimBombs(level, [1, 2, 4], 9);

        Assert.Equal([2, 3, 5], Enumerable.Range(0, 3).Select(b => level.Bombs!.Count(x => x.Viewpoint == b)));
        // Nothing is asserted on the result: the trimmed level passes if the loader reads it
        // without throwing.
        LevelFileLoader.Parse(LevelGenerator.ToJson(level), "9.json");
    }

    /// <summary>
    /// Measures the clear space between the facing edges of the first building and its first dummy.
    /// The level must have a dummy, or the lookup throws.
    /// </summary>
    private static float NeighbourGap(int number)
    {
        LevelFile level = LevelGenerator.Generate(number, 0, Scene(2));
        DummyBuildingData dummy = level.DummyBuildings![0];
        BuildingData target = level.Buildings![0];
        // The farthest edge of any floor counts: one 2 wide at offset 0.5 reaches 1.5 from the
        // centre.
        float half = target.Floors!.Max(f => f.Size![0] / 2 + MathF.Abs(f.Offset?[0] ?? 0));
        return MathF.Abs(dummy.Position![0] - target.Position![0]) - half - dummy.Size![0] / 2;
    }
}
