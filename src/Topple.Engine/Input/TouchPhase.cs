/*
 * Stage of the first touch, which InputState derives from pointer holding and movement.
 */
namespace Topple.Engine;

public enum TouchPhase
{
    None,
    Began,
    Moved,
    Stationary,
    Ended,
}
