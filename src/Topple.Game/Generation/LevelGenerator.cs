using System.Globalization;

namespace Topple.Game;

/// <summary>
/// Makes the levels after the designed ones: new buildings in the style of an existing level scene (its sky,
/// ground, colours, props, number of buildings and whether a neighbour stands beside them). Everything comes
/// from the level number and an attempt counter through an integer generator, and sizes are whole multiples
/// of <see cref="Step"/>, so the same number gives the same file on every machine.
/// </summary>
public static class LevelGenerator
{
    /// <summary>The first level number that is generated rather than designed.</summary>
    public const int FirstGeneratedLevel = GameSetup.LevelCount + 1;

    /// <summary>Bombs a building's tray can hold.</summary>
    public const int MaxBombsPerBuilding = LevelFileLoader.TraySlots;

    /// <summary>Every length is a multiple of this, so floats print the same everywhere.</summary>
    private const double Step = 0.05;

    /// <summary>Most a lone building grows with the blast's reach: past it the camera would stand too far off.</summary>
    private const float MaxGrowth = 2f;

    /// <summary>The shapes a generated building can take.</summary>
    public enum Shape
    {
        /// <summary>Narrow and tall.</summary>
        Tower,

        /// <summary>Floors that step back on one side, like terraces.</summary>
        Stepped,

        /// <summary>A wide low block with an upper part standing on one side.</summary>
        LShaped,

        /// <summary>Few wide floors with long spans.</summary>
        Hall,

        /// <summary>Upper floors wider than the ones that carry them.</summary>
        TopHeavy,

        /// <summary>Two towers side by side, joined high up by a bridge.</summary>
        Bridge,

        /// <summary>A block carried over an opening by two pillars.</summary>
        Arch,

        /// <summary>A tower whose top narrows floor by floor into a spire.</summary>
        Spire,

        /// <summary>Two storeys standing on thin legs over open ground.</summary>
        Stilts,

        /// <summary>A low wide block with a tall thin chimney rising at one end.</summary>
        Chimney,

        /// <summary>Floors that shrink on every side, a stepped pyramid.</summary>
        Ziggurat,

        /// <summary>Two wings and a back range round a courtyard open to the front.</summary>
        Courtyard,
    }

    /// <summary>What each shape is called in a level file.</summary>
    public static string NameOf(Shape shape) => shape switch
    {
        Shape.Tower => "tower",
        Shape.Stepped => "terraces",
        Shape.LShaped => "l-shape",
        Shape.Hall => "hall",
        Shape.TopHeavy => "overhang",
        Shape.Bridge => "twin towers with bridge",
        Shape.Arch => "arch",
        Shape.Spire => "tower with spire",
        Shape.Stilts => "stilts",
        Shape.Chimney => "chimney stack",
        Shape.Ziggurat => "ziggurat",
        _ => "courtyard",
    };

