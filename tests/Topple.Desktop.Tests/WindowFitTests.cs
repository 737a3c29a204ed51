namespace Topple.Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)] // room to spare: the default
    [InlineData(1280, 720, 364, 648)] // a short screen: 90 % of its height, portrait kept
    [InlineData(1366, 768, 388, 691)]
    [InlineData(500, 2000, 450, 800)] // a narrow one: 90 % of its width
    [InlineData(0, 0, 540, 960)] // no monitor reported
    public void The_window_starts_inside_a_screen_smaller_than_it(int screenWidth, int screenHeight, int width, int height)
    {
        (int w, int h) = WindowFit.Size(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, screenWidth, screenHeight);

        Assert.Equal((width, height), (w, h));
        Assert.True(screenWidth <= 0 || (w <= screenWidth && h <= screenHeight));
    }
}
