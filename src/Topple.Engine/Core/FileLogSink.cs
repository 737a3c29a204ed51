namespace Topple.Engine;

/// <summary>
/// Appends lines to a text file, each written straight through so a crash loses nothing. A line that cannot be
/// written (a full disk, say) is dropped, never thrown: the log must not stop the game it reports on, and the
/// next line tries again. The file is rotated at <see cref="MaxBytes"/>: it becomes <c>NAME.1</c> (replacing the
/// one before) and a new file starts, so at most two are kept and the log never grows without end.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the file is rotated: hours of play, far more than one run's worth to read.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly string path;
    private FileStream? stream;
    private long rotateAt;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        this.path = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        stream = Open(this.path);
        rotateAt = maxBytes;
    }

    /// <summary>Size of the file at which it is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Lines that could not be written.</summary>
    public int DroppedLines { get; private set; }

    /// <summary>The file kept from before the last rotation.</summary>
    public string RotatedPath => path + ".1";

    public void Write(LogLevel level, string message)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(LogFormat.Line(level, message) + Environment.NewLine);
        try
        {
            if (stream != null && stream.Length + bytes.Length > rotateAt && stream.Length > 0)
                Rotate();
            stream ??= Open(path);
            stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DroppedLines++;
        }
    }

    public void Dispose()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered; whatever the system still reports, the game ends normally.
        }

        stream = null;
    }

    private void Rotate()
    {
        FileStream old = stream!;
        stream = null;
        old.Dispose();
        try
        {
            File.Move(path, RotatedPath, overwrite: true);
            rotateAt = MaxBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept on the one file; tried again once it has grown by another quarter.
            rotateAt = new FileInfo(path).Length + MaxBytes / 4 + 1;
        }
    }

    // Unbuffered: a write that fails leaves nothing behind for a later flush, or the dispose, to fail on again.
    private static FileStream Open(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
}
