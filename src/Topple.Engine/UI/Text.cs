using System.Numerics;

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

    /// <summary>No label is drawn smaller than this, in window pixels, whatever the window.</summary>
    public const float MinPixels = 12f;

    /// <summary>The window side that <see cref="FontSize"/> is given for: the canvas's shorter reference side.</summary>
    public const float ReferenceShortSide = 1080f;

    /// <summary>Width of a letter of the UI's pixel font, spacing included, as a share of its size.</summary>
    public const float AdvanceShare = 0.75f;

    /// <summary>Line height as a share of the size.</summary>
    public const float LineShare = 1.15f;

    /// <summary>
    /// The size in window pixels the label is drawn at inside <paramref name="rect"/> (its rectangle in window
    /// pixels), its element scaled by <paramref name="scale"/>. It follows the shorter side of the window, so a
    /// landscape window does not shrink it to its height's share of a portrait canvas; it shrinks to fit the
    /// rectangle when wrapped at its spaces; and it is never under <see cref="MinPixels"/>.
    /// </summary>
    public float PixelSize(Vector2 rect, Screen screen, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(screen);
        float size = MathF.Floor(FontSize * scale * MathF.Min(screen.Width, screen.Height) / ReferenceShortSide);
        while (size > MinPixels && !Fits(size, rect))
            size--;
        return MathF.Max(MinPixels, size);
    }

    /// <summary>The size in window pixels the label is drawn at in its own rectangle, at its element's scale.</summary>
    public float DrawnPixelSize()
    {
        UiRect rect = GetComponent<UiRect>() ?? throw new InvalidOperationException($"{SceneObject.Name} has no rectangle.");
        (Vector2 min, Vector2 max) = rect.ScreenRect();
        return PixelSize(max - min, Engine.Screen, rect.CanvasRect().Scale);
    }

    /// <summary>Whether the value, wrapped at its spaces to the rectangle's width, fits it at <paramref name="size"/>.</summary>
    public bool Fits(float size, Vector2 rect)
    {
        float advance = size * AdvanceShare;
        int lines = 1;
        float line = 0f;
        // Word by word without splitting the string: the UI draws every frame and must not allocate.
        ReadOnlySpan<char> rest = Value;
        while (true)
        {
            int space = rest.IndexOf(' ');
            int length = space < 0 ? rest.Length : space;
            float w = length * advance;
            if (w > rect.X + 0.5f)
                return false;
            float next = line == 0f ? w : line + advance + w;
            if (next > rect.X + 0.5f)
            {
                lines++;
                line = w;
            }
            else
            {
                line = next;
            }

            if (space < 0)
                break;
            rest = rest[(space + 1)..];
        }

        return lines * size * LineShare <= rect.Y + 0.5f || (lines == 1 && size <= rect.Y + 0.5f);
    }
}
