using System.Runtime.InteropServices;

namespace Topple.Desktop;

/// <summary>What stands at a path, told without opening it: opening a pipe waits for a writer, and a device may
/// be anything. The runtime's file layer reports a pipe, a device and an empty file alike, so on Unix the
/// kind comes from the runtime's own status call, which never follows a link.</summary>
internal static partial class FileKind
{
    public enum Kind
    {
        Missing,
        RegularFile,
        Folder,
        Link,
        Other,
    }

    private const int TypeMask = 0xF000;
    private const int RegularBits = 0x8000;
    private const int FolderBits = 0x4000;
    private const int LinkBits = 0xA000;

    /// <summary>The kind of <paramref name="path"/> itself (a link is a link, whatever it points at).</summary>
    public static Kind Of(string path)
    {
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows())
            return OfOnWindows(full);
        try
        {
            if (LinkStatus(full, out Status status) != 0)
                return Path.Exists(full) || new FileInfo(full).LinkTarget != null ? Kind.Other : Kind.Missing;
            return (status.Mode & TypeMask) switch
            {
                RegularBits => Kind.RegularFile,
                FolderBits => Kind.Folder,
                LinkBits => Kind.Link,
                _ => Kind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return OfOnWindows(full);
        }
    }

    /// <summary>The identity of the file at <paramref name="path"/> and of the open <paramref name="handle"/>:
    /// equal when they are the same file, so a file deleted or replaced under an open handle is seen. Null where
    /// the platform cannot tell.</summary>
    public static bool? SameFile(string path, Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows())
            return null;
        try
        {
            if (HandleStatus(handle, out Status open) != 0)
                return null;
            return LinkStatus(Path.GetFullPath(path), out Status named) == 0 && named.Device == open.Device && named.Inode == open.Inode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static Kind OfOnWindows(string full)
    {
        // Device names (NUL, CON, COM1...) come back from the full path as \\.\NAME.
        if (full.StartsWith(@"\\.\", StringComparison.Ordinal))
            return Kind.Other;
        var info = new FileInfo(full);
        if (info.LinkTarget != null)
            return Kind.Link;
        if (Directory.Exists(full))
            return Kind.Folder;
        if (!info.Exists)
            return Kind.Missing;
        return info.Attributes.HasFlag(FileAttributes.Device) ? Kind.Other : Kind.RegularFile;
    }

    // The runtime's own status record: only its leading fields, and the identity fields, are read.
    [StructLayout(LayoutKind.Sequential)]
    private struct Status
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
        public long ATime;
        public long ATimeNsec;
        public long MTime;
        public long MTimeNsec;
        public long CTime;
        public long CTimeNsec;
        public long BirthTime;
        public long BirthTimeNsec;
        public long Device;
        public long RDevice;
        public long Inode;
        public uint UserFlags;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinkStatus(string path, out Status status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int HandleStatus(Microsoft.Win32.SafeHandles.SafeFileHandle handle, out Status status);
}
