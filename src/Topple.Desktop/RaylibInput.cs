using System.Runtime.InteropServices;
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
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.LeftControl, Key.Control),
        (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftSuper, Key.Control),
        (KeyboardKey.RightSuper, Key.Control),
    ];

    /// <summary>Most characters taken from one frame's typing or pasting: a share code is far shorter.</summary>
    private const int MaxTypedPerFrame = 20000;

    /// <summary>The left mouse button is the pointer and the first touch (raylib reports no touches for it).</summary>
    public static void Poll(InputState input)
    {
        input.BeginFrame(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach ((KeyboardKey rl, Key key) in Keys)
        {
            if (Raylib.IsKeyPressed(rl))
                input.PressKey(key);
        }

        input.TypedText = Typed(input.GetKey(Key.Control) && Raylib.IsKeyPressed(KeyboardKey.V));
        if (Raylib.IsFileDropped())
            input.DroppedFiles = Dropped();

        foreach ((KeyboardKey rl, Key key) in Keys)
        {
            // Two raylib keys can feed one engine key: it is held while either is.
            if (input.GetKey(key) && !IsAnyDown(key))
                input.ReleaseKey(key);
        }
    }

    private static string Typed(bool paste)
    {
        var text = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (text.Length < MaxTypedPerFrame && c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && !char.IsControl((char)Math.Min(c, 0xFFFF)))
                text.Append(char.ConvertFromUtf32(c));
        }

        if (paste && Raylib.GetClipboardText_() is { } clip)
        {
            foreach (char ch in clip)
            {
                if (text.Length >= MaxTypedPerFrame)
                    break;
                if (!char.IsControl(ch))
                    text.Append(ch);
            }
        }

        return text.ToString();
    }

    private static unsafe string[] Dropped()
    {
        FilePathList list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new List<string>();
            for (uint i = 0; i < list.Count && i < 8; i++)
            {
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path)
                    paths.Add(path);
            }

            return [.. paths];
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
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
