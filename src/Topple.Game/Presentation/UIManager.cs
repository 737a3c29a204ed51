using Topple.Engine;

namespace Topple.Game;

/// <summary>Shows short alert messages and owns the arrow pointer that tells the player to reset.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    public SceneObject? ArrowPointing;
    public Text? AlertText;
    public Animator? AlertTextAnim;

    protected override void Awake() => Instance = this;

    public void ShowAlertText(string Message, float WaitTime)
    {
    }
}
