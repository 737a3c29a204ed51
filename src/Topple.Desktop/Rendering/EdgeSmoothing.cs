using System.Runtime.InteropServices;

namespace Topple.Desktop.Rendering;

/// <summary>
/// Turns the window's multisampling on and off while it runs. The window asks for its samples once, when it opens;
/// raylib has no switch for them afterwards, so this calls GL's own enable switch, which every platform's system GL
/// library exports directly. A machine whose GL library cannot be found keeps what the window opened with.
/// </summary>
internal static partial class EdgeSmoothing
{
    private const int Multisample = 0x809D;

    private static readonly Lazy<bool> Available = new(() =>
        NativeLibrary.TryLoad(LibraryName(), typeof(EdgeSmoothing).Assembly, null, out IntPtr _));

    /// <summary>Whether the switch could be reached on this machine.</summary>
    public static bool CanSwitch => Available.Value;

    /// <summary>Turns smoothing on or off for what is drawn next; needs the window's GL context current.</summary>
    public static void Set(bool on)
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
    }

    private static partial class WindowsGl
    {
        public const string Library = "opengl32.dll";

        [LibraryImport(Library)]
        public static partial void glEnable(int cap);

        [LibraryImport(Library)]
        public static partial void glDisable(int cap);
    }

    private static partial class MacGl
    {
        public const string Library = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

        [LibraryImport(Library)]
        public static partial void glEnable(int cap);

        [LibraryImport(Library)]
        public static partial void glDisable(int cap);
    }
}