    /// <summary>
    /// The shapes of the buildings of generated level <paramref name="levelNumber"/>, one per building of its scene:
    /// all different, and none the shape of a building of the level before or after. Like the scene, they come from
    /// the number alone (odd numbers draw freely, even ones around their odd neighbours), so every attempt at a
    /// number builds the same shapes.
    /// </summary>
    public static Shape[] ShapesOf(int levelNumber, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MostBuildings);
        if ((levelNumber & 1) != 0 || levelNumber <= FirstGeneratedLevel)
            return Draw(levelNumber, count, []);
        // A neighbour's first shapes are its shapes whatever its scene holds, so the most a scene holds covers them.
        var near = new HashSet<Shape>(Draw(levelNumber - 1, MostBuildings, []));
        if (levelNumber < int.MaxValue)
            near.UnionWith(Draw(levelNumber + 1, MostBuildings, []));
        return Draw(levelNumber, count, near);
    }

    /// <summary>Most buildings a generated level has (the scenes with a row hold three).</summary>
    private const int MostBuildings = 3;

    private static Shape[] Draw(int levelNumber, int count, HashSet<Shape> avoid)
    {
        var random = new Mix(0x5A4E_0000_0000_0000UL ^ (uint)levelNumber);
        var shapes = new List<Shape>();
        // Too few sturdy shapes left beside the neighbours' (rows of three on both sides) opens up the rest.
        Shape[] allowed = levelNumber < FirstSturdyLevel || levelNumber % LightEvery == 0 || avoid.Count + count > Sturdy.Length
            ? Enum.GetValues<Shape>() : Sturdy;
        while (shapes.Count < count)
        {
            Shape shape = allowed[random.Next(allowed.Length)];
            if (!shapes.Contains(shape) && (!avoid.Contains(shape) || avoid.Count + shapes.Count >= allowed.Length))
                shapes.Add(shape);
        }

        return [.. shapes];
    }

    /// <summary>
    /// Shapes whose every floor is broad: one bomb seldom brings them down. Shapes on thin supports (arches, stilts,
    /// bridges, spires) fall to a single blast at a leg, so from <see cref="FirstSturdyLevel"/> on they come only
    /// every <see cref="LightEvery"/>th level, as the run's breathers.
    /// </summary>
    private static readonly Shape[] Sturdy =
        [Shape.Tower, Shape.Stepped, Shape.LShaped, Shape.Hall, Shape.TopHeavy, Shape.Chimney, Shape.Ziggurat, Shape.Courtyard];

    /// <summary>The first level whose shapes are sturdy but on every <see cref="LightEvery"/>th.</summary>
    private const int FirstSturdyLevel = 9;

    private const int LightEvery = 7;

    /// <summary>
    /// What building <paramref name="building"/> of level <paramref name="levelNumber"/> is built of: from the number
    /// alone, as its shapes are; each building of a row another material, and the first never the first of the level
    /// before or after (odd numbers take their first draw, even ones draw again past their odd neighbours').
    /// </summary>
    public static int MaterialOf(int levelNumber, int building)
    {
        int count = FloorMaterial.Names.Length;
        int first = MaterialDraws(levelNumber).First();
        if ((levelNumber & 1) == 0)
        {
            int before = MaterialDraws(levelNumber - 1).First();
            int after = levelNumber < int.MaxValue ? MaterialDraws(levelNumber + 1).First() : before;
            first = MaterialDraws(levelNumber).First(m => m != before && m != after);
        }

        return (first + building) % count;
    }

    private static IEnumerable<int> MaterialDraws(int levelNumber)
    {
        var random = new Mix(0x3A7E_0000_0000_0000UL ^ (uint)levelNumber);
        while (true)
            yield return random.Next(FloorMaterial.Names.Length);
    }

    /// <summary>Bombs above the par the tray holds at this level (see <see cref="DifficultyPlan"/>).</summary>
    public static int SpareBombs(int levelNumber) => DifficultyPlan.For(levelNumber).SpareBombs;

    /// <summary>
    /// Generates level <paramref name="levelNumber"/> in the style of <paramref name="scene"/>; a later
    /// <paramref name="attempt"/> gives another building for the same number, for when one is not winnable.
    /// Every building gets <see cref="MaxBombsPerBuilding"/> bombs; <see cref="TrimBombs"/> cuts them to the
    /// par and the spares once the solver has found the par.
    /// </summary>
    /// <param name="reach">How far the player's tier's blast reaches against the first tier's: a lone building grows
    /// with it, so one stronger bomb does not bring down what one weak bomb could not.</param>
    public static LevelFile Generate(int levelNumber, int attempt, LevelFile scene, float reach = 1f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var random = new Mix(((ulong)(uint)levelNumber << 32) | (uint)attempt);
        DifficultyPlan plan = DifficultyPlan.For(levelNumber);
        int count = scene.Buildings!.Count;
        Shape[] shapes = ShapesOf(levelNumber, count);
        // Neighbouring buildings of a row must not touch; a lone building may spread.
        float grow = count > 1 ? 1f : Math.Clamp(reach, 1f, MaxGrowth);
        float maxWidth = count > 1 ? 7f : 11f * grow;

        var level = new LevelFile
        {
            Name = $"Level {levelNumber.ToString(CultureInfo.InvariantCulture)}",
            SkyColor = scene.SkyColor,
            GroundColor = scene.GroundColor,
            TransitionTime = scene.TransitionTime,
            RotSpeed = scene.RotSpeed,
            CameraHeight = scene.CameraHeight,
            Buildings = [],
            Viewpoints = [],
            Bombs = [],
        };

        float tallest = 0f, widest = 0f;
        for (int b = 0; b < count; b++)
        {
            BuildingData template = scene.Buildings[b];
            BuildingData building = Building(random, shapes[b], template, maxWidth, plan, grow);
            int material = MaterialOf(levelNumber, b);
            IReadOnlyList<string> colors = FloorMaterial.ColorsOf(material);
            int first = random.Next(colors.Count);
            building.Material = FloorMaterial.KeyOf(material);
            building.Colors = [colors[first], colors[(first + 1 + random.Next(colors.Count - 1)) % colors.Count]];
            level.Buildings.Add(building);
            float height = BuildingBuilder.HeightOf(building);
            float[] position = building.Position!;
            tallest = MathF.Max(tallest, height);
            widest = MathF.Max(widest, BuildingBuilder.FootprintOf(building).Width);
            ViewpointData view = scene.Viewpoints![b];
            level.Viewpoints.Add(new ViewpointData
            {
                Name = view.Name,
                Target = [position[0], Snap(height / 2f), position[2]],
                IsHeightChange = false,
                Height = 0,
                IsFieldOfViewChange = false,
                FieldOfView = view.FieldOfView,
                TextMessage = "",
                TextTime = 0,
            });
            AddBombs(level.Bombs, building, b);
        }

        // Multi-building scenes frame the whole row already; a lone building decides how far the camera stands:
        // far enough that its height and width (the view is narrower than it is tall) fill most of the view.
        float fov = scene.Viewpoints![0].FieldOfView ?? 60f;
        float fill = 0.7f * 2f * MathF.Tan(fov * MathF.PI / 360f);
        level.CameraDistance = count > 1
            ? scene.CameraDistance
            : Snap(Math.Clamp(MathF.Max(tallest, widest / PortraitAspect) / fill + widest / 2f, 14f, 75f));

        level.DummyBuildings = Neighbours(random, scene, level, plan);

        level.Props = [.. scene.Props?.Where(p => Clear(p, level)) ?? [], .. Shields(random, level, plan)];
        level.DemoWeakFirst = false;
        return level;
    }

    /// <summary>Leaves each building <paramref name="par"/>[b] plus the level's spare bombs, at most a full tray.</summary>
    public static void TrimBombs(LevelFile level, IReadOnlyList<int> par, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(par);
        int spare = SpareBombs(levelNumber);
        var kept = new List<BombData>();
        for (int b = 0; b < level.Buildings!.Count; b++)
        {
            int keep = Math.Min(MaxBombsPerBuilding, par[b] + spare);
            kept.AddRange(level.Bombs!.Where(x => x.Viewpoint == b).Take(keep));
        }

        level.Bombs = kept;
    }

    /// <summary>The level as the text of an ordinary level file.</summary>
    public static string ToJson(LevelFile level) => LevelFileLoader.ToJson(level, indented: true) + "\n";

    private static BuildingData Building(Mix random, Shape shape, BuildingData template, float maxWidth, DifficultyPlan plan, float grow)
    {
        float width = Snap(Math.Min(maxWidth, grow * shape switch
        {
            Shape.Tower or Shape.Spire => random.Range(3.5f, 5f),
            Shape.Hall => random.Range(8f, 11f),
            Shape.Chimney or Shape.Courtyard or Shape.Ziggurat => random.Range(7f, 10f),
            _ => random.Range(5.5f, 9f),
        }));
        float depth = Snap(shape is Shape.Tower or Shape.Spire ? width
            : shape is Shape.Courtyard or Shape.Ziggurat ? MathF.Sqrt(grow) * random.Range(5.5f, 7f)
            : MathF.Sqrt(grow) * random.Range(3.6f, 5.5f));
        int floors = shape switch
        {
            Shape.Tower or Shape.Spire => 5 + random.Next(4),
            Shape.Hall or Shape.Chimney or Shape.Courtyard => 2 + random.Next(2),
            Shape.Ziggurat => 4 + random.Next(2),
            _ => 3 + random.Next(3),
        };

        var list = new List<FloorData>();
        string? slabColor = template.Floors!.Select(f => f.Color).FirstOrDefault(c => c != null);
        float stand = plan.FloorStand;
        if (shape is Shape.Bridge or Shape.Arch or Shape.Stilts)
        {
            Spanned(list, shape, width, depth, random, stand);
            floors = 0;
        }
        else if (shape == Shape.Courtyard)
        {
            Courtyard(list, floors, width, depth, random, stand);
            floors = 0;
        }

        for (int f = 0; f < floors; f++)
        {
            float t = floors == 1 ? 0f : f / (float)(floors - 1);
            float w = width, d = depth, x = 0f;
            switch (shape)
            {
                case Shape.Stepped:
                    // Each floor loses a bay on the same side, so the weight hangs over one edge.
                    w = Snap(width * (1f - 0.45f * t));
                    x = Snap((width - w) / 2f);
                    break;
                case Shape.LShaped when f > 0:
                    w = Snap(width * 0.45f);
                    x = Snap((width - w) / 2f);
                    break;
                case Shape.TopHeavy:
                    w = Snap(Math.Min(maxWidth, width * (0.7f + 0.45f * t)));
                    break;
                case Shape.Ziggurat:
                    // Every floor steps in on all four sides.
                    w = Snap(width * (1f - 0.6f * t));
                    d = Snap(depth * (1f - 0.6f * t));
                    break;
            }

            float height = Snap(random.Range(1.6f, shape == Shape.Hall ? 2.6f : 2.2f));
            // The ground floor carries everything: it is the strongest, so one blast at its foot is not the whole answer.
            list.Add(Floor(w, height, d, x, random, f == 0 ? stand * GroundStrength : stand));
        }

        switch (shape)
        {
            case Shape.Spire:
                // The spire: ever thinner storeys on the top floor's middle.
                foreach (float share in (float[])[0.6f, 0.38f, 0.2f])
                    list.Add(Floor(Snap(width * share), Snap(random.Range(1.2f, 1.8f)), Snap(width * share), 0f, random, stand));
                break;
            case Shape.Chimney:
            {
                // A tall thin stack at one end of the block's roof.
                float side = Snap(random.Range(1.1f, 1.5f));
                float at = Snap((width - side) / 2f - 0.4f);
                float x = random.Next(2) == 0 ? -at : at;
                int storeys = 4 + random.Next(3);
                for (int k = 0; k < storeys; k++)
                    list.Add(Floor(side, 1.6f, side, x, random, stand));
                break;
            }
        }

        if (shape is not (Shape.Spire or Shape.Chimney))
        {
            // A roof slab ties the top down visually and never stands on its own.
            FloorData top = list[^1];
            list.Add(new FloorData
            {
                Size = [Snap(top.Size![0] + 0.4f), 0.35f, Snap(top.Size[2] + 0.4f)],
                Grid = [Math.Max(1, top.Grid![0] - 1), 1, Math.Max(1, top.Grid[2] - 1)],
                Target = 0,
                Offset = top.Offset,
                Color = slabColor ?? "#F4EFE6",
                // Cast whatever the walls are built of.
                Material = FloorMaterial.KeyOf(FloorMaterial.Concrete),
            });
        }

        int total = list.Sum(LevelFileLoader.FragmentCount);
        return new BuildingData
        {
            Position = template.Position,
            Yaw = 0,
            // Harder levels want more of the building down: fewer fragments may stay up.
            TargetDestroy = Math.Clamp((int)(total * plan.KeepShare), 1, total - 1),
            Colors = template.Colors,
            Floors = list,
            Shape = NameOf(shape),
        };
    }

    /// <summary>
    /// Two wings and a back range round a courtyard open to the camera, storey after storey: the left wing, the right
    /// wing beside it, and the back range beside that, behind both wings.
    /// </summary>
    private static void Courtyard(List<FloorData> list, int storeys, float width, float depth, Mix random, float stand)
    {
        // Depths in tenths, so the halves that place the ranges are exact and the wings meet the back range flush.
        float wing = Snap(width * random.Range(0.26f, 0.32f));
        float whole = Tenths(depth);
        float back = Tenths(whole * random.Range(0.3f, 0.38f));
        float wingDepth = Tenths(whole - back);
        float apart = Snap((width - wing) / 2f);
        float wingZ = Snap(-back / 2f), backZ = Snap(wingDepth / 2f);
        for (int f = 0; f < storeys; f++)
        {
            float height = Snap(random.Range(1.6f, 2.2f));
            FloorData left = Floor(wing, height, wingDepth, -apart, random, stand);
            left.Offset = [-apart, wingZ];
            list.Add(left);
            FloorData right = Floor(wing, height, wingDepth, apart, random, stand);
            right.Offset = [apart, wingZ];
            right.Beside = true;
            list.Add(right);
            FloorData range = Floor(width, height, back, 0f, random, stand);
            range.Offset = [0f, backZ];
            range.Beside = true;
            list.Add(range);
        }
    }

    /// <summary>
    /// Two supports side by side with a span across them: towers of a few floors and a bridge between their tops,
    /// or short pillars under a wide block. Each storey of the supports is a floor and its neighbour beside it.
    /// </summary>
    private static void Spanned(List<FloorData> list, Shape shape, float width, float depth, Mix random, float stand)
    {
        bool bridge = shape == Shape.Bridge, stilts = shape == Shape.Stilts;
        float support = stilts ? Snap(random.Range(0.5f, 0.7f))
            : Snap(width * (bridge ? random.Range(0.3f, 0.38f) : random.Range(0.22f, 0.3f)));
        float apart = Snap((width - support) / 2f);
        int storeys = bridge ? 2 + random.Next(3) : 1;
        for (int f = 0; f < storeys; f++)
        {
            float height = Snap(random.Range(1.6f, bridge ? 2.2f : 2.6f));
            list.Add(Floor(support, height, depth, -apart, random, stand));
            FloorData other = Floor(support, height, depth, apart, random, stand);
            other.Beside = true;
            list.Add(other);
        }

        // The span: a thin bridge for the towers, a full storey or two for the arch.
        int spans = bridge ? 1 : stilts ? 2 : 1 + random.Next(2);
        for (int f = 0; f < spans; f++)
            list.Add(Floor(width, Snap(bridge ? random.Range(1.0f, 1.4f) : random.Range(1.6f, 2.2f)), depth, 0f, random, stand));
    }

    private static FloorData Floor(float width, float height, float depth, float offsetX, Mix random, float stand)
    {
        // Cells of about a metre and a half across and one high, as the designed walls have.
        int nx = Math.Clamp((int)MathF.Round(width / random.Range(1.2f, 1.6f)), 1, 8);
        int ny = height >= 1.7f ? 2 : 1;
        int nz = Math.Clamp((int)MathF.Round(depth / 1.5f), 2, 6);
        int count = nx * ny * nz;
        return new FloorData
        {
            Size = [width, height, depth],
            Grid = [nx, ny, nz],
            Target = Math.Clamp((int)(count * stand), 1, count),
            Offset = offsetX == 0f ? null : [offsetX, 0f],
        };
    }

    private static void AddBombs(List<BombData> bombs, BuildingData building, int viewpoint)
    {
        FloorData ground = building.Floors![0];
        float width = ground.Size![0], front = -ground.Size[2] / 2f;
        float y = Snap(ground.Size[1] / 2f);
        float x0 = ground.Offset?[0] ?? 0f;
        float[] position = building.Position!;
        for (int slot = 0; slot < MaxBombsPerBuilding; slot++)
        {
            float across = (slot - (MaxBombsPerBuilding - 1) / 2f) / MaxBombsPerBuilding * width;
            bombs.Add(new BombData
            {
                Viewpoint = viewpoint,
                Slot = slot,
                Suggested = [Snap(position[0] + x0 + across), y, Snap(position[2] + front)],
            });
        }
    }

    /// <summary>
    /// The scene's neighbours, moved to the plan's distance; a lone building gets one on a random side where the
    /// plan wants one and the scene has none, and its neighbour a twin on the other side where the plan wants two.
    /// </summary>
    private static List<DummyBuildingData>? Neighbours(Mix random, LevelFile scene, LevelFile level, DifficultyPlan plan)
    {
        List<DummyBuildingData> dummies = [.. (scene.DummyBuildings ?? []).Select(d => Dummy(random, d, level.Buildings![d.Guards!.Value], plan))];
        if (level.Buildings!.Count == 1 && plan.Neighbours > 0)
        {
            if (dummies.Count == 0)
            {
                var template = new DummyBuildingData
                {
                    Guards = 0,
                    Position = [random.Next(2) == 0 ? -1f : 1f, 0f, 0.5f],
                    Color = NeighbourColor,
                    MaxDamageCount = NeighbourDamage,
                };
                dummies.Add(Dummy(random, template, level.Buildings[0], plan));
            }

            if (plan.Neighbours > 1)
                dummies[0].BothSides = true;
        }

        return dummies.Count == 0 ? null : dummies;
    }

    /// <summary>Look and damage limit of a neighbour the scene does not have: the designed neighbours' own.</summary>
    private const string NeighbourColor = "#B9B2A6";

    private const int NeighbourDamage = 7;

    private static DummyBuildingData Dummy(Mix random, DummyBuildingData template, BuildingData guarded, DifficultyPlan plan)
    {
        (float width, _) = BuildingBuilder.FootprintOf(guarded);
        float side = MathF.Sign(template.Position![0]) is 0 ? 1f : MathF.Sign(template.Position[0]);
        float dummyWidth = Snap(random.Range(3.4f, 4.6f));
        // The neighbour closes in as levels go on, so a careless blast reaches it.
        float gap = plan.DummyGapUnits;
        float[] at = guarded.Position!;
        return new DummyBuildingData
        {
            Guards = template.Guards,
            Position = [Snap(at[0] + side * (width / 2f + gap + dummyWidth / 2f)), 0f, template.Position[2]],
            Size = [dummyWidth, Snap(random.Range(5.5f, 8f)), 4f],
            Grid = [3, 4 + random.Next(2), 3],
            Color = template.Color,
            MaxDamageCount = template.MaxDamageCount,
        };
    }

    /// <summary>How much less of its fragments the ground floor needs to stand than the floors above it.</summary>
    private const float GroundStrength = 0.6f;

    /// <summary>Width over height of the portrait window the levels are framed for.</summary>
    private const float PortraitAspect = 540f / 960f;

    /// <summary>
    /// Hoardings in front of a lone building's lower walls, as many as the plan says: a bomb cannot be dragged
    /// through them, so the walls behind them are reached only by turning the view.
    /// </summary>
    private static IEnumerable<PropData> Shields(Mix random, LevelFile level, DifficultyPlan plan)
    {
        if (level.Buildings!.Count != 1 || plan.Shields == 0)
            yield break;
        BuildingData building = level.Buildings[0];
        (float width, float depth) = BuildingBuilder.FootprintOf(building);
        float[] at = building.Position!;
        float height = Snap(MathF.Min(2.4f, building.Floors![0].Size![1] + 0.4f));
        for (int i = 0; i < plan.Shields; i++)
        {
            // The first stands before the front's one half, the second before the other, a step further out.
            float side = (i % 2 == 0 ? -1f : 1f) * (random.Next(2) == 0 ? 1f : -1f);
            float span = Snap(width * random.Range(0.45f, 0.6f));
            yield return new PropData
            {
                Kind = "hoarding",
                Position = [Snap(at[0] + side * (width - span) / 4f), 0f, Snap(at[2] - depth / 2f - 1.2f - 0.6f * i)],
                Size = [span, height, 0.3f],
                Color = "#C9A86B",
            };
        }
    }

    /// <summary>A prop stays unless it would stand inside a building or the neighbour.</summary>
    private static bool Clear(PropData prop, LevelFile level)
    {
        if (prop.Kind == "cloud")
            return true;
        float[] p = prop.Position!;
        float reach = MathF.Max(prop.Size![0], prop.Size[2]) / 2f + 1.5f;
        foreach (BuildingData b in level.Buildings!)
        {
            (float w, float d) = BuildingBuilder.FootprintOf(b);
            if (MathF.Abs(p[0] - b.Position![0]) < w / 2f + reach && MathF.Abs(p[2] - b.Position[2]) < d / 2f + reach)
                return false;
        }

        foreach (DummyBuildingData d in level.DummyBuildings ?? [])
        {
            // A twin stands mirrored across its building's centre line.
            float axis = level.Buildings[d.Guards!.Value].Position![0];
            foreach (float x in d.BothSides == true ? [d.Position![0], 2f * axis - d.Position[0]] : (float[])[d.Position![0]])
            {
                if (MathF.Abs(p[0] - x) < d.Size![0] / 2f + reach && MathF.Abs(p[2] - d.Position[2]) < d.Size[2] / 2f + reach)
                    return false;
            }
        }

        return true;
    }

    private static float Tenths(float v) => (float)(Math.Round(v * 10.0) / 10.0);

    // Rounded in double, so the float is the one nearest the decimal and prints as it.
    private static float Snap(float v) => (float)(Math.Round(v / (double)Step) * Step);

    /// <summary>SplitMix64: a tiny generator whose numbers are the same on every platform and runtime.</summary>
    internal sealed class Mix(ulong seed)
    {
        private ulong state = seed ^ 0x9E3779B97F4A7C15UL;

        public int Next(int maxExclusive) => (int)(NextUInt64() % (ulong)maxExclusive);

        /// <summary>A value between the bounds, on a grid of a thousand steps.</summary>
        public float Range(float min, float max) => min + (max - min) * Next(1001) / 1000f;

        private ulong NextUInt64()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
