using Raylib_cs;
using Topple.Engine;

namespace Topple.Desktop;

/// <summary>Copies the window's mouse and keys into the engine's input, once per frame before it runs.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Enter, Key.Return),
        (KeyboardKey.KpEnter, Key.Return),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
    ];

    /// <summary>The left mouse button is the pointer and the first touch (raylib reports no touches for it).</summary>
    public static void Poll(InputState input)
    {
        input.BeginFrame(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach ((KeyboardKey rl, Key key) in Keys)
        {
            if (Raylib.IsKeyPressed(rl))
                input.PressKey(key);
        }

        foreach ((KeyboardKey rl, Key key) in Keys)
        {
            // Two raylib keys can feed one engine key: it is held while either is.
            if (input.GetKey(key) && !IsAnyDown(key))
                input.ReleaseKey(key);
        }
    }

    private static bool IsAnyDown(Key key)
    {
        foreach ((KeyboardKey rl, Key k) in Keys)
        {
            if (k == key && Raylib.IsKeyDown(rl))
                return true;
        }

        return false;
    }
}
