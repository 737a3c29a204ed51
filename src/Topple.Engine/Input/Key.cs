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

    /// <summary>Either control key (command on a Mac), held with another.</summary>
    Control,
    Z,
    Y,
    Delete,

    /// <summary>Either shift key; held with Tab it moves focus backwards.</summary>
    Shift,
}
