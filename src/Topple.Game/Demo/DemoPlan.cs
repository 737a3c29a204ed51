using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// How the attract mode should play this level. With <see cref="WeakFirst"/> it first fires a single bomb
/// from a poor spot, so the watcher sees a failed attempt and the reset, and only then plays properly.
/// </summary>
public sealed class DemoPlan : Component
{
    public bool WeakFirst;
}
