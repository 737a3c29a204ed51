using Topple.Engine;

namespace Topple.Game;

/// <summary>One intact section of a building (a shell piece) holding its pre-broken fragments as children.</summary>
public sealed class SubLevels : Component
{
    public int Target;
    public List<Rigidbody?> Rb = [];
    public List<Revinding?> Rv = [];
}
