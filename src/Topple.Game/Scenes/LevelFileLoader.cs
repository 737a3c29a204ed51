using System.Globalization;
using System.Text.Json;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Reads a level file and checks all of it before anything is built, so a broken file never leaves a
/// half-built scene behind. Every problem is reported as a <see cref="LevelFileException"/>.
/// </summary>
public static class LevelFileLoader
{
    /// <summary>Most buildings one level screen can show (three level-number labels).</summary>
    public const int MaxBuildings = 3;

    /// <summary>Keeps a floor's fragment count within what the physics and the reset batches handle well.</summary>
    public const int MaxFragmentsPerFloor = 4096;

    /// <summary>Fragments of one building: the largest benchmark tower (10 floors of 1,000) fits.</summary>
    public const int MaxFragmentsPerBuilding = 10000;

    /// <summary>Fragments of a whole level, its buildings and dummy buildings together: beyond this a level loads
    /// for minutes and the physics crawls.</summary>
    public const int MaxFragmentsPerLevel = 12000;

    /// <summary>Scenery pieces of one level.</summary>
    public const int MaxProps = 100;

    /// <summary>Every position stays this close to the origin in each coordinate, well on the 400-unit ground;
    /// further out a building floats off the ground's edge or leaves the sky empty.</summary>
    public const float MaxWorldUnits = 150f;

    /// <summary>Largest edge of a floor, a dummy building or a camera distance: the camera must still frame it and
    /// the physics engine's bounding boxes stay sane.</summary>
    public const float MaxSizeUnits = 100f;

    /// <summary>Smallest edge of a fragment: thinner pieces tunnel through each other and vanish from view.</summary>
    public const float MinFragmentUnits = 0.05f;

    /// <summary>Tray slots under the camera.</summary>
    public const int TraySlots = 5;

