namespace Topple.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label in the UI.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draws a soft dark outline so the label reads on any background.</summary>
    public bool Outline { get; set; } = true;
}
