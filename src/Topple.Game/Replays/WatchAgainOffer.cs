using Topple.Engine;

namespace Topple.Game;

/// <summary>On a result panel: shows its "Watch again" button only once there is a firing to watch.</summary>
public sealed class WatchAgainOffer : Component
{
    public const string ButtonName = "WatchAgainButton";

    public SceneObject? Button;

    protected override void Update() => Button?.SetActive(Engine.Replays.Last != null);
}
