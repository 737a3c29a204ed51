namespace Topple.Engine;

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
