using System.Runtime.InteropServices;

namespace Topple.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not offer, made through the system GL library, which exports these oldest entry
/// points directly on every platform: switching the window's multisampling while it runs (the window asks for its
/// samples once, when it opens) and asking whether the last calls failed. A machine whose GL library cannot be
/// found goes without: smoothing stays as the window opened, and errors are not seen.
/// </summary>
internal static partial class SystemGl
{
    private const int Multisample = 0x809D;

    private static readonly Lazy<bool> Available = new(() =>
        NativeLibrary.TryLoad(LibraryName(), typeof(SystemGl).Assembly, null, out IntPtr _));

    /// <summary>Whether the switch could be reached on this machine.</summary>
    public static bool CanSwitch => Available.Value;

    /// <summary>Turns edge smoothing on or off for what is drawn next; needs the window's GL context current.</summary>
    public static void SetMultisample(bool on)
    {
        if (!CanSwitch)
            return;
        if (OperatingSystem.IsWindows())
            Switch(on, WindowsGl.glEnable, WindowsGl.glDisable);
        else if (OperatingSystem.IsMacOS())
            Switch(on, MacGl.glEnable, MacGl.glDisable);
        else
            Switch(on, LinuxGl.glEnable, LinuxGl.glDisable);
    }

    /// <summary>Whether a GL call since the last question failed; clears the error flags it reads.</summary>
    public static bool Failed()
    {
        if (!CanSwitch)
            return false;
        bool failed = false;
        // GL keeps one flag per kind of error: read until none is left.
        for (int i = 0; i < 8; i++)
        {
            int error = OperatingSystem.IsWindows() ? WindowsGl.glGetError()
                : OperatingSystem.IsMacOS() ? MacGl.glGetError()
                : LinuxGl.glGetError();
            if (error == 0)
                break;
            failed = true;
        }

        return failed;
    }

    private static void Switch(bool on, Action<int> enable, Action<int> disable)
    {
        if (on)
            enable(Multisample);
        else
            disable(Multisample);
    }

    private static string LibraryName() =>
        OperatingSystem.IsWindows() ? WindowsGl.Library
        : OperatingSystem.IsMacOS() ? MacGl.Library
        : LinuxGl.Library;

    private static partial class LinuxGl
    {
        public const string Library = "libGL.so.1";

        [LibraryImport(Library)]
        public static partial void glEnable(int cap);

        [LibraryImport(Library)]
        public static partial void glDisable(int cap);

        [LibraryImport(Library)]
        public static partial int glGetError();
    }

    private static partial class WindowsGl
    {
        public const string Library = "opengl32.dll";

        [LibraryImport(Library)]
        public static partial void glEnable(int cap);

        [LibraryImport(Library)]
        public static partial void glDisable(int cap);

        [LibraryImport(Library)]
        public static partial int glGetError();
    }

    private static partial class MacGl
    {
        public const string Library = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

        [LibraryImport(Library)]
        public static partial void glEnable(int cap);

        [LibraryImport(Library)]
        public static partial void glDisable(int cap);

        [LibraryImport(Library)]
        public static partial int glGetError();
    }
}
