/*
 * Turns a replay into JSON in a numbered file and back, and refuses what it cannot vouch for.
 * Saving, pruning and listing share one directory scan, which takes a replay's number from its
 * file name and passes over other names. Loading reads a size-limited text, then parses it in
 * stages: format name, version, typed data, and last a field-by-field check of the values. The
 * class keeps no state between calls, so the folder's contents alone decide the next number.
 * ReplayStore saves first and prunes afterwards, so the new file counts among those kept.
 */
using Topple.Engine;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Topple.Game;

/// <summary>Reads and writes replay files: small JSON documents named by their number, written atomically.</summary>
public static partial class ReplayFile
{
    public const string FolderName = "replays";

    /// <summary>A replay is a few kilobytes; anything much larger is not one.</summary>
    public const long MaxBytes = 1 << 20;

    private const int HighestTier = 9;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    /// <summary>
    /// Must stay in step with the name built in Save: a file that does not match is neither listed,
    /// pruned nor counted when numbering.
    /// </summary>
    [GeneratedRegex(@"^replay-(\d{6})-level\d+-building\d+\.json$")]
    private static partial Regex FileName();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex DigestText();

    public static string ToJson(ReplayData replay) => JsonSerializer.Serialize(replay, Json);

    /// <summary>Writes <paramref name="replay"/> into <paramref name="folder"/> under the next free number and
    /// returns the path, atomically (a crash leaves no half file).</summary>
    public static string Save(string folder, ReplayData replay)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(replay);
        Directory.CreateDirectory(folder);
        // Gaps are not refilled: files 3 and 7 give 8, so a higher number means a later save.
        // DefaultIfEmpty makes an empty folder start at 1, where Max alone would throw.
        int next = Numbered(folder).Select(f => f.Number).DefaultIfEmpty(0).Max() + 1;
        string name = string.Create(CultureInfo.InvariantCulture, $"replay-{next:D6}-level{replay.Level}-building{replay.Building}.json");
        string path = Path.Combine(folder, name);
        string json = ToJson(replay);
        SafeFile.WriteAtomic(path, stream =>
        {
            // Disposing the writer flushes its buffered text; leaveOpen keeps the stream usable
            // for WriteAtomic, which supplied it.
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.Write(json);
        });
        return path;
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/> replay files of <paramref name="folder"/>.</summary>
    public static void Prune(string folder, int keep)
    {
        // With 53 files and a keep of 50, the three lowest numbers go; a negative keep counts as 0
        // and deletes every numbered file. Sorting reads the whole listing before the first
        // deletion.
        foreach ((string path, _) in Numbered(folder).OrderByDescending(f => f.Number).Skip(Math.Max(0, keep)))
            File.Delete(path);
    }

    /// <summary>The replay files of <paramref name="folder"/>, oldest first.</summary>
    public static IReadOnlyList<string> List(string folder) =>
        [.. Numbered(folder).OrderBy(f => f.Number).Select(f => f.Path)];

