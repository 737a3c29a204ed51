using System.Globalization;

namespace Topple.Game;

/// <summary>
/// A level being made: one target building built from floors, its bombs, a dummy building and props, edited one
/// step at a time. Every edit is made on a copy, checked by the level loader exactly as a file is, and kept only
/// when it passes; a refused edit leaves the level as it was and says why, beside its control. Edits can be undone
/// and redone (<see cref="MaxUndo"/> steps), and any edit clears the proof.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>Steps kept for undo.</summary>
    public const int MaxUndo = 100;

    /// <summary>Offsets move by this much.</summary>
    public const float Step = 0.5f;

    private readonly List<string> undo = [];
    private readonly List<string> redo = [];
    private string text;
    private LevelFile level;
    private string title;

    /// <param name="start">A valid level; only its first building, with its viewpoint, bombs and dummy, is kept.</param>
    public LevelDraft(LevelFile start, string title)
    {
        ArgumentNullException.ThrowIfNull(start);
        LevelFile copy = Copy(start);
        Trim(copy);
        Frame(copy);
        text = LevelGenerator.ToJson(copy);
        level = LevelFileLoader.Parse(text, "level");
        this.title = Clean(title, LevelSharing.MaxTitleChars, "My level");
    }

    /// <summary>The level as it stands: a fresh copy, valid.</summary>
    public LevelFile Level => Copy(level);

    /// <summary>The level's text as it would be saved.</summary>
    public string Text => text;

    public string Title
    {
        get => title;
        set => title = Clean(value, LevelSharing.MaxTitleChars, title);
    }

    public int SelectedFloor { get; private set; }

    /// <summary>Why the last edit was refused; null after one that was kept.</summary>
    public EditRefusal? Refusal { get; private set; }

    /// <summary>The proof of the level as it stands; any edit clears it.</summary>
    public SolutionFile? Proof { get; private set; }

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public int UndoSteps => undo.Count;

    public int RedoSteps => redo.Count;

    public BuildingData Building => level.Buildings![0];

    public int FloorCount => Building.Floors!.Count;

    public FloorData Floor => Building.Floors![SelectedFloor];

    /// <summary>The material of the selected floor (see <see cref="FloorMaterial"/>).</summary>
    public int Material => FloorMaterial.Of(ColorOf(Building, SelectedFloor), Floor.Material ?? Building.Material);

    public int Bombs => level.Bombs!.Count;

    public DummyBuildingData? Dummy => level.DummyBuildings is { Count: > 0 } d ? d[0] : null;

    public int Props => level.Props?.Count ?? 0;

    /// <summary>The template a new level starts from: a house of two storeys and a roof, two bombs and two trees.</summary>
    public static LevelFile Template() => LevelFileLoader.Parse(TemplateJson, "template");

    /// <summary>Keeps the proof of the level as it stands (made by the solver for exactly this text).</summary>
    public void Proven(SolutionFile proof, string provenText)
    {
        ArgumentNullException.ThrowIfNull(proof);
        if (provenText == text && SolutionFiles.Mismatch(proof, level) == null)
            Proof = proof;
    }

    public void SelectFloor(int delta) => SelectedFloor = Math.Clamp(SelectedFloor + delta, 0, FloorCount - 1);

    public bool Undo() => Swap(undo, redo);

    public bool Redo() => Swap(redo, undo);

    // ----- the edits -----

    public bool AddFloor() => Edit("floors", l =>
    {
        List<FloorData> floors = l.Buildings![0].Floors!;
        FloorData top = floors[SelectedFloor];
        floors.Insert(SelectedFloor + 1, new FloorData
        {
            Size = [.. top.Size!], Grid = [.. top.Grid!], Target = top.Target, Offset = top.Offset is { } o ? [.. o] : null, Color = top.Color,
        });
    }, select: SelectedFloor + 1);

    public bool RemoveFloor() => Edit("floors", l =>
    {
        l.Buildings![0].Floors!.RemoveAt(SelectedFloor);
        FollowDown(l.Buildings[0]);
    }, select: Math.Max(0, SelectedFloor - 1));

    /// <summary>Moves the selected floor across the grid by whole steps in x and z.</summary>
    public bool MoveFloor(int dx, int dz) => Edit("move", l =>
    {
        FloorData f = l.Buildings![0].Floors![SelectedFloor];
        float[] o = f.Offset ?? [0f, 0f];
        f.Offset = [Snap(o[0] + dx * Step), Snap(o[1] + dz * Step)];
        if (f.Offset[0] == 0f && f.Offset[1] == 0f)
            f.Offset = null;
    });

    /// <summary>Grows or shrinks the selected floor by whole fragments along <paramref name="axis"/> (0 width, 1 height, 2 depth).</summary>
    public bool ResizeFloor(int axis, int cells) => Edit(axis switch { 0 => "width", 1 => "height", _ => "depth" }, l =>
    {
        FloorData f = l.Buildings![0].Floors![SelectedFloor];
        float cell = f.Size![axis] / f.Grid![axis];
        f.Grid[axis] += cells;
        f.Size[axis] = Snap(f.Grid[axis] * cell);
        // What depends on the count follows it down, so shrinking a floor is never refused for its targets.
        f.Target = Math.Min(f.Target!.Value, Math.Max(0, LevelFileLoader.FragmentCount(f)));
        FollowDown(l.Buildings[0]);
    });

    public bool ToggleBeside() => Edit("beside", l =>
    {
        FloorData f = l.Buildings![0].Floors![SelectedFloor];
        f.Beside = f.Beside == true ? null : true;
    });

    /// <summary>The next material for the selected floor, in its first colour.</summary>
    public bool NextMaterial() => Edit("material", l =>
    {
        BuildingData b = l.Buildings![0];
        FloorData floor = b.Floors![SelectedFloor];
        int next = (FloorMaterial.Of(ColorOf(b, SelectedFloor), floor.Material ?? b.Material) + 1) % FloorMaterial.Names.Length;
        floor.Color = FloorMaterial.ColorsOf(next)[0];
        // Only a word makes timber; the others the colour already says, as levels without the word read.
        floor.Material = next == FloorMaterial.Timber || b.Material != null ? FloorMaterial.KeyOf(next) : null;
    });

    /// <summary>The next colour of the selected floor's material.</summary>
    public bool NextColor() => Edit("colour", l =>
    {
        BuildingData b = l.Buildings![0];
        string now = ColorOf(b, SelectedFloor);
        FloorData floor = b.Floors![SelectedFloor];
        IReadOnlyList<string> colors = FloorMaterial.ColorsOf(FloorMaterial.Of(now, floor.Material ?? b.Material));
        int at = colors.ToList().FindIndex(c => c.Equals(now, StringComparison.OrdinalIgnoreCase));
        floor.Color = colors[(at + 1) % colors.Count];
    });

    /// <summary>Changes the fragments the selected floor needs to stand.</summary>
    public bool FloorTarget(int delta) => Edit("stand", l => l.Buildings![0].Floors![SelectedFloor].Target += delta);

    /// <summary>Changes how many fragments may still hang in the building for it to count as down.</summary>
    public bool TargetCount(int delta) => Edit("target", l => l.Buildings![0].TargetDestroy += delta);

    public bool ChangeBombs(int delta) => Edit("bombs", l =>
    {
        int n = l.Bombs!.Count + delta;
        l.Bombs = [.. Enumerable.Range(0, Math.Max(0, n)).Select(i => new BombData { Viewpoint = 0, Slot = i })];
    });

    public bool ToggleDummy() => Edit("dummy", l =>
    {
        if (l.DummyBuildings is { Count: > 0 })
        {
            l.DummyBuildings = null;
            return;
        }

        (float width, _) = BuildingBuilder.FootprintOf(l.Buildings![0]);
        float[] at = l.Buildings[0].Position!;
        l.DummyBuildings =
        [
            new DummyBuildingData
            {
                Guards = 0, Position = [Snap(at[0] + width / 2 + 4f), 0f, at[2]], Size = [4f, 6f, 4f], Grid = [4, 3, 4],
                Color = "#B7C0CC", MaxDamageCount = 10,
            },
        ];
    });

    public bool MoveDummy(int dx) => Edit("dummy", l =>
    {
        if (l.DummyBuildings is not { Count: > 0 } d)
            throw new EditRefused("there is no dummy building to move; add one first");
        d[0].Position![0] = Snap(d[0].Position![0] + dx * Step);
    });

    public bool DamageLimit(int delta) => Edit("damage", l =>
    {
        if (l.DummyBuildings is not { Count: > 0 } d)
            throw new EditRefused("there is no dummy building; add one first");
        d[0].MaxDamageCount += delta;
    });

    /// <summary>Adds a prop of <paramref name="kind"/> ("tree", "block" or "cloud") at the next place round the building.</summary>
    public bool AddProp(string kind) => Edit("props", l =>
    {
        l.Props ??= [];
        int i = l.Props.Count;
        float angle = i * 2.4f;
        float radius = kind == "cloud" ? 40f : 9f + 2f * (i % 4);
        l.Props.Add(new PropData
        {
            Kind = kind,
            Position = [Snap(MathF.Sin(angle) * radius), kind == "cloud" ? 24f : 0f, Snap(MathF.Abs(MathF.Cos(angle)) * radius + 4f)],
            Size = kind switch { "cloud" => [8f, 3.6f, 4.8f], "block" => [8f, 12f, 8f], _ => [2f, 3.2f, 2f] },
        });
    });

    public bool RemoveProp() => Edit("props", l =>
    {
        if (l.Props is not { Count: > 0 } props)
            throw new EditRefused("there is no prop to remove");
        props.RemoveAt(props.Count - 1);
        if (props.Count == 0)
            l.Props = null;
    });

    /// <summary>Runs an edit on a copy and keeps it when the loader passes it; otherwise says why beside <paramref name="control"/>.</summary>
    private bool Edit(string control, Action<LevelFile> edit, int? select = null)
    {
        LevelFile copy = Copy(level);
        string after;
        try
        {
            edit(copy);
            Frame(copy);
            after = LevelGenerator.ToJson(copy);
            LevelFileLoader.Parse(after, "level");
        }
        catch (EditRefused e)
        {
            Refusal = new EditRefusal(control, e.Message);
            return false;
        }
        catch (LevelFileException e)
        {
            Refusal = new EditRefusal(control, Explain(e));
            return false;
        }

        Refusal = null;
        if (after == text)
            return true;
        undo.Add(text);
        if (undo.Count > MaxUndo)
            undo.RemoveAt(0);
        redo.Clear();
        Set(after);
        if (select is { } s)
            SelectedFloor = s;
        SelectedFloor = Math.Clamp(SelectedFloor, 0, FloorCount - 1);
        return true;
    }

    private bool Swap(List<string> from, List<string> to)
    {
        if (from.Count == 0)
            return false;
        to.Add(text);
        string back = from[^1];
        from.RemoveAt(from.Count - 1);
        Set(back);
        Refusal = null;
        SelectedFloor = Math.Clamp(SelectedFloor, 0, FloorCount - 1);
        return true;
    }

    private void Set(string newText)
    {
        text = newText;
        level = LevelFileLoader.Parse(text, "level");
        Proof = null;
    }

    /// <summary>The loader's reason without its file name, naming the floor the way the editor shows it.</summary>
    private static string Explain(LevelFileException e)
    {
        string field = e.Field.Replace("buildings[0].", "", StringComparison.Ordinal);
        int open = field.IndexOf("floors[", StringComparison.Ordinal);
        if (open >= 0)
        {
            int close = field.IndexOf(']', open);
            if (close > open && int.TryParse(field.AsSpan(open + 7, close - open - 7), NumberStyles.None, CultureInfo.InvariantCulture, out int f))
                field = $"floor {f + 1}" + field[(close + 1)..].Replace('.', ' ');
        }

        return $"{field} {e.Problem}".Trim();
    }

    /// <summary>One building and what belongs to it; the editor places its bombs and camera itself.</summary>
    private static void Trim(LevelFile l)
    {
        l.Buildings = [l.Buildings![0]];
        l.Viewpoints = [l.Viewpoints![0]];
        l.Bombs = [.. l.Bombs!.Where(b => b.Viewpoint == 0).Select((b, i) => new BombData { Viewpoint = 0, Slot = i })];
        l.DummyBuildings = l.DummyBuildings?.Where(d => d.Guards == 0).Take(1).ToList() is { Count: > 0 } d ? d : null;
        l.DemoWeakFirst = null;
        l.Name = null;
    }

    /// <summary>Points the viewpoint at the building's middle, stands the camera off to frame it, and spreads the
    /// bombs' suggested spots over its front.</summary>
    private static void Frame(LevelFile l)
    {
        BuildingData b = l.Buildings![0];
        if (b.Floors is not { Count: > 0 } || b.Floors.Any(f => f.Size is not { Length: 3 } || f.Grid is not { Length: 3 }))
            return;
        float[] at = b.Position!;
        float height = BuildingBuilder.HeightOf(b);
        (float width, float depth) = BuildingBuilder.FootprintOf(b);
        ViewpointData v = l.Viewpoints![0];
        v.Target = [at[0], Snap(height / 2), at[2]];
        l.CameraDistance = Math.Clamp(Snap(2.2f * MathF.Max(width, height) + 11f), 12f, LevelFileLoader.MaxSizeUnits);
        int n = l.Bombs!.Count;
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0.5f : (float)i / (n - 1);
            l.Bombs[i].Suggested = [Snap(at[0] + (t - 0.5f) * width * 0.5f), Snap(MathF.Min(height - 0.25f, 0.6f + t * height * 0.5f)), Snap(at[2] - depth / 2)];
        }
    }

    /// <summary>After the building lost fragments, the count it falls at stays below what it has.</summary>
    private static void FollowDown(BuildingData b)
    {
        if (b.Floors is not { Count: > 0 } floors || floors.Any(f => f.Grid is not { Length: 3 } g || g.Any(n => n < 1)))
            return;
        long total = floors.Sum(f => (long)LevelFileLoader.FragmentCount(f));
        b.TargetDestroy = (int)Math.Clamp(b.TargetDestroy!.Value, 0, Math.Max(0, total - 1));
    }

    private static string ColorOf(BuildingData b, int floor) => b.Floors![floor].Color ?? b.Colors![floor % b.Colors.Count];

    private static float Snap(float v) => MathF.Round(v * 20f) / 20f;

    private static LevelFile Copy(LevelFile l) => LevelFileLoader.Copy(l);

    private static string Clean(string? value, int most, string fallback)
    {
        string t = new((value ?? "").Where(c => !char.IsControl(c)).ToArray());
        t = t.Trim();
        return t.Length == 0 ? fallback : t.Length > most ? t[..most] : t;
    }

    private sealed class EditRefused(string reason) : Exception(reason);

    private const string TemplateJson = """
        {
          "skyColor": "#8EC9F0", "groundColor": "#76B55B", "transitionTime": 2, "rotSpeed": 0.3, "cameraHeight": 4,
          "buildings": [ { "position": [0, 0, 0], "targetDestroy": 12, "colors": ["#C8553D", "#B8472F"],
            "floors": [
              { "size": [5, 2, 4], "grid": [5, 2, 3], "target": 20 },
              { "size": [5, 2, 4], "grid": [5, 2, 3], "target": 14 },
              { "size": [5.4, 0.4, 4.4], "grid": [4, 1, 3], "target": 0, "color": "#8C3B2E" }
            ] } ],
          "viewpoints": [ { "name": "House", "target": [0, 2, 0], "fieldOfView": 58, "textMessage": "Bring the house down", "textTime": 3 } ],
          "bombs": [ { "viewpoint": 0, "slot": 0, "suggested": [0, 1, -2] }, { "viewpoint": 0, "slot": 1, "suggested": [0, 1, -2] } ],
          "props": [
            { "kind": "tree", "position": [-8, 0, 5], "size": [2.2, 3.5, 2.2] },
            { "kind": "tree", "position": [8, 0, 5], "size": [2.2, 3.5, 2.2] }
          ]
        }
        """;
}
