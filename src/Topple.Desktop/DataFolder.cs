using Topple.Game;

namespace Topple.Desktop;

/// <summary>Where the game keeps its files: prefs, the log, analytics, settings and screenshots.</summary>
internal static class DataFolder
{
    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "topple.log";
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>Preference key of the shadow switch: 0 draws no shadows; absent or any other value draws them.</summary>
    public const string ShadowsKey = "Shadows";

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
