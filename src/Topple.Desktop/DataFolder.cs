namespace Topple.Desktop;

/// <summary>Where the game keeps its files: prefs, the log, analytics and screenshots.</summary>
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
}
