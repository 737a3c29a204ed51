using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The level screen's buttons in one place, on the canvas. Their listeners are bound by
/// <see cref="LevelSceneBuilder"/> once the actions behind them exist. Return presses the fire button.
/// </summary>
public sealed class LevelButtons : Component
{
    public Button? Fire;
    public Button? Reset;
    public Button? FastReset;
    public Button? Purchase;
    public Button? Next;
    public Button? Retry;
    public Button? QuickReset;
    public Button? GiveUp;
    public Button? Map;

    protected override void Update()
    {
        // Return is the fire button and nothing more: a press that the player could not make with the mouse
        // (button hidden, locked or covered by a panel) does nothing, so the evaluation always follows a firing.
        if (Engine.Input.GetKeyDown(Key.Return) && CanBePressed(Fire))
        {
            Log.Info("Fire Called");
            Fire!.Click();
        }
    }

    /// <summary>Whether a click on the button's centre would reach it now: shown, interactable and not covered.</summary>
    public bool CanBePressed(Button? button)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable)
            return false;
        if (button.GetComponent<UiRect>() is not { } rect)
            return false;
        (Vector2 min, Vector2 max) = rect.ScreenRect();
        if (max.X - min.X < 1f || max.Y - min.Y < 1f)
            return false;
        IReadOnlyList<SceneObject> hits = Engine.UiElementsAt((min + max) / 2);
        return hits.Count > 0 && hits[0].GetComponentInParent<Button>() == button;
    }
}
