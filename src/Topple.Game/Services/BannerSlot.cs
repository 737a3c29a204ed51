using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The strip at the bottom of the window that a banner advert takes: the size of a real banner (50 high on a
/// 320 wide base), scaled with the window's width but never more than a tenth of its height, so a landscape
/// window keeps its view. The game keeps the strip free whether or not a banner has loaded, so the controls
/// never move when one arrives.
/// </summary>
public static class BannerSlot
{
    public const float BaseWidth = 320f;
    public const float BaseHeight = 50f;
    public const float MaxShareOfHeight = 0.1f;

    public static float HeightPixels(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return MathF.Min(screen.Width * BaseHeight / BaseWidth, screen.Height * MaxShareOfHeight);
    }
}
