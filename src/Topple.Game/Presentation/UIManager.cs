using System.Collections;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Shows short alert messages and owns the arrow pointer that tells the player to reset.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    /// <summary>Shown and hidden by the dummy-building alarm, the result evaluation and the reset; never here.</summary>
    public SceneObject? ArrowPointing;
    public Text? AlertText;
    public Animator? AlertTextAnim;

    /// <summary>Shakes the alert once, for messages that report a failure; apart from the fade, so both run.</summary>
    public Animator? AlertShake;

    protected override void Awake() => Instance = this;

    /// <summary>Shows <paramref name="Message"/> and hides the label again <paramref name="WaitTime"/> seconds of
    /// game time later. Each call hides on its own schedule, so an earlier call may hide a later message.</summary>
    public void ShowAlertText(string Message, float WaitTime)
    {
        if (AlertText != null)
            AlertText.Value = Message;
        AlertTextAnim?.Play("ShowAlertText");
        StartRoutine(ShowAlerttext(Message, WaitTime));
    }

    /// <summary>Shows a message that reports a failure: the alert as usual, shaken once.</summary>
    public void ShowFailureAlert(string message, float waitSeconds)
    {
        ShowAlertText(message, waitSeconds);
        AlertShake?.Play(AlertShakeState);
    }

    public const string AlertShakeState = "Shake";

    private IEnumerator ShowAlerttext(string message, float waittime)
    {
        _ = message; // the label already shows it; the hide does not care which message is up
        yield return Wait.Seconds(waittime);
        AlertTextAnim?.Play("HideAlertText");
    }
}
