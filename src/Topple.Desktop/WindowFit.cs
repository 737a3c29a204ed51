namespace Topple.Desktop;

/// <summary>The window's size at start: the portrait default, shrunk to fit a screen that is smaller than it, so
/// the bomb tray at the bottom never starts below the screen's edge.</summary>
internal static class WindowFit
{
    /// <summary>Share of the screen a shrunk window takes, leaving room for a task bar and the title bar.</summary>
    private const float ScreenShare = 0.9f;

    public static (int Width, int Height) Size(int defaultWidth, int defaultHeight, int screenWidth, int screenHeight)
    {
        // An unknown screen (no monitor reported) keeps the default.
        if (screenWidth <= 0 || screenHeight <= 0)
            return (defaultWidth, defaultHeight);
        float scale = MathF.Min(1f, MathF.Min(ScreenShare * screenWidth / defaultWidth, ScreenShare * screenHeight / defaultHeight));
        return scale >= 1f ? (defaultWidth, defaultHeight) : ((int)(defaultWidth * scale), (int)(defaultHeight * scale));
    }
}
