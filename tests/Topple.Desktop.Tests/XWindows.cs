/*
 * Finds the window a given process has put on an X display, so that a test can check what the
 * desktop would show for it. TryOpen gives a connection, or null where there is no X to talk to,
 * and the instance owns that connection until Dispose. WindowOf walks the root window's children,
 * asks PidOf who owns each, and copies the names of the first match into managed strings. Memory
 * that Xlib hands out goes back through XFree once it has been read.
 */
using System.Runtime.InteropServices;

namespace Topple.Desktop.Tests;

/// <summary>Reads the X server's top-level windows as a dock or window manager sees them: which process opened
/// each (_NET_WM_PID), its class (WM_CLASS) and its title.</summary>
internal sealed partial class XWindows : IDisposable
{
    private readonly IntPtr display;

    private XWindows(IntPtr display) => this.display = display;

    public static XWindows? TryOpen()
    {
        // Without Linux or a DISPLAY the native library is not even tried, and the caller gets the
        // same null as for a refused connection or a missing library.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            IntPtr d = XOpenDisplay(null);
            return d == IntPtr.Zero ? null : new XWindows(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The instance and class names and the title of the first top-level window that process
    /// <paramref name="pid"/> opened, or null while it has none.</summary>
    public unsafe (string Instance, string Class, string Title)? WindowOf(int pid)
    {
        // The 0 lets the server create the atom if no client has used it yet, so the lookup gives
        // a usable atom even before such a window exists.
        IntPtr pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr children, out uint count) == 0)
            return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr window = ((IntPtr*)children)[i];
                if (PidOf(window, pidAtom) != pid)
                    continue;
                // A matching window without a class ends the search with null, just as if the
                // process had no window; later windows are not tried.
                var hint = new ClassHint();
                if (XGetClassHint(display, window, ref hint) == 0)
                    return null;
                string instance = Marshal.PtrToStringUTF8(hint.Name) ?? "", cls = Marshal.PtrToStringUTF8(hint.Class) ?? "";
                // The two strings are separate Xlib allocations. They are freed only after the
                // line above has copied them.
                _ = XFree(hint.Name);
                _ = XFree(hint.Class);
                string title = "";
                if (XFetchName(display, window, out IntPtr name) != 0)
                {
                    title = Marshal.PtrToStringUTF8(name) ?? "";
                    _ = XFree(name);
                }

                return (instance, cls, title);
            }

            return null;
        }
        finally
        {
            // Runs on the early returns inside the loop too. The list pointer is null when the
            // root has no children.
            if (children != IntPtr.Zero)
                _ = XFree(children);
        }
    }

    public void Dispose() => _ = XCloseDisplay(display);

    /// <summary>
    /// Gives the process id stored on the window, or -1, which matches no real process, when the
    /// property is missing, empty or of another type or format. The offset 0 and length 1 ask for a
    /// single 32-bit item.
    /// </summary>
    private unsafe long PidOf(IntPtr window, IntPtr atom)
    {
        const IntPtr cardinal = 6; // XA_CARDINAL
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, cardinal, out _, out int format, out nuint items, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
            return -1;
        try
        {
            // Format 32 properties come as C longs.
            return format == 32 && items > 0 ? *(long*)data : -1;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>
    /// Xlib writes two pointers here, the instance name first and the class second, so the field
    /// order must stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ClassHint
    {
        public IntPtr Name;
        public IntPtr Class;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetClassHint(IntPtr display, IntPtr window, ref ClassHint hint);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
