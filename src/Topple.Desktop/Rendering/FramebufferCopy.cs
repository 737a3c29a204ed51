using System.Runtime.InteropServices;
using Raylib_cs;

namespace Topple.Desktop.Rendering;

/// <summary>Copies the colour of one framebuffer's rectangle into another through raylib's own GL entry points
/// (0 is the window); resolves a multisampled source as it copies.</summary>
internal static partial class FramebufferCopy
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies the pixels from (<paramref name="x0"/>, <paramref name="y0"/>) up to, not including,
    /// (<paramref name="x1"/>, <paramref name="y1"/>), GL rows counted from the bottom; both framebuffers are
    /// unbound after it. The scissor test clips the copy, so call it outside a scissored stretch.</summary>
    public static void Copy(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        rlBindFramebuffer(ReadFramebuffer, from);
        rlBindFramebuffer(DrawFramebuffer, to);
        rlBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColorBufferBit);
        rlBindFramebuffer(ReadFramebuffer, 0);
        rlBindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>The GL rectangle of the window's <paramref name="area"/> (window pixels), rounded out to whole pixels;
    /// the whole window when there is none. GL counts rows from the bottom, and the render size differs from the
    /// window's on a high-density screen.</summary>
    public static (int X0, int Y0, int X1, int Y1) WindowArea(Rectangle? area)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (area is not { } a)
            return (0, 0, width, height);
        float sx = (float)width / Math.Max(1, Raylib.GetScreenWidth()), sy = (float)height / Math.Max(1, Raylib.GetScreenHeight());
        return (Math.Clamp((int)MathF.Floor(a.X * sx), 0, width),
            Math.Clamp(height - (int)MathF.Ceiling((a.Y + a.Height) * sy), 0, height),
            Math.Clamp((int)MathF.Ceiling((a.X + a.Width) * sx), 0, width),
            Math.Clamp(height - (int)MathF.Floor(a.Y * sy), 0, height));
    }

    [LibraryImport("raylib")]
    private static partial void rlBindFramebuffer(int target, uint framebuffer);

    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);
}
