using System.Runtime.InteropServices;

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

    [LibraryImport("raylib")]
    private static partial void rlBindFramebuffer(int target, uint framebuffer);

    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);
}
