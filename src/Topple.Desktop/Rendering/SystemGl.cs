using System.Runtime.InteropServices;

namespace Topple.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not offer, made through the system GL library, which exports these oldest entry
/// points directly on every platform: asking whether the last calls failed, making a depth texture compare as it
/// is read, and renderbuffers with several samples a pixel (newer entry points, asked of the GL where the library
/// does not export them). A machine whose GL library cannot be found goes without: errors are not seen, shadows
/// are filtered in the shader and edges are not smoothed.
/// </summary>
internal static unsafe class SystemGl
{
    private const int Renderbuffer = 0x8D41;
    private const int Rgba8 = 0x8058;
    private const int DepthComponent24 = 0x81A6;
    private const int Texture2D = 0x0DE1;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;

    private static readonly Lazy<Entries?> Gl = new(Load);

    /// <summary>
    /// A renderbuffer of <paramref name="samples"/> samples a pixel holding colour (RGBA, 8 bits each) or depth
    /// (24 bits); 0 where the GL cannot make one. Needs the window's GL context current.
    /// </summary>
    public static uint MakeMultisampleRenderbuffer(int samples, bool depth, int width, int height)
    {
        if (Gl.Value is not { CanMultisample: true } gl)
            return 0;
        Failed();
        uint id = gl.GenRenderbuffer();
        gl.BindRenderbuffer(Renderbuffer, id);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, depth ? DepthComponent24 : Rgba8, width, height);
        gl.BindRenderbuffer(Renderbuffer, 0);
        if (!Failed())
            return id;
        gl.DeleteRenderbuffer(id);
        return 0;
    }

    /// <summary>Lets go of a renderbuffer from <see cref="MakeMultisampleRenderbuffer"/>; 0 is ignored.</summary>
    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && Gl.Value is { CanMultisample: true } gl)
            gl.DeleteRenderbuffer(id);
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
            || !NativeLibrary.TryGetExport(library, "glGetError", out IntPtr getError)
            || !NativeLibrary.TryGetExport(library, "glBindTexture", out IntPtr bindTexture)
            || !NativeLibrary.TryGetExport(library, "glTexParameteri", out IntPtr texParameter))
            return null;
        return new Entries(
            (delegate* unmanaged<int>)getError,
            (delegate* unmanaged<int, uint, void>)bindTexture,
            (delegate* unmanaged<int, int, int, void>)texParameter,
            Newer(library, "glGenRenderbuffers"),
            Newer(library, "glBindRenderbuffer"),
            Newer(library, "glRenderbufferStorageMultisample"),
            Newer(library, "glDeleteRenderbuffers"));
    }

    /// <summary>An entry point newer than the library's own exports: exported anyway (Linux, macOS), or handed out
    /// by the GL for the current context (Windows); zero where neither has it.</summary>
    private static IntPtr Newer(IntPtr library, string name)
    {
        if (NativeLibrary.TryGetExport(library, name, out IntPtr entry))
            return entry;
        string ask = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (OperatingSystem.IsMacOS() || !NativeLibrary.TryGetExport(library, ask, out IntPtr getProc))
            return IntPtr.Zero;
        IntPtr text = Marshal.StringToHGlobalAnsi(name);
        try
        {
            entry = ((delegate* unmanaged<IntPtr, IntPtr>)getProc)(text);
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }

        // wglGetProcAddress answers 1, 2, 3 or -1 for some names it does not have.
        return entry is 0 or 1 or 2 or 3 or -1 ? IntPtr.Zero : entry;
    }

    /// <summary>The entry points, found once.</summary>
    private sealed class Entries(
        delegate* unmanaged<int> getError,
        delegate* unmanaged<int, uint, void> bindTexture,
        delegate* unmanaged<int, int, int, void> texParameter,
        IntPtr genRenderbuffers,
        IntPtr bindRenderbuffer,
        IntPtr renderbufferStorageMultisample,
        IntPtr deleteRenderbuffers)
    {
        public bool CanMultisample { get; } = genRenderbuffers != 0 && bindRenderbuffer != 0 && renderbufferStorageMultisample != 0 && deleteRenderbuffers != 0;

        public int GetError() => getError();

        public uint GenRenderbuffer()
        {
            uint id = 0;
            ((delegate* unmanaged<int, uint*, void>)genRenderbuffers)(1, &id);
            return id;
        }

        public void BindRenderbuffer(int target, uint id) => ((delegate* unmanaged<int, uint, void>)bindRenderbuffer)(target, id);

        public void RenderbufferStorageMultisample(int target, int samples, int format, int width, int height) =>
            ((delegate* unmanaged<int, int, int, int, int, void>)renderbufferStorageMultisample)(target, samples, format, width, height);

        public void DeleteRenderbuffer(uint id) => ((delegate* unmanaged<int, uint*, void>)deleteRenderbuffers)(1, &id);

        public void BindTexture(int target, uint texture) => bindTexture(target, texture);

        public void TexParameter(int target, int name, int value) => texParameter(target, name, value);
    }
}
