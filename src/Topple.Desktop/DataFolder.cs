using Topple.Game;

namespace Topple.Desktop;

/// <summary>Where the game keeps its files: prefs, the log, analytics, settings and screenshots.</summary>
internal static class DataFolder
{
    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "topple.log";
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>Preference key of the shadow switch: 0 draws no shadows; absent or any other value draws them.</summary>
    public const string ShadowsKey = PlayerSettings.ShadowsKey;

    /// <summary>The folder named on the command line, else "topple" in the user's local application data.</summary>
    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine))
            return Path.GetFullPath(commandLine);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "topple");
    }

    /// <summary>Temporary files the game writes on the way to a whole file, by folder under the data folder: a run
    /// that was killed halfway leaves them behind.</summary>
    private static readonly (string Folder, string Pattern)[] Leftovers =
    [
        ("", "*.json.tmp"), ("", "*.tmp.png"), ("", DataFolderLock.FileName + ".probe"),
        ("replays", "*.json.tmp"), ("levels", "*.json.tmp"), ("solutions", "*.json.tmp"),
    ];

    /// <summary>Deletes the temporary files an earlier run left in <paramref name="folder"/>; only the copy that
    /// holds the folder's lock may, as another copy's would be in use. Returns how many went.</summary>
    public static int RemoveLeftovers(string folder, Engine.Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int removed = 0;
        foreach ((string sub, string pattern) in Leftovers)
        {
            string dir = Path.Combine(folder, sub);
            if (!Directory.Exists(dir))
                continue;
            foreach (string path in Directory.EnumerateFiles(dir, pattern))
            {
                // The game's saves leave regular files; a link or anything else of that name is not theirs.
                if (FileKind.Of(path) != FileKind.Kind.RegularFile)
                    continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"A temporary file left by an earlier run could not be removed: {path} ({e.Message})");
                }
            }
        }

        if (removed > 0)
            log.Info($"Removed {removed} temporary file{(removed == 1 ? "" : "s")} left by an earlier run that ended halfway through a save.");
        return removed;
    }

    /// <summary>The log lines of the very first start, telling the player where everything lives.</summary>
    /// <param name="contentDirectory">Where the levels are read from; null when the running scenes bring their own.</param>
    public static IReadOnlyList<string> FirstStartLines(string folder, string? contentDirectory)
    {
        var lines = new List<string>
        {
            $"First start: created the data folder {folder}",
            $"Saved progress, coins and upgrades: {Path.Combine(folder, PrefsFileName)}",
            $"Settings, with a comment on every field: {Path.Combine(folder, GameSettings.FileName)}",
            $"This log: {Path.Combine(folder, LogFileName)}",
            $"Analytics events: {Path.Combine(folder, AnalyticsFileName)}",
            $"Screenshots (F12): {Path.Combine(folder, "screenshot-*.png")}",
        };
        if (contentDirectory != null)
            lines.Add($"Levels and bomb tiers are read from {Path.GetFullPath(contentDirectory)}");
        return lines;
    }
}
