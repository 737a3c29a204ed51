using System.Runtime.InteropServices;

namespace Topple.Desktop;

/// <summary>
/// The Windows build is a windowed program, so Windows opens no console beside it. Started from a command line it
/// joins that console, so --help and --version answer there; started from Explorer, a message that comes before
/// the log opens (no content folder, another copy running) shows in a message box instead of vanishing.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StandardError = -12;
    private const uint ParentProcess = unchecked((uint)-1);
    private const uint ErrorIcon = 0x10;

    /// <summary>Joins the console of the command line that started the game, unless output already goes
    /// somewhere (a pipe or a file).</summary>
    public static void JoinParent()
    {
        if (!OperatingSystem.IsWindows())
            return;
        IntPtr error = GetStdHandle(StandardError);
        if (error == IntPtr.Zero || error == new IntPtr(-1))
            _ = AttachConsole(ParentProcess);
    }

    /// <summary>Shows <paramref name="message"/> where a windowed Windows program with no console has nowhere to write it.</summary>
    public static void ShowIfUnseen(string message)
    {
        if (OperatingSystem.IsWindows() && message.Length > 0 && GetConsoleWindow() == IntPtr.Zero && Console.IsErrorRedirected == false)
            _ = MessageBoxW(IntPtr.Zero, message, GameVersion.Name, ErrorIcon);
    }

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetConsoleWindow();

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
