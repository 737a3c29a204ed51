using System.Numerics;
using Raylib_cs;

namespace Topple.Desktop.Rendering;

/// <summary>
/// A copy of the last picture shown, so a frame in which little changed can start from it and draw only the
/// rectangle that changed. The window's own back buffer cannot be trusted to hold anything after a swap, so the
/// finished frame is copied (with its smoothed edges resolved) into a texture of ours before it is shown. Under a
/// software rasteriser, where every pixel drawn costs, this is what lets a picture that barely moves cost next to
/// nothing. Needs an open window; a GL that refuses the copy switches the whole thing off.
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    private RenderTexture2D target;

    /// <summary>False once the GL refused a copy: frames are then always drawn whole.</summary>
    public bool Usable { get; private set; } = true;

    /// <summary>Whether a picture is kept, of the window's current size.</summary>
    public bool Holds { get; private set; }

    /// <summary>Forgets the kept picture (the next frame is drawn whole).</summary>
    public void Forget() => Holds = false;

    /// <summary>Copies the frame drawn so far in the window's back buffer, or only <paramref name="area"/> of it
    /// (window pixels) when the rest is the kept picture already; call before the frame ends.</summary>
    public void Capture(Rectangle? area = null)
    {
        if (!Usable)
            return;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
                Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            area = null;
        }

        (int x0, int y0, int x1, int y1) = FramebufferCopy.WindowArea(Holds ? area : null);
        Rlgl.DrawRenderBatchActive();
        SystemGl.Failed(); // what came before is not the copy's fault
        FramebufferCopy.Copy(0, target.Id, x0, y0, x1, y1);
        Holds = !SystemGl.Failed() && target.Id != 0;
        Usable = Holds;
    }

    /// <summary>Puts the kept picture back into the window's back buffer, every pixel as it was.</summary>
    public void Restore()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        target = default;
        Holds = false;
    }
}
