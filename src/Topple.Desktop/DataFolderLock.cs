namespace Topple.Desktop;

/// <summary>
/// Keeps a second copy of the game off a data folder that one is already using: two copies would save over each
/// other's progress and interleave their logs. The lock is the operating system's lock on an open file, held for
/// the whole run, so it ends with the process however the process ends; the file left behind means nothing.
/// Deleting the file under a running copy would let a second one lock a new file of the same name, so the copy
/// looks again before every save (<see cref="LostReason"/>) and stops saving once the folder's lock is not its own.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "topple.lock";

    // Error numbers the runtime passes on: a lock held by another process, and a read-only file system.
    private const int SharingViolation = 32;
    private const int LockViolation = 33;
    private const int ReadOnlyFileSystem = 30;

    private readonly FileStream? stream;
    private readonly string path;

    private DataFolderLock(FileStream? stream, string path, string? readOnly)
    {
        this.stream = stream;
        this.path = path;
        ReadOnlyReason = readOnly;
    }

    /// <summary>Why this run writes nothing into the folder (it is read-only), or null when it may.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>Takes the lock of <paramref name="dataDirectory"/>, or returns null with the reason it cannot and
    /// what to do. A read-only folder is no reason: the lock then says so (<see cref="ReadOnlyReason"/>).</summary>
    public static DataFolderLock? TryAcquire(string dataDirectory, out string problem)
    {
        string path = Path.Combine(dataDirectory, FileName);
        problem = "";
        string? what = FileKind.Of(path) switch
        {
            FileKind.Kind.Folder => "is a folder",
            FileKind.Kind.Link => "is a link",
            FileKind.Kind.Other => "is a device or a pipe, not a file",
            _ => null,
        };
        if (what != null)
        {
            problem = $"Topple cannot lock its data folder {dataDirectory}: {FileName} there {what}. Delete or move it (Topple makes its own lock file), or give this copy another folder with --data-dir.";
            return null;
        }

        string? readOnly = Unwritable(dataDirectory);
        try
        {
            // No sharing: the runtime takes an exclusive lock on the open file (flock on Unix, a share mode on
            // Windows), which a second open, in this process or another, is refused.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1), path, readOnly);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            problem = AlreadyRunning(dataDirectory);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock file that cannot be written (read-only, immutable, in a read-only folder) still takes the lock.
            if (File.Exists(path))
            {
                try
                {
                    return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 1), path, readOnly);
                }
                catch (IOException again) when (HeldElsewhere(again))
                {
                    problem = AlreadyRunning(dataDirectory);
                    return null;
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    e = again;
                }
            }

            // Nothing can be written, so no lock can be made, nor is one needed: this run saves nothing.
            if (readOnly != null)
                return new DataFolderLock(null, path, readOnly);
            problem = $"Topple cannot make its lock file {path}: {e.Message} Topple needs a data folder it can write files in: check that folder, or give another with --data-dir.";
            return null;
        }
    }

    /// <summary>Why this copy no longer holds the folder's lock (its file was deleted or replaced), or null while
    /// it does, or when the platform cannot tell (Windows never lets a held lock file go).</summary>
    public string? LostReason()
    {
        if (stream == null || FileKind.SameFile(path, stream.SafeFileHandle) is not false)
            return null;
        return $"the lock file {path} was deleted or replaced while this copy ran, so another copy may be using the folder; this one saves nothing more";
    }

    public void Dispose() => stream?.Dispose();

    private static string AlreadyRunning(string dataDirectory) =>
        $"Topple is already running with the data folder {dataDirectory}. Close it first, or give this copy another folder with --data-dir.";

    private static bool HeldElsewhere(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows())
            return code is SharingViolation or LockViolation;
        // On Unix the runtime passes on the error number of the refused lock (EWOULDBLOCK).
        return code == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);
    }

    /// <summary>Why no file can be made in <paramref name="folder"/> (read-only), or null when one can: a file is
    /// made and at once deleted to find out.</summary>
    private static string? Unwritable(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, FileName + ".probe"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"the data folder {folder} is read-only";
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) == ReadOnlyFileSystem && !OperatingSystem.IsWindows())
        {
            return $"the data folder {folder} is on a read-only disk";
        }
        catch (IOException)
        {
            // Full, or not a place for files at all: the lock itself finds out and says which.
            return null;
        }
    }
}
