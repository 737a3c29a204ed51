using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// A horizontal slider over its element's rectangle: pressing the rectangle and dragging sets <see cref="Value"/>
/// from where the pointer is along it. <see cref="Changed"/> hears every change as it happens, <see cref="Committed"/>
/// once the pointer lets go or a key step is taken, the moment to save. It takes the pointer while the clock is
/// paused too, as menus are.
/// </summary>
public sealed class Slider : Component
{
    private float value;
    private bool dragging;

    /// <summary>0 at the left end, 1 at the right.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = MathUtil.Clamp01(value);
            Show();
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Filled image that shows the value (its fill amount follows it); optional.</summary>
    public Image? Fill { get; set; }

    /// <summary>The handle, moved along the slider to the value; optional.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Hears each new value while the pointer drags or a key steps.</summary>
    public Action<float>? Changed { get; set; }

    /// <summary>Hears the value a drag ended on, or a key step's.</summary>
    public Action<float>? Committed { get; set; }

    /// <summary>Whether the pointer is dragging the slider.</summary>
    public bool IsDragging => dragging;

    protected internal override bool UpdatesWhilePaused => true;

    /// <summary>Moves the value by <paramref name="delta"/> (keys), telling both listeners.</summary>
    public void Step(float delta)
    {
        if (!Interactable)
            return;
        Set(value + delta);
        Committed?.Invoke(value);
    }

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        InputState input = Engine.Input;
        UiRect? rect = GetComponent<UiRect>();
        if (rect == null)
            return;
        if (input.PointerDown && Interactable && rect.ContainsScreenPoint(input.PointerPosition))
            dragging = true;
        if (!dragging)
            return;
        if (!Interactable)
        {
            dragging = false;
            return;
        }

        (Vector2 min, Vector2 max) = rect.ScreenRect();
        if (max.X > min.X)
            Set((input.PointerPosition.X - min.X) / (max.X - min.X));
        if (input.PointerUp || !input.PointerHeld)
        {
            dragging = false;
            Committed?.Invoke(value);
        }
    }

    private void Set(float next)
    {
        float before = value;
        Value = next;
        if (value != before)
            Changed?.Invoke(value);
    }

    private void Show()
    {
        if (Fill != null)
            Fill.FillAmount = value;
        if (Handle != null && GetComponent<UiRect>() is { } rect)
            Handle.AnchoredPosition = new Vector2((value - 0.5f) * rect.Size.X, Handle.AnchoredPosition.Y);
    }
}
