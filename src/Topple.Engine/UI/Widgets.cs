namespace Topple.Engine;

/// <summary>A picture drawn in code by the host (shapes, faces, icons), named by kind.</summary>
public sealed record Sprite(string Kind, Color Tint = default, int Variant = 0)
{
    public override string ToString() => $"{Kind}#{Variant}";
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A coloured rectangle, or a sprite; with <see cref="Filled"/>, only <see cref="FillAmount"/> of it shows.</summary>
public sealed class Image : Component
{
    private float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    public bool Filled { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1; non-finite values show as empty.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathUtil.Clamp01(value);
    }

    /// <summary>Corner radius in canvas units (0 for square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether the image blocks the pointer from reaching the 3D world.</summary>
    public bool RaycastTarget { get; set; } = true;
}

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

/// <summary>A text label floating in the 3D world, drawn facing the camera.</summary>
public sealed class WorldText : Component
{
    public string Value { get; set; } = "";

    /// <summary>Height of the letters in world units.</summary>
    public float WorldHeight { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
}

/// <summary>A clickable UI element. Clicks reach the listeners when the pointer is released over the
/// button that it was pressed on, while the button is interactable.</summary>
public sealed class Button : Component
{
    private readonly List<Action> listeners = [];

    public bool Interactable { get; set; } = true;

    public void AddListener(Action onClick) => listeners.Add(onClick);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Invokes the listeners as a click would (if interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        foreach (Action listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Button '{SceneObject.Name}' click failed: {e}");
            }
        }
    }
}

/// <summary>Receives UI clicks; a component implementing it makes its element a click receiver.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}

/// <summary>Pointer handlers on objects with a collider: press, drag every held frame after it, release.</summary>
public interface IPointerHandler
{
    void OnPointerDown();

    void OnPointerDrag();

    void OnPointerUp();
}
