namespace Topple.Desktop;

/// <summary>
/// Keeps a second copy of the game off a data folder that one is already using: two copies would save over each
/// other's progress and interleave their logs. The lock is the operating system's lock on an open file, held for
/// the whole run, so it ends with the process however the process ends; the file left behind means nothing.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "topple.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock of <paramref name="dataDirectory"/>, or returns null with the reason it cannot.</summary>
    public static DataFolderLock? TryAcquire(string dataDirectory, out string problem)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            // No sharing: the runtime takes an exclusive lock on the open file (flock on Unix, a share mode on
            // Windows), which a second open, in this process or another, is refused.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            problem = "";
            return new DataFolderLock(stream);
        }
        catch (IOException)
        {
            problem = $"Topple is already running with the data folder {dataDirectory}. Close it first, or give this copy another folder with --data-dir.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"Cannot use the data folder {dataDirectory}: {e.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
