namespace Topple.Desktop.Tests;

/// <summary>Files of the checkout the tests run from.</summary>
internal static class RepoFiles
{
    /// <summary>The folder holding Topple.slnx, found upwards from the test assembly.</summary>
    public static string Root { get; } = FindRoot();

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Topple.slnx")))
                return d.FullName;
        }

        throw new InvalidOperationException($"No Topple.slnx above {AppContext.BaseDirectory}");
    }
}
