using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The level screen's buttons in one place, on the canvas. Their listeners are bound by
/// <see cref="LevelSceneBuilder"/> once the actions behind them exist.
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
}
