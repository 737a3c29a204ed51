namespace Topple.Desktop;

/// <summary>
/// The level files and bomb tiers ship in a "content" folder beside the executable (in a macOS bundle, among its resources). Without it nothing can be
/// played, so the host says so plainly and stops instead of opening a window onto error scenes.
/// </summary>
internal static class ContentCheck
{
    public const string FolderName = "content";
    public const string LevelsFolderName = "levels";

    /// <summary>The content folder of a game whose executable is in <paramref name="executableDirectory"/>:
    /// beside it, or, for the executable of a macOS app bundle (Topple.app/Contents/MacOS), in the bundle's
    /// Resources folder, where a bundle keeps what is not code.</summary>
    public static string Locate(string executableDirectory)
    {
        string beside = Path.Combine(executableDirectory, FolderName);
        var folder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(executableDirectory)));
        bool inBundle = folder.Name == "MacOS" && folder.Parent is { Name: "Contents", Parent: { } app }
            && app.Name.EndsWith(".app", StringComparison.OrdinalIgnoreCase);
        if (!inBundle || Directory.Exists(beside))
            return beside;
        return Path.Combine(folder.Parent!.FullName, "Resources", FolderName);
    }

    /// <summary>What is wrong with <paramref name="contentDirectory"/>, or null when the game can read it.
    /// A single broken level file is not checked here: the game shows that level's own message and goes on.</summary>
    public static string? Problem(string contentDirectory)
    {
        const string fix = "It ships beside the game's executable: reinstall Topple, or put the content folder back beside it.";
        string full = Path.GetFullPath(contentDirectory);
        if (File.Exists(full))
            return $"Topple cannot use its content folder: {full} is a file, not a folder. {fix}";
        if (!Directory.Exists(full))
            return $"Topple cannot find its content folder: {full} is missing. {fix}";

        string levels = Path.Combine(full, LevelsFolderName);
        if (!Directory.Exists(levels))
            return $"Topple's content folder {full} has no {LevelsFolderName} folder. {fix}";
        try
        {
            // Listing proves the folders can be read, not only that they exist.
            _ = Directory.EnumerateFileSystemEntries(full).Any();
            if (!Directory.EnumerateFiles(levels, "*.json").Any())
                return $"Topple's content folder {full} holds no level files in {LevelsFolderName}. {fix}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Topple cannot read its content folder {full}: {e.Message} {fix}";
        }

        return null;
    }
}
