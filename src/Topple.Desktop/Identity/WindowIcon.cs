using System.Runtime.InteropServices;
using Raylib_cs;

namespace Topple.Desktop;

/// <summary>Puts the game's own icon on the window. Desktops on macOS take the icon from the app bundle
/// instead and ignore this.</summary>
internal static class WindowIcon
{
    public const int Size = 128;

    public static unsafe void Apply()
    {
        byte[] pixels = GameIcon.Draw(Size);
        // raylib's allocator owns the image memory, so fill an image it made rather than pin a managed array.
        Image image = Raylib.GenImageColor(Size, Size, Raylib_cs.Color.Blank);
        try
        {
            Marshal.Copy(pixels, 0, (IntPtr)image.Data, pixels.Length);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
