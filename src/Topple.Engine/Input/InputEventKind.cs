namespace Topple.Engine;

/// <summary>What one input event that reached the window did.</summary>
public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
}
