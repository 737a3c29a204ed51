using System.Text.RegularExpressions;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// A folder of levels kept outside the run: each one a <c>.topple</c> file and, once proven on this machine, its
/// solution beside it. Files are named by the game, never by anything inside them, and every file is read as
/// untrusted as a code is.
/// </summary>
public sealed partial class LevelLibrary(string folder)
{
    /// <summary>Most levels listed; the newest come first.</summary>
    public const int MaxListed = 200;

    /// <summary>The preference key prefix of a side level's best stars; the level's hash follows.</summary>
    public const string StarsPrefix = "LevelStars_";

    public string Folder { get; } = folder;

    /// <summary>The preference key of the stars of the level with <paramref name="hash"/>.</summary>
    public static string StarsKey(string hash) => StarsPrefix + hash;

    /// <summary>Keeps <paramref name="level"/> under <paramref name="name"/> (its hash unless given), with its proof.</summary>
    public string Save(SharedLevel level, SolutionFile? solution, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        name ??= level.Hash;
        if (!SafeName().IsMatch(name))
            throw new ArgumentException($"\"{name}\" is not a name the library gives", nameof(name));
        LevelSharing.SaveFile(LevelPath(name), level);
        string proof = SolutionPath(name);
        if (solution != null)
            SolutionFiles.Save(proof, solution);
        else if (File.Exists(proof))
            File.Delete(proof);
        return name;
    }

    /// <summary>The kept level <paramref name="name"/>, its proof when it has one that fits, or null and why.</summary>
    public LibraryEntry? TryLoad(string name, out string problem)
    {
        if (!SafeName().IsMatch(name))
        {
            problem = $"\"{name}\" is not a kept level";
            return null;
        }

        SharedLevel level;
        try
        {
            level = LevelSharing.LoadFile(LevelPath(name));
        }
        catch (SharedLevelException e)
        {
            problem = e.Message;
            return null;
        }

        SolutionFile? solution = File.Exists(SolutionPath(name)) ? SolutionFiles.TryLoad(SolutionPath(name), out _) : null;
        if (solution != null && (SolutionFiles.Mismatch(solution, level.Level) != null || solution.Tier != level.Tier))
            solution = null;
        problem = "";
        return new LibraryEntry(name, level, solution);
    }

    /// <summary>The kept levels, newest first; one that cannot be read is left out.</summary>
    public IReadOnlyList<LibraryEntry> List()
    {
        if (!Directory.Exists(Folder))
            return [];
        var entries = new List<LibraryEntry>();
        foreach (FileInfo file in new DirectoryInfo(Folder).EnumerateFiles("*" + LevelSharing.FileExtension)
                     .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Take(MaxListed))
        {
            if (TryLoad(Path.GetFileNameWithoutExtension(file.Name), out _) is { } entry)
                entries.Add(entry);
        }

        return entries;
    }

    /// <summary>Forgets level <paramref name="name"/> and its proof.</summary>
    public void Delete(string name)
    {
        if (!SafeName().IsMatch(name))
            return;
        File.Delete(LevelPath(name));
        File.Delete(SolutionPath(name));
    }

    private string LevelPath(string name) => Path.Combine(Folder, name + LevelSharing.FileExtension);

    private string SolutionPath(string name) => Path.Combine(Folder, name + ".solution.json");

    [GeneratedRegex("^[a-z0-9-]{1,40}$")]
    private static partial Regex SafeName();
}
