namespace Topple.Desktop.Rendering;

/// <summary>A mark of one UI element as it would be drawn: the window pixels it may touch and a hash of what it shows.</summary>
internal readonly record struct UiMark(float X, float Y, float Width, float Height, int Look);