    /// <summary>
    /// Lazy, and in whatever order the file system gives, so callers that need an order must sort.
    /// </summary>
    private static IEnumerable<(string Path, int Number)> Numbered(string folder)
    {
        // EnumerateFiles throws on a missing folder; ending here lets List and Prune run before
        // anything was saved.
        if (!Directory.Exists(folder))
            yield break;
        foreach (string path in Directory.EnumerateFiles(folder, "replay-*.json"))
        {
            Match m = FileName().Match(Path.GetFileName(path));
            if (m.Success)
                yield return (path, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Reads a replay file. On failure <paramref name="error"/> says, for the player, what is wrong, and
    /// nothing is returned: a damaged replay or one from another version is never half played.</summary>
    public static bool TryLoad(string path, out ReplayData? replay, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        replay = null;
        string name = Path.GetFileName(path);
        // Regular files of bounded size only: a device or a pipe given as a replay must neither hang nor fill memory.
        FileRead read = SafeFile.ReadText(path, MaxBytes);
        if (read.Status != FileReadStatus.Read)
        {
            // Only the missing-file message shows the full path, since there the place searched is
            // what matters.
            error = read.Status == FileReadStatus.Missing
                ? $"There is no replay file {path}."
                : $"The replay {name} cannot be played: it {read.Problem}.";
            return false;
        }

        string text = read.Text;
        return TryParse(text, name, out replay, out error);
    }

    /// <summary>Reads replay text; <paramref name="name"/> names it in messages.</summary>
    public static bool TryParse(string text, string name, out ReplayData? replay, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        replay = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            // The kind tests come first because TryGetProperty throws on a root that is not an
            // object, and GetString on a value that is neither string nor null.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != ReplayData.FormatName)
            {
                error = $"{name} is not a Topple replay.";
                return false;
            }

            // A fraction such as 1.5, or a number too big for an int, fails TryGetInt32 and is
            // reported like a missing version.
            if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
            {
                error = $"The replay {name} is damaged: it has no format version.";
                return false;
            }

            // Tested before deserializing, so a replay of another format, older or newer, is named
            // as such rather than called damaged.
            if (v != ReplayData.CurrentVersion)
            {
                error = $"The replay {name} was made by another version of the game (replay format {v}; this game plays format {ReplayData.CurrentVersion}).";
                return false;
            }

            // Uses the options ToJson writes with; the camel-case names must agree or fields would
            // be left unset.
            replay = root.Deserialize<ReplayData>(Json);
        }
        catch (JsonException e)
        {
            error = $"The replay {name} is damaged: {e.Message}";
            return false;
        }

        string? problem = replay == null ? "it is empty" : Check(replay);
        if (problem != null)
        {
            // Already assigned by Deserialize, so it must be cleared to keep a rejected replay
            // from reaching the caller.
            replay = null;
            error = $"The replay {name} is damaged: {problem}.";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>What is wrong with a replay's fields, or null.</summary>
    private static string? Check(ReplayData r)
    {
        // Checks run in order and the first failure wins. Each text is a fragment that TryParse
        // sets between "is damaged: " and a full stop.
        if (r.Level is < 1 or > GeneratedLevels.LastNumber)
            return $"level {r.Level} is not between 1 and {GeneratedLevels.LastNumber}";
        if (r.Building is < 0 or >= LevelFileLoader.MaxBuildings)
            return $"building {r.Building} is not between 0 and {LevelFileLoader.MaxBuildings - 1}";
        if (r.Tier is < 0 or > HighestTier)
            return $"tier {r.Tier} is not between 0 and {HighestTier}";
        // NaN would pass both comparisons, hence IsFinite. Zero is allowed, 1 is not.
        if (!double.IsFinite(r.StepPhaseSeconds) || r.StepPhaseSeconds < 0 || r.StepPhaseSeconds >= 1)
            return "the step phase is out of range";
        if (r.Placements is not { Count: > 0 })
            return "it has no bombs";
        var orders = new HashSet<int>();
        foreach (ReplayPlacement p in r.Placements)
        {
            // JSON can put null where the type declares none, so entries are tested before use.
            if (p is null || string.IsNullOrEmpty(p.Bomb) || p.Wall is null)
                return "a bomb has no name";
            // Poses are held to the ranges of the level file the replay is played in.
            if (LevelFileLoader.PointProblem(p.Position) is { } where)
                return $"the position of bomb {p.Bomb} {where}";
            // The squared length must be close to 1, leaving room for rounding: 0, 0, 0, 1 passes,
            // four zeros fail.
            if (p.Rotation is not { Length: 4 } || !p.Rotation.All(float.IsFinite) || p.Rotation.Sum(c => c * c) is < 0.98f or > 1.02f)
                return $"bomb {p.Bomb} has no rotation of four numbers";
            // In range and without repeats, the orders must be exactly 0 to Count - 1, in any
            // sequence: 2, 0, 1 passes, while 0, 2, 2 fails at the third bomb.
            if (p.Order < 0 || p.Order >= r.Placements.Count || !orders.Add(p.Order))
                return $"bomb {p.Bomb} has a firing order out of turn";
        }

        if (r.Placements.GroupBy(p => p.Bomb, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1) is { } twice)
            return $"bomb {twice.Key} is placed twice";

        // Optional, so null passes. Unlike the step phase, zero is refused and 1 accepted.
        if (r.WatchDelaySeconds is { } delay && (!double.IsFinite(delay) || delay <= 0 || delay > 1))
            return "the watch delay is out of range";
        if (r.Changed is null)
            return "its list of changed objects is missing";
        foreach (ReplayObject c in r.Changed)
        {
            // Only the lower bound of the index is tested here; SolidState.Apply compares it with
            // the objects of the built scene. A null velocity passes, otherwise it holds three
            // linear and three angular numbers.
            if (c is null || c.Index < 0 || c.Rotation is not { Length: 4 } || !c.Rotation.All(float.IsFinite)
                || c.Velocity is { Length: not 6 } || (c.Velocity != null && !c.Velocity.All(float.IsFinite)))
                return "a changed object is out of range";
            if (LevelFileLoader.PointProblem(c.Position) is { } where)
                return $"the position of changed object {c.Index} {where}";
            // A null scale is valid: SolidState.Apply then leaves the object's scale alone.
            if (c.Scale != null && LevelFileLoader.SizeProblem(c.Scale) is { } size)
                return $"the scale of changed object {c.Index} {size}";
        }

        // An empty list passes, a null one does not. Indices start at 0 but frames at 1.
        if (r.Removed is null || r.Removed.Any(x => x is null || x.Index < 0 || x.Frame < 1))
            return "its list of removed objects is out of range";
        if (r.Frames is not { Count: > 0 })
            return "it has no frames";
        foreach (ReplayFrames f in r.Frames)
        {
            // A time scale of 0 is accepted, but a run must hold at least one frame.
            if (f is null || f.Count < 1 || !double.IsFinite(f.Seconds) || f.Seconds < 0 || f.Seconds > 1
                || !float.IsFinite(f.TimeScale) || f.TimeScale < 0 || f.TimeScale > 100)
                return "a run of frames is out of range";
        }

        if (r.FrameCount > 100_000)
            return "it is too long";
        // Optional; when present it must be 32 lower-case hexadecimal digits, so upper-case ones
        // are refused.
        if (r.Digest != null && !DigestText().IsMatch(r.Digest))
            return "its digest is not a digest";
        return null;
    }
}
