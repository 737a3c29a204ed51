using Topple.Engine;

namespace Topple.Game;

/// <summary>The level played outside the run, and the scene it is played in.</summary>
public sealed class SideLevels
{
    /// <summary>The scene a side level is played in.</summary>
    public const string SceneName = "Side level";

    /// <summary>The level number a side level is built and proven under: outside the build list.</summary>
    public const int LevelNumber = 1;

    /// <summary>The level the side scene builds; stays while it is played again.</summary>
    public SideLevel? Playing { get; private set; }

    /// <summary>The level played in <paramref name="scene"/>, or null when that scene is not the side scene.</summary>
    public SideLevel? PlayingIn(Scene scene) => scene?.Name == SceneName ? Playing : null;

    /// <summary>Opens <paramref name="level"/> in the side scene.</summary>
    public void Play(GameEngine engine, SideLevel level)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Playing = level ?? throw new ArgumentNullException(nameof(level));
        engine.Log.Info($"Playing \"{level.Title}\" outside the run, {(level.Solution is { } s ? $"par {s.Par}" : "not proven yet")}");
        engine.Scenes.LoadScene(SceneName);
    }

    /// <summary>Builds the side scene; a scene opened without a level says so and offers the map.</summary>
    public void Build(Scene scene, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Playing is not { } level)
        {
            MessageSceneBuilder.Build(scene, "No level", "There is no level to play here.");
            return;
        }

        LevelSceneBuilder.Build(scene, level.Level, LevelNumber, contentDirectory, solution: level.Solution, ownSolution: true);
    }
}
