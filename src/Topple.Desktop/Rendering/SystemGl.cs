using System.Runtime.InteropServices;

namespace Topple.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not offer, made through the system GL library, which exports these oldest entry
/// points directly on every platform: switching the window's multisampling while it runs (the window asks for its
/// samples once, when it opens), asking whether the last calls failed, and making a depth texture compare as it is
/// read. A machine whose GL library cannot be found goes without: smoothing stays as the window opened, errors are
/// not seen, and shadows are filtered in the shader.
/// </summary>
internal static unsafe class SystemGl
{
    private const int Multisample = 0x809D;
    private const int Texture2D = 0x0DE1;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;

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

    /// <summary>
    /// Makes <paramref name="texture"/>, a depth texture, answer a read with how much of the 2 × 2 texels around
    /// the point lie at or beyond the depth asked about, weighted as a linear filter weighs them: one read where a
    /// filtered shadow test in the shader takes four. False, and nothing changed, where the GL cannot be reached
    /// or refuses.
    /// </summary>
    public static bool MakeDepthCompare(uint texture)
    {
        if (Gl.Value is not { } gl)
            return false;
        Failed();
        gl.BindTexture(Texture2D, texture);
        gl.TexParameter(Texture2D, TextureCompareMode, CompareRefToTexture);
        gl.TexParameter(Texture2D, TextureCompareFunc, Lequal);
        gl.TexParameter(Texture2D, TextureMinFilter, Linear);
        gl.TexParameter(Texture2D, TextureMagFilter, Linear);
        gl.BindTexture(Texture2D, 0);
        return !Failed();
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
            || !NativeLibrary.TryGetExport(library, "glGetError", out IntPtr getError)
            || !NativeLibrary.TryGetExport(library, "glBindTexture", out IntPtr bindTexture)
            || !NativeLibrary.TryGetExport(library, "glTexParameteri", out IntPtr texParameter))
            return null;
        return new Entries(
            (delegate* unmanaged<int, void>)enable,
            (delegate* unmanaged<int, void>)disable,
            (delegate* unmanaged<int>)getError,
            (delegate* unmanaged<int, uint, void>)bindTexture,
            (delegate* unmanaged<int, int, int, void>)texParameter);
    }

    /// <summary>The entry points, found once.</summary>
    private sealed class Entries(
        delegate* unmanaged<int, void> enable,
        delegate* unmanaged<int, void> disable,
        delegate* unmanaged<int> getError,
        delegate* unmanaged<int, uint, void> bindTexture,
        delegate* unmanaged<int, int, int, void> texParameter)
    {
        public void Enable(int cap) => enable(cap);

        public void Disable(int cap) => disable(cap);

        public int GetError() => getError();

        public void BindTexture(int target, uint texture) => bindTexture(target, texture);

        public void TexParameter(int target, int name, int value) => texParameter(target, name, value);
    }
}
