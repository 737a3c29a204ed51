using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Reads and writes stored solutions beside the level files.</summary>
public static class SolutionFiles
{
    /// <summary>Bigger than any solution needs; a larger file is not read.</summary>
    public const long MaxBytes = 1 << 20;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        MaxDepth = 8,
    };

    /// <summary>The solution file of level <paramref name="level"/> in a content folder.</summary>
    public static string PathOf(string contentDirectory, int level) =>
        Path.Combine(contentDirectory, "solutions", level.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>Reads a stored solution; a missing, oversized, unreadable or damaged one gives null and the reason.
    /// Solutions are content, written by the level tool: a damaged one is left where it is for the tool to rewrite.</summary>
    public static SolutionFile? TryLoad(string path, out string? problem)
    {
        string name = Path.GetFileName(path);
        FileRead read = SafeFile.ReadText(path, MaxBytes);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                problem = $"{name} is missing";
                return null;
            case FileReadStatus.Oversized:
                problem = $"{name} is larger than {MaxBytes} bytes";
                return null;
            case FileReadStatus.Unreadable:
                problem = $"{name} {read.Problem}";
                return null;
        }

        try
        {
            SolutionFile? file = JsonSerializer.Deserialize<SolutionFile>(read.Text, Options);
            problem = file == null ? $"{name} is empty" : Check(file, name);
            return problem == null ? file : null;
        }
        catch (JsonException e)
        {
            problem = $"{name} cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Writes a solution through a temporary file, so a crash never leaves half of one.</summary>
    public static void Save(string path, SolutionFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        SafeFile.WriteAtomic(path, stream =>
        {
            JsonSerializer.Serialize(stream, file, Options);
            stream.WriteByte((byte)'\n');
        });
    }

    /// <summary>Spot <paramref name="bomb"/> of building <paramref name="building"/>, or null when the file has none.</summary>
    public static Vector3? Spot(SolutionFile? file, int building, int bomb) =>
        file != null && building >= 0 && building < file.Buildings.Count && bomb >= 0 && bomb < file.Buildings[building].Bombs.Count
            ? ToVector(file.Buildings[building].Bombs[bomb])
            : null;

    /// <summary>Why a stored solution does not fit a level (another number of buildings, a building of another
    /// size, more bombs than the level hands out), or null when it fits.</summary>
    public static string? Mismatch(SolutionFile file, LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(level);
        if (file.Buildings.Count != level.Buildings!.Count)
            return $"it is for {file.Buildings.Count} buildings, the level has {level.Buildings.Count}";
        for (int b = 0; b < file.Buildings.Count; b++)
        {
            int fragments = level.Buildings[b].Floors!.Sum(LevelFileLoader.FragmentCount);
            if (file.Buildings[b].Fragments != fragments)
                return $"building {b} has {fragments} fragments, the solution was found for {file.Buildings[b].Fragments}";
            int bombs = level.Bombs!.Count(x => x.Viewpoint == b);
            if (file.Buildings[b].Par > bombs)
                return $"building {b} needs {file.Buildings[b].Par} bombs, the level gives it {bombs}";
        }

        return null;
    }

    private static Vector3 ToVector(float[] a) => new(a[0], a[1], a[2]);

    private static string? Check(SolutionFile file, string name)
    {
        if (file.Buildings is null || file.Buildings.Count == 0)
            return $"{name}: no buildings";
        for (int b = 0; b < file.Buildings.Count; b++)
        {
            BuildingSolutionData d = file.Buildings[b];
            if (d is null || d.Bombs is null || d.Par < 1 || d.Bombs.Count != d.Par)
                return $"{name}: building {b} needs a par of at least 1 and that many bombs";
            if (d.Bombs.Any(p => p is not { Length: 3 } || p.Any(c => !float.IsFinite(c))))
                return $"{name}: building {b} has a spot that is not three numbers";
            if (!double.IsFinite(d.WinShare) || d.WinShare is < 0 or > 1 || d.TriedBelowPar < 0)
                return $"{name}: building {b} has a win share or a search count out of range";
        }

        return null;
    }
}
