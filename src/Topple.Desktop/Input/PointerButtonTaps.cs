using Topple.Engine;

namespace Topple.Desktop.Input;

/// <summary>Opens the tap this system offers, or none: then quick clicks are seen as raylib reports them, and the
/// log says why, once.</summary>
internal static class PointerButtonTaps
{
    public static IPointerButtonTap? Open(Log? log)
    {
        string? why;
        IPointerButtonTap? tap = null;
        if (OperatingSystem.IsWindows())
            tap = Win32ButtonTap.TryOpen(out why);
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            tap = X11ButtonTap.TryOpen(out why);
        else
            why = "this system has no tap of the mouse buttons";
        if (tap == null)
            log?.Info($"A mouse click quicker than a frame may be missed: {why}.");
        return tap;
    }
}
