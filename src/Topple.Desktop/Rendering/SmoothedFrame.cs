using Raylib_cs;

namespace Topple.Desktop.Rendering;

/// <summary>
/// Edge smoothing drawn off screen. The window has one sample a pixel; a frame that smooths its edges is drawn
/// into a target of ours with <see cref="Samples"/> samples a pixel and resolved into the window as it ends. A
/// window opened with samples of its own keeps paying for them with smoothing switched off (every pixel written
/// to each sample, and a resolve at every swap), which under a software rasteriser is a fifth of the frame.
/// Needs an open window; a GL that cannot make the target draws every frame unsmoothed.
/// </summary>
internal sealed class SmoothedFrame : IDisposable
{
    public const int Samples = 4;

    private uint framebuffer;
    private uint colour;
    private uint depth;
    private int width;
    private int height;
    private bool resolvedOnce;

    /// <summary>False once the GL could not make the target or resolve it into the window: no frame is smoothed.</summary>
    public bool Available { get; private set; } = true;

    /// <summary>Where the frame is being drawn: the target while a smoothed frame is under way, else 0, the window.</summary>
    public uint Drawing { get; private set; }

    /// <summary>Starts a frame: a smoothed one (when <paramref name="smoothing"/> and the GL allows) is drawn into the
    /// target from here on, anything else into the window. Returns whether this frame is smoothed.</summary>
    public bool Begin(bool smoothing)
    {
        Drawing = 0;
        if (!smoothing || !Available)
            return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (framebuffer == 0 || w != width || h != height)
        {
            Release();
            if (!Make(w, h))
            {
                Release();
                Available = false;
                return false;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Drawing = framebuffer;
        return true;
    }

    /// <summary>Ends a smoothed frame: resolves it into the window, which then holds the picture as an unsmoothed
    /// frame would (for a copy, a screenshot, the swap); only <paramref name="area"/> (window pixels) of it when the
    /// rest of the window holds the picture already. Nothing to do for a frame drawn into the window.</summary>
    public void End(Rectangle? area = null)
    {
        if (Drawing == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        // A GL may refuse to resolve into a window of another pixel format: found out once, at the first resolve,
        // and from the next frame on nothing is smoothed.
        bool check = !resolvedOnce;
        if (check)
            SystemGl.Failed();
        (int x0, int y0, int x1, int y1) = FramebufferCopy.WindowArea(area);
        FramebufferCopy.Copy(framebuffer, 0, x0, y0, x1, y1);
        if (check && SystemGl.Failed())
            Available = false;
        resolvedOnce = true;
        Rlgl.DisableFramebuffer();
        Drawing = 0;
    }

    private bool Make(int w, int h)
    {
        (width, height) = (w, h);
        colour = SystemGl.MakeMultisampleRenderbuffer(Samples, depth: false, w, h);
        depth = SystemGl.MakeMultisampleRenderbuffer(Samples, depth: true, w, h);
        if (colour == 0 || depth == 0)
            return false;
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
            return false;
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        return Rlgl.FramebufferComplete(framebuffer) && !SystemGl.Failed();
    }

    private void Release()
    {
        if (framebuffer != 0)
        {
            // raylib deletes a depth renderbuffer with its framebuffer; the colour one is ours to delete.
            Rlgl.UnloadFramebuffer(framebuffer);
            depth = 0;
        }

        SystemGl.DeleteRenderbuffer(colour);
        SystemGl.DeleteRenderbuffer(depth);
        (framebuffer, colour, depth) = (0, 0, 0);
    }

    public void Dispose() => Release();
}
