using Topple.Engine;

namespace Topple.Game;

/// <summary>The level the opening scene is working on.</summary>
public sealed class Openings
{
    /// <summary>The scene that proves a level before it is played, with its bar and the placements tried.</summary>
    public const string SceneName = "Opening";

    public Opening? Pending { get; private set; }

    /// <summary>Makes <paramref name="opening"/> the one the opening scene works on when it is next built.</summary>
    public void Hold(Opening opening) => Pending = opening ?? throw new ArgumentNullException(nameof(opening));

    /// <summary>Shows <paramref name="opening"/> in the opening scene; one that is ready is played at once.</summary>
    public void Open(GameEngine engine, Opening opening)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(opening);
        if (opening.Ready is { } ready && engine.GetService<SideLevels>() is { } side)
        {
            side.Play(engine, ready);
            return;
        }

        Pending = opening;
        if (opening.Problem != null)
            engine.Log.Warning($"\"{opening.Title}\" cannot be opened: {opening.Problem}");
        engine.Scenes.LoadScene(SceneName);
    }
}
