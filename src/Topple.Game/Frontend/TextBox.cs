using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// A line the player types or pastes into (Ctrl+V): takes the frame's typed text while it has the focus,
/// Backspace takes one character back, Return submits. Holds at most <see cref="MaxChars"/>; a long value shows
/// its ends and its length, so a pasted share code stays readable.
/// </summary>
public sealed class TextBox : Component
{
    /// <summary>Shown while the box is empty.</summary>
    public string Placeholder = "";

    public int MaxChars = 256;

    /// <summary>Characters shown before a long value is cut in the middle.</summary>
    public int ShownChars = 34;

    public Text? Label;

    public bool Focused
    {
        get => focused;
        set
        {
            focused = value;
            Show();
        }
    }

    private bool focused = true;

    /// <summary>Told the value when Return is pressed.</summary>
    public Action<string>? Submitted;

    /// <summary>Told the value after every change.</summary>
    public Action<string>? Changed;

    public string Value { get; private set; } = "";

    /// <summary>Replaces the value (cut to <see cref="MaxChars"/>).</summary>
    public void SetValue(string value)
    {
        Value = (value ?? "").Length > MaxChars ? value![..MaxChars] : value ?? "";
        Show();
        Changed?.Invoke(Value);
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        if (!Focused)
            return;
        InputState input = Engine.Input;
        if (input.TypedText.Length > 0 && Value.Length < MaxChars)
            SetValue(Value + input.TypedText);
        if (input.GetKeyDown(Key.Backspace) && Value.Length > 0)
            SetValue(Value[..^1]);
        if (input.GetKeyDown(Key.Return))
            Submitted?.Invoke(Value);
    }

    private void Show()
    {
        if (Label == null)
            return;
        if (Value.Length == 0)
        {
            Label.Value = Focused ? "_" : Placeholder;
            return;
        }

        int half = Math.Max(4, ShownChars / 2);
        Label.Value = (Value.Length <= ShownChars ? Value : $"{Value[..half]}...{Value[^half..]} ({Value.Length} characters)") + (Focused ? "_" : "");
    }
}
