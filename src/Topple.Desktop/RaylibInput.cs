using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Topple.Desktop.Input;
using Topple.Engine;

namespace Topple.Desktop;

/// <summary>
/// Queues what reached the window since the last poll of its events into the engine's input, in order, for the
/// frames to take one press or release at a time (see <see cref="InputState.BeginQueuedFrame"/>). Call
/// <see cref="Sample"/> once after every poll: raylib keeps only the state of the last one. Where the system
/// lets it, a tap of the mouse button beside raylib recovers the clicks that began and ended within one poll.
/// Make it on the window's thread.
/// </summary>
internal sealed class RaylibInput(Log? log = null) : IDisposable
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
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
    ];

    private readonly HashSet<Key> held = [];
    private readonly IPointerButtonTap? tap = PointerButtonTaps.Open(log);
    private readonly ClickRecovery clicks = new(Raylib.IsMouseButtonDown(MouseButton.Left));
    private readonly List<bool> tapped = [], changes = [];
    private Vector2 lastPosition = new(float.NaN);

    /// <summary>Whether a tap of the mouse button works beside raylib here.</summary>
    public bool Tapping => tap != null;

    /// <summary>The left mouse button is the pointer and the first touch (raylib reports no touches for it).</summary>
    public void Sample(InputState input)
    {
        Vector2 at = Raylib.GetMousePosition();
        tapped.Clear();
        tap?.Drain(tapped);
        changes.Clear();
        bool trusted = tap is { WindowOnly: true } || (Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
        clicks.Poll(Raylib.IsMouseButtonDown(MouseButton.Left), tapped, trusted, changes);
        if (at != lastPosition && changes.Count == 0)
            input.Enqueue(InputEvent.Move(at));
        lastPosition = at;
        foreach (bool press in changes)
            input.Enqueue(press ? InputEvent.Down(at) : InputEvent.Up(at));

        // raylib queues every key press in order, also one already released before this poll; its key state
        // would miss such a tap.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code == (int)KeyboardKey.V && held.Contains(Key.Control) && Raylib.GetClipboardText_() is { } clip)
                input.EnqueueText(clip);
            foreach ((KeyboardKey rl, Key key) in Keys)
            {
                if ((int)rl != code)
                    continue;
                if (held.Contains(key))
                    input.Enqueue(InputEvent.KeyRelease(key));
                held.Add(key);
                input.Enqueue(InputEvent.KeyPress(key));
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                input.EnqueueText(char.ConvertFromUtf32(c));
        }

        if (Raylib.IsFileDropped())
        {
            foreach (string path in Dropped())
                input.EnqueueDrop(path);
        }

        foreach ((KeyboardKey _, Key key) in Keys)
        {
            // Two raylib keys can feed one engine key: it is held while either is.
            if (held.Contains(key) && !IsAnyDown(key))
            {
                held.Remove(key);
                input.Enqueue(InputEvent.KeyRelease(key));
            }
        }
    }

    public void Dispose() => tap?.Dispose();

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
