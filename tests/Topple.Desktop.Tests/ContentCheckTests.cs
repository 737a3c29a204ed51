/*
 * Covers both halves of finding the game's content: whether a folder can be played from, and where
 * that folder is looked for. The faulty folders are built under fresh temporary directories and
 * their messages compared at both ends, while the shipped content, beside the tests and in the
 * repository, must give no problem at all.
 */
namespace Topple.Desktop.Tests;

public sealed class ContentCheckTests
{
    [Theory]
    [InlineData("missing", "Topple cannot find its content folder: {0} is missing.")]
    [InlineData("a file", "Topple cannot use its content folder: {0} is a file, not a folder.")]
    [InlineData("no levels folder", "Topple's content folder {0} has no levels folder.")]
    [InlineData("no level files", "Topple's content folder {0} holds no level files in levels.")]
    public void A_content_folder_the_game_cannot_play_from_is_named_with_what_is_wrong(string fault, string expected)
    {
        // Only the parent exists at this point. The "missing" row matches no case below, so its
        // path stays absent.
        string content = Path.Combine(Directory.CreateTempSubdirectory("topple-content").FullName, "content");
        switch (fault)
        {
            case "a file":
                File.WriteAllText(content, "not a folder");
                break;
            case "no levels folder":
                Directory.CreateDirectory(content);
                File.WriteAllText(Path.Combine(content, "tiers.json"), "{}");
                break;
            case "no level files":
                Directory.CreateDirectory(Path.Combine(content, "levels"));
                // The folder exists and is not empty, yet a text file must not count as a level.
                File.WriteAllText(Path.Combine(content, "levels", "notes.txt"), "");
                break;
        }

        string? problem = ContentCheck.Problem(content);

        Assert.NotNull(problem);
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, content), problem, StringComparison.Ordinal);
        Assert.EndsWith("reinstall Topple, or put the content folder back beside it.", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_content_shipped_beside_the_game_passes()
    {
        Assert.Null(ContentCheck.Problem(Path.Combine(AppContext.BaseDirectory, "content")));
        Assert.Null(ContentCheck.Problem(RepoFiles.PathOf("content")));
    }

    [Theory]
    [InlineData("game", false, "game/content")]
    [InlineData("Topple.app/Contents/MacOS", false, "Topple.app/Contents/Resources/content")]
    [InlineData("Topple.app/Contents/MacOS", true, "Topple.app/Contents/MacOS/content")]
    [InlineData("Other/Contents/MacOS", false, "Other/Contents/MacOS/content")]
    public void The_content_folder_is_beside_the_executable_or_among_a_mac_bundles_resources(string executableFolder, bool contentBeside, string expected)
    {
        string root = Directory.CreateTempSubdirectory("topple-locate").FullName;
        string folder = Directory.CreateDirectory(Path.Combine(root, executableFolder)).FullName;
        // This alone separates the two Topple.app rows: with a content folder beside the
        // executable that one wins, without it the answer is Contents/Resources/content, which is
        // not created here.
        if (contentBeside)
            Directory.CreateDirectory(Path.Combine(folder, "content"));

        // GetFullPath on both sides evens out the separators, since the expected paths are written
        // with forward slashes.
        Assert.Equal(Path.GetFullPath(Path.Combine(root, expected)), Path.GetFullPath(ContentCheck.Locate(folder + Path.DirectorySeparatorChar)));
    }
}
