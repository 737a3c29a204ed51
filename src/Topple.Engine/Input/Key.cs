namespace Topple.Engine;

/// <summary>Keys the game listens to; hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Return,
    Escape,
    Space,
    A,
    R,
    Tab,
    Backspace,
    Up,
    Down,
    Left,
    Right,
    F11,
    F12,
}
