using System.Numerics;

namespace Topple.Engine;

/// <summary>One press, release or move as it reached the window, queued by the host for the frames to take in
/// order. <see cref="Position"/> is where the pointer was (window pixels); <see cref="Key"/> names the key of a
/// key event.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = default)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);

    public static InputEvent Down(Vector2 position) => new(InputEventKind.PointerDown, position);

    public static InputEvent Up(Vector2 position) => new(InputEventKind.PointerUp, position);

    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, default, key);

    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, default, key);
}
