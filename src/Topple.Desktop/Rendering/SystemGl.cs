using System.Runtime.InteropServices;

namespace Topple.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not offer, made through the system GL library, which exports these oldest entry
/// points directly on every platform: switching the window's multisampling while it runs (the window asks for its
/// samples once, when it opens) and asking whether the last calls failed. A machine whose GL library cannot be
/// found goes without: smoothing stays as the window opened, and errors are not seen.
/// </summary>
internal static unsafe class SystemGl
{
    private const int Multisample = 0x809D;

    private static readonly Lazy<Entries?> Gl = new(Load);

    /// <summary>Whether the switch could be reached on this machine.</summary>
    public static bool CanSwitch => Gl.Value != null;

    /// <summary>Turns edge smoothing on or off for what is drawn next; needs the window's GL context current.</summary>
    public static void SetMultisample(bool on)
    {
        if (Gl.Value is not { } gl)
            return;
        if (on)
            gl.Enable(Multisample);
        else
            gl.Disable(Multisample);
    }

    /// <summary>Whether a GL call since the last question failed; clears the error flags it reads.</summary>
    public static bool Failed()
    {
        if (Gl.Value is not { } gl)
            return false;
        bool failed = false;
        // GL keeps one flag per kind of error: read until none is left.
        for (int i = 0; i < 8 && gl.GetError() != 0; i++)
            failed = true;
        return failed;
    }

    private static Entries? Load()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, typeof(SystemGl).Assembly, null, out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "glEnable", out IntPtr enable)
            || !NativeLibrary.TryGetExport(library, "glDisable", out IntPtr disable)
            || !NativeLibrary.TryGetExport(library, "glGetError", out IntPtr getError))
            return null;
        return new Entries(
            (delegate* unmanaged<int, void>)enable,
            (delegate* unmanaged<int, void>)disable,
            (delegate* unmanaged<int>)getError);
    }

    /// <summary>The three entry points, found once.</summary>
    private sealed class Entries(delegate* unmanaged<int, void> enable, delegate* unmanaged<int, void> disable, delegate* unmanaged<int> getError)
    {
        public void Enable(int cap) => enable(cap);

        public void Disable(int cap) => disable(cap);

        public int GetError() => getError();
    }
}
