using System.Text;

namespace Topple.Engine;

/// <summary>
/// The one way the game reads, saves and keeps aside its own files. A save writes a temporary file, flushes it
/// to disk and renames it over the old one, so a crash leaves either the old file or the new one, never half of
/// one. A damaged file is renamed beside itself (<c>name.corrupt</c>, then <c>name.corrupt-2</c>, <c>-3</c>...),
/// never over an earlier one. Reads take regular files of bounded size only, so a pipe or a device put in the
/// file's place can neither hang the game nor fill its memory.
/// </summary>
public static class SafeFile
{
    /// <summary>Largest file <see cref="ReadText"/> takes: far above any file the game writes.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private const int MaxAsideNames = 1000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads the whole text of <paramref name="path"/> (UTF-8, an optional byte-order mark skipped).
    /// Never throws for a file that is missing, unreadable, too large or not a regular file: the result says so.</summary>
    public static FileRead ReadText(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var info = new FileInfo(path);
            // A link is measured by what it points at, not by its own length.
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
                info = target;
            if (!info.Exists)
                return Directory.Exists(path) ? FileRead.Unreadable("is a folder, not a file") : FileRead.Missing;
            // Pipes and devices report no length: opening a pipe would wait for a writer for ever and a device
            // may never end, so a file without a length is taken as empty without being opened.
            if (info.Length == 0)
                return FileRead.Read("");
            if (info.Length > maxBytes)
                return FileRead.Oversized($"is {Megabytes(info.Length)}, more than the {Megabytes(maxBytes)} a file of the game may hold");

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var buffer = new byte[(int)Math.Min(info.Length, maxBytes) + 1];
            int filled = 0;
            while (filled < buffer.Length)
            {
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0)
                    break;
                filled += n;
            }

            // Grown since it was measured: whatever it is, it is not a file the game wrote.
            if (filled > info.Length)
                return FileRead.Oversized("grew while it was read, as no file of the game does");
            ReadOnlySpan<byte> bytes = buffer.AsSpan(0, filled);
            if (bytes.StartsWith(ByteOrderMark))
                bytes = bytes[ByteOrderMark.Length..];
            return FileRead.Read(Utf8.GetString(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return FileRead.Unreadable($"cannot be read ({e.Message})");
        }
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts into a fresh stream, atomically.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot; the old file then stands.</summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The name a damaged <paramref name="path"/> is kept under: the first of name.corrupt, name.corrupt-2,
    /// name.corrupt-3... that nothing (no file, no folder) holds.</summary>
    public static string AsideName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string aside = path + ".corrupt";
        for (int n = 2; Path.Exists(aside) && n <= MaxAsideNames; n++)
            aside = $"{path}.corrupt-{n}";
        return aside;
    }

    /// <summary>Renames a damaged file to its <see cref="AsideName"/>, never over anything. Returns the name it is
    /// kept under, or null with <paramref name="problem"/> when it could not be moved (it is then where it was).</summary>
    public static string? KeepAside(string path, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = "";
        // Another name is tried when one is taken between the check and the move.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            string aside = AsideName(path);
            if (Path.Exists(aside))
            {
                problem = $"every name up to {Path.GetFileName(aside)} is taken";
                return null;
            }

            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                if (!Path.Exists(aside) || !File.Exists(path))
                    return null;
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="e"/> says the disk (or the user's share of it) is full.</summary>
    public static bool IsDiskFull(IOException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows())
            return code is 112 or 39; // ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
        // The runtime passes the error number on: ENOSPC, and EDQUOT (a quota) as each system numbers it.
        return code == 28 || code == (OperatingSystem.IsLinux() ? 122 : 69);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is replaced by the next save.
        }
    }

    private static string Megabytes(long bytes) =>
        (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}

/// <summary>What <see cref="SafeFile.ReadText"/> found.</summary>
public enum FileReadStatus
{
    /// <summary>There is no file.</summary>
    Missing,

    /// <summary>The text was read; whether it makes sense is the caller's to judge.</summary>
    Read,

    /// <summary>The file is larger than any the game writes; it was not read. <see cref="FileRead.Problem"/> says how large.</summary>
    Oversized,

    /// <summary>There is something, but it could not be read; <see cref="FileRead.Problem"/> says why.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="SafeFile.ReadText"/>.</summary>
public readonly record struct FileRead(FileReadStatus Status, string Text, string Problem)
{
    public static FileRead Missing => new(FileReadStatus.Missing, "", "does not exist");

    public static FileRead Read(string text) => new(FileReadStatus.Read, text, "");

    public static FileRead Oversized(string problem) => new(FileReadStatus.Oversized, "", problem);

    public static FileRead Unreadable(string problem) => new(FileReadStatus.Unreadable, "", problem);
}
