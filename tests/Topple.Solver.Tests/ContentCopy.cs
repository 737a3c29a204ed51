namespace Topple.Solver.Tests;

/// <summary>A scratch content folder: the shipped bomb tiers and whichever level files a test puts in it.</summary>
internal sealed class ContentCopy : IDisposable
{
    public static string Shipped { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    public ContentCopy()
    {
        Directory.CreateDirectory(Path.Combine(Root, "levels"));
        File.Copy(Path.Combine(Shipped, "tiers.json"), Path.Combine(Root, "tiers.json"));
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "topple-solver-" + Guid.NewGuid().ToString("N"));

    public void WriteLevel(int n, string json) => File.WriteAllText(Path.Combine(Root, "levels", $"{n}.json"), json);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover scratch folder in the temporary folder harms nothing.
        }
    }
}
