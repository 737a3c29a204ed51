using Topple.Engine;

namespace Topple.Game;

/// <summary>Makes a UI element catch clicks (so they do not reach the world behind it) without doing anything.</summary>
public sealed class PointChecker : Component, IPointerClickHandler
{
    public void OnPointerClick()
    {
    }
}