    /// <summary>The one set of options level text is read and written with: what the loader reads is what the
    /// generator, the solver's cuts and the tests write.</summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 16,
    };

    private static readonly JsonSerializerOptions IndentedOptions = new(Options) { WriteIndented = true };

    /// <summary>The level as level text; <paramref name="indented"/> lays it out as the level files are.</summary>
    public static string ToJson(LevelFile level, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(level);
        return JsonSerializer.Serialize(level, indented ? IndentedOptions : Options);
    }

    /// <summary>A deep copy of <paramref name="level"/>, to be cut or changed without touching the original.</summary>
    public static LevelFile Copy(LevelFile level) => JsonSerializer.Deserialize<LevelFile>(ToJson(level), Options)!;

    /// <summary>The file of level scene <paramref name="level"/> in a content folder.</summary>
    public static string PathOf(string contentDirectory, int level) =>
        Path.Combine(contentDirectory, "levels", level.ToString(CultureInfo.InvariantCulture) + ".json");

    public static LevelFile Load(string path)
    {
        // Messages carry the bare file name, without its folder.
        string file = Path.GetFileName(path);
        FileRead read = SafeFile.ReadText(path);
        // The last arm takes every status but Read and Missing, so a status added to the enum
        // later is reported as a failure and never parsed.
        return read.Status switch
        {
            FileReadStatus.Read => Parse(read.Text, file),
            FileReadStatus.Missing => throw new LevelFileException(file, "$", "does not exist"),
            _ => throw new LevelFileException(file, "$", read.Problem),
        };
    }

    /// <summary>Parses and validates level text; <paramref name="file"/> names it in messages.</summary>
    public static LevelFile Parse(string json, string file)
    {
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(json, Options);
        }
        catch (JsonException e)
        {
            // Brings the serializer's path into the form the Checker uses: "$.buildings[0].yaw"
            // becomes "buildings[0].yaw". A null path or a bare "$" stands for the whole file.
            string field = e.Path is null or "$" ? "$" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path;
            throw new LevelFileException(file, field, Describe(e), e);
        }

        // The JSON text null is valid and deserializes to a null reference without an exception,
        // so it needs its own test.
        if (level == null)
            throw new LevelFileException(file, "$", "the file holds no level");
        new Checker(file).Level(level);
        return level;
    }

    /// <summary>
    /// Recognises two cases by the English wording of the serializer's message. If that wording
    /// changes, they fall through to the general text at the end, which still reports the error but
    /// less helpfully.
    /// </summary>
    private static string Describe(JsonException e)
    {
        // The serializer's messages mention .NET types; keep the part a designer can act on.
        string message = e.Message;
        if (message.Contains("could not be mapped", StringComparison.Ordinal))
            return "is not a known field";
        if (message.Contains("could not be converted", StringComparison.Ordinal))
            return "has the wrong type";
        // The serializer appends " Path: ..." with line and byte position. The part before it is
        // kept, or the whole message when the marker is absent; the position stays available in
        // the inner exception.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return "is not valid JSON (" + (cut > 0 ? message[..cut] : message).TrimEnd('.') + ")";
    }

    /// <summary>Fragments a floor breaks into.</summary>
    public static int FragmentCount(FloorData floor) => floor.Grid![0] * floor.Grid[1] * floor.Grid[2];

    private sealed class Checker(string file)
    {
        private LevelFileException Fail(string field, string problem) => new(file, field, problem);

        public void Level(LevelFile l)
        {
            ColorField(l.SkyColor, "skyColor");
            ColorField(l.GroundColor, "groundColor");
            Positive(l.TransitionTime, "transitionTime");
            if (l.RotSpeed is not { } rot)
                throw Fail("rotSpeed", "is missing");
            if (!float.IsFinite(rot) || rot < 0)
                throw Fail("rotSpeed", "must be a number of 0 or more");
            if (l.CameraDistance is { } d && (!float.IsFinite(d) || d < 2 || d > MaxSizeUnits))
                throw Fail("cameraDistance", $"must lie between 2 and {Units(MaxSizeUnits)}");
            if (l.CameraHeight is { } h)
                WithinWorld(h, "cameraHeight");

            if (l.Buildings is not { Count: > 0 } buildings)
                throw Fail("buildings", "needs at least one building");
            if (buildings.Count > MaxBuildings)
                throw Fail("buildings", $"holds {buildings.Count} buildings; a level shows at most {MaxBuildings}");
            long fragments = 0;
            for (int i = 0; i < buildings.Count; i++)
                fragments += Building(buildings[i], $"buildings[{i}]");

            if (l.Viewpoints is not { } viewpoints || viewpoints.Count != buildings.Count)
                throw Fail("viewpoints", $"needs one viewpoint per building ({buildings.Count}), found {l.Viewpoints?.Count ?? 0}");
            for (int i = 0; i < viewpoints.Count; i++)
                Viewpoint(viewpoints[i], $"viewpoints[{i}]");
            if (l.Bombs is not { Count: > 0 } bombs)
                throw Fail("bombs", "needs at least one bomb");
            var slots = new HashSet<(int, int)>();
            for (int i = 0; i < bombs.Count; i++)
                Bomb(bombs[i], $"bombs[{i}]", l, slots);
            for (int v = 0; v < viewpoints.Count; v++)
            {
                if (!bombs.Exists(b => b.Viewpoint == v))
                    throw Fail("bombs", $"viewpoint {v} has no bomb");
            }

            if (l.DummyBuildings is { } dummies)
            {
                var guarded = new HashSet<int>();
                for (int i = 0; i < dummies.Count; i++)
                {
                    fragments += Dummy(dummies[i], $"dummyBuildings[{i}]", buildings.Count);
                    // One neighbour per building: a second would replace the first one's watch.
                    if (!guarded.Add(dummies[i].Guards!.Value))
                        throw Fail($"dummyBuildings[{i}].guards", $"building {dummies[i].Guards} already has a dummy building");
                }
            }

            if (fragments > MaxFragmentsPerLevel)
                throw Fail("buildings", $"make {fragments} fragments with the dummy buildings; a level holds at most {MaxFragmentsPerLevel}");

            if (l.Props is { } props)
            {
                if (props.Count > MaxProps)
                    throw Fail("props", $"holds {props.Count} pieces; a level holds at most {MaxProps}");
                for (int i = 0; i < props.Count; i++)
                    Prop(props[i], $"props[{i}]");
            }
        }

        private const int MaxShapeLength = 40;

        private long Building(BuildingData b, string at)
        {
            Position(b.Position, $"{at}.position");
            if (b.Yaw is { } yaw && !float.IsFinite(yaw))
                throw Fail($"{at}.yaw", "must be a number");
            if (b.Shape is { } shape && (shape.Length is 0 or > MaxShapeLength || !shape.All(c => char.IsAsciiLetterLower(c) || c is ' ' or '-')))
                throw Fail($"{at}.shape", $"must be a few lower-case words, at most {MaxShapeLength} letters");
            if (b.Colors is not { Count: > 0 } colors)
                throw Fail($"{at}.colors", "needs at least one colour");
            for (int i = 0; i < colors.Count; i++)
                ColorField(colors[i], $"{at}.colors[{i}]");
            MaterialField(b.Material, $"{at}.material");
            if (b.Floors is not { Count: > 0 } floors)
                throw Fail($"{at}.floors", "needs at least one floor");
            long total = 0;
            for (int i = 0; i < floors.Count; i++)
            {
                total += Floor(floors[i], $"{at}.floors[{i}]");
                if (floors[i].Beside == true)
                    Beside(floors, i, $"{at}.floors[{i}].beside");
            }

            double height = BuildingBuilder.HeightOf(b);

            if (height > MaxWorldUnits)
                throw Fail($"{at}.floors", $"stand {height.ToString("0.##", CultureInfo.InvariantCulture)} units tall; a building stands at most {Units(MaxWorldUnits)}");

            if (total > MaxFragmentsPerBuilding)
                throw Fail($"{at}.floors", $"make {total} fragments; a building holds at most {MaxFragmentsPerBuilding}");
            if (b.TargetDestroy is not { } target)
                throw Fail($"{at}.targetDestroy", "is missing");
            if (target < 0 || target >= total)
                throw Fail($"{at}.targetDestroy", $"must lie between 0 and {total - 1} (the building has {total} fragments)");
            return total;
        }

        private void MaterialField(string? material, string at)
        {
            if (material != null && FloorMaterial.OfKey(material) < 0)
                throw Fail(at, $"must be one of {string.Join(", ", FloorMaterial.Names.Select(n => $"\"{n.ToLowerInvariant()}\""))}");
        }

        /// <summary>A floor beside the one before it stands clear of it: two boxes in one another would burst apart.</summary>
        private void Beside(List<FloorData> floors, int i, string at)
        {
            if (i == 0)
                throw Fail(at, "cannot hold for the ground floor: there is no floor before it to stand beside");
            float[] a = floors[i - 1].Size!, b = floors[i].Size!;
            float[] oa = floors[i - 1].Offset ?? [0f, 0f], ob = floors[i].Offset ?? [0f, 0f];
            bool apart = MathF.Abs(oa[0] - ob[0]) >= (a[0] + b[0]) / 2f - 1e-4f || MathF.Abs(oa[1] - ob[1]) >= (a[2] + b[2]) / 2f - 1e-4f;
            if (!apart)
                throw Fail(at, "puts the floor inside the one before it; move its offset clear of that floor");
        }

        /// <summary>Checks a floor; returns its fragment count.</summary>
        private long Floor(FloorData f, string at)
        {
            float[] size = Size(f.Size, $"{at}.size");
            if (f.Grid is not { Length: 3 } grid)
                throw Fail($"{at}.grid", "needs three whole numbers (nx, ny, nz)");
            if (grid.Any(n => n < 1))
                throw Fail($"{at}.grid", "needs at least one fragment along each axis");
            // The product of three large counts does not fit in 64 bits.
            Int128 count = (Int128)grid[0] * grid[1] * grid[2];
            if (count > MaxFragmentsPerFloor)
                throw Fail($"{at}.grid", $"makes {count} fragments; a floor holds at most {MaxFragmentsPerFloor}");
            FragmentEdges(size, grid, $"{at}.grid");
            if (f.Target is not { } target)
                throw Fail($"{at}.target", "is missing");
            if (target < 0 || target > count)
                throw Fail($"{at}.target", $"must lie between 0 and {count} (the floor has {count} fragments)");
            if (f.Offset != null)
                Position(f.Offset, $"{at}.offset", 2);
            if (f.Color != null)
                ColorField(f.Color, $"{at}.color");
            MaterialField(f.Material, $"{at}.material");
            return (long)count;
        }

        private void Viewpoint(ViewpointData v, string at)
        {
            Position(v.Target, $"{at}.target");
            if (v.Height is { } h)
                WithinWorld(h, $"{at}.height");
            if (v.IsHeightChange == true && v.Height == null)
                throw Fail($"{at}.height", "is needed when isHeightChange is true");
            if (v.FieldOfView is not { } fov)
                throw Fail($"{at}.fieldOfView", "is missing");
            if (!float.IsFinite(fov) || fov <= 5 || fov >= 150)
                throw Fail($"{at}.fieldOfView", "must lie between 5 and 150 degrees");
            if (v.TextTime is { } t && (!float.IsFinite(t) || t < 0))
                throw Fail($"{at}.textTime", "must be 0 or more seconds");
        }

        private void Bomb(BombData b, string at, LevelFile l, HashSet<(int, int)> slots)
        {
            if (b.Viewpoint is not { } v)
                throw Fail($"{at}.viewpoint", "is missing");
            int viewpoints = l.Viewpoints!.Count;
            if (v < 0 || v >= viewpoints)
                throw Fail($"{at}.viewpoint", $"must name one of the {viewpoints} viewpoints (0 to {viewpoints - 1})");
            if (b.Slot is not { } slot)
                throw Fail($"{at}.slot", "is missing");
            if (slot < 0 || slot >= TraySlots)
                throw Fail($"{at}.slot", $"must lie between 0 and {TraySlots - 1}");
            if (!slots.Add((v, slot)))
                throw Fail($"{at}.slot", $"slot {slot} of viewpoint {v} is taken by another bomb");
            Position(b.Suggested, $"{at}.suggested");
            if (b.Uncovers is { } uncovers)
            {
                int floors = l.Buildings![v].Floors!.Count;
                for (int i = 0; i < uncovers.Count; i++)
                {
                    if (uncovers[i] < 0 || uncovers[i] >= floors)
                        throw Fail($"{at}.uncovers[{i}]", $"must name a floor of building {v} (0 to {floors - 1})");
                }
            }
        }

        /// <summary>Checks a dummy building; returns its fragment count.</summary>
        private long Dummy(DummyBuildingData d, string at, int buildingCount)
        {
            if (d.Guards is not { } g || g < 0 || g >= buildingCount)
                throw Fail($"{at}.guards", $"must name one of the {buildingCount} buildings");
            Position(d.Position, $"{at}.position");
            float[] size = Size(d.Size, $"{at}.size");
            // Two pieces across and deep at least: the view blocker stands in the gap between the middle rows.
            if (d.Grid is not { Length: 3 } grid || grid[0] < 2 || grid[1] < 1 || grid[2] < 2 || (Int128)grid[0] * grid[1] * grid[2] > MaxFragmentsPerFloor)
                throw Fail($"{at}.grid", $"needs whole numbers of at least 2 across and deep and 1 high, at most {MaxFragmentsPerFloor} fragments in all");
            FragmentEdges(size, grid, $"{at}.grid");
            if (d.Color != null)
                ColorField(d.Color, $"{at}.color");
            if (d.MaxDamageCount is < 0)
                throw Fail($"{at}.maxDamageCount", "must be 0 or more");
            return (long)grid[0] * grid[1] * grid[2] * (d.BothSides == true ? 2 : 1);
        }

        private void Prop(PropData p, string at)
        {
            if (p.Kind is not ("tree" or "block" or "cloud" or "hoarding"))
                throw Fail($"{at}.kind", "must be \"tree\", \"block\", \"cloud\" or \"hoarding\"");
            Position(p.Position, $"{at}.position");
            Size(p.Size, $"{at}.size");
            if (p.Color != null)
                ColorField(p.Color, $"{at}.color");
        }

        private float[] Vector(float[]? v, string at, int length)
        {
            if (VectorProblem(v, length) is { } problem)
                throw Fail(at, problem);
            return v!;
        }

        /// <summary>A point of the level's world: every coordinate within <see cref="MaxWorldUnits"/>.</summary>
        private void Position(float[]? v, string at, int length = 3)
        {
            if (PointProblem(v, length) is { } problem)
                throw Fail(at, problem);
        }

        private void WithinWorld(float x, string at)
        {
            if (PointProblem([x], 1) is { } problem)
                throw Fail(at, problem);
        }

        private float[] Size(float[]? v, string at)
        {
            if (SizeProblem(v) is { } problem)
                throw Fail(at, problem);
            return v!;
        }

        private void FragmentEdges(float[] size, int[] grid, string at)
        {
            for (int i = 0; i < 3; i++)
            {
                if (size[i] / grid[i] < MinFragmentUnits)
                    throw Fail(at, $"cuts fragments thinner than {Units(MinFragmentUnits)} units");
            }
        }

        private void Positive(float? v, string at)
        {
            if (v is not { } x)
                throw Fail(at, "is missing");
            if (!float.IsFinite(x) || x <= 0)
                throw Fail(at, "must be a number above 0");
        }

        private void ColorField(string? text, string at)
        {
            if (text == null)
                throw Fail(at, "is missing");
            if (!Color.TryParseHex(text, out _))
                throw Fail(at, $"\"{text}\" is not a colour of the form #RRGGBB or #RRGGBBAA");
        }
    }

    /// <summary>What is wrong with a list of <paramref name="length"/> numbers, or null when it is one.</summary>
    public static string? VectorProblem(float[]? v, int length)
    {
        if (v == null)
            return "is missing";
        if (v.Length != length)
            return $"needs {length} numbers, found {v.Length}";
        return v.All(float.IsFinite) ? null : "holds a value that is not a finite number";
    }

    /// <summary>What is wrong with a point of a level's world, or null: <paramref name="length"/> numbers, each
    /// within <see cref="MaxWorldUnits"/> of the centre. Level files and replays are held to the same range.</summary>
    public static string? PointProblem(float[]? v, int length = 3)
    {
        if (VectorProblem(v, length) is { } problem)
            return problem;
        return v!.All(x => Math.Abs(x) <= MaxWorldUnits) ? null : $"must lie within {Units(MaxWorldUnits)} units of the level's centre";
    }

    /// <summary>What is wrong with three sizes (or scales) of a level's piece, or null: each from
    /// <see cref="MinFragmentUnits"/> to <see cref="MaxSizeUnits"/>. Level files and replays are held to the same range.</summary>
    public static string? SizeProblem(float[]? v)
    {
        if (VectorProblem(v, 3) is { } problem)
            return problem;
        if (v!.Any(s => s <= 0))
            return "needs three sizes above 0";
        return v!.Any(s => s < MinFragmentUnits || s > MaxSizeUnits) ? $"needs three sizes from {Units(MinFragmentUnits)} to {Units(MaxSizeUnits)}" : null;
    }

    private static string Units(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A validated colour field.</summary>
    public static Color ParseColor(string text) =>
        Color.TryParseHex(text, out Color c) ? c : throw new FormatException($"\"{text}\" is not a colour");
}
