using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The replay scene: the recorded level built afresh on the deterministic solver, with a
/// <see cref="ReplayDirector"/> that plays the firing <see cref="ReplayStore.Pending"/> names.</summary>
public static class ReplaySceneBuilder
{
    public const string SceneName = "Replay";

    public static void Build(Scene scene, string contentDirectory, ReplayData? replay)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Log log = scene.Engine.Log;
        if (replay == null)
        {
            Refuse(scene, "There is no replay to play.");
            return;
        }

        LevelFile file;
        if (replay.Level > GameSetup.LevelCount)
        {
            // A generated level is played from the file kept for its number, checked as the game checks it.
            GeneratedLevelService? generated = scene.Engine.GetService<GeneratedLevelService>();
            string? data = generated?.DataDirectory;
            string problem = "there is no data folder with kept levels";
            GeneratedLevel? kept = data == null ? null : GeneratedLevels.TryLoad(data, contentDirectory, replay.Level, generated!.LastTier, out problem);
            if (kept == null)
            {
                log.Error($"The replay cannot be played: level {replay.Level}: {problem}");
                Refuse(scene, $"Level {replay.Level} could not be loaded.\n{problem}");
                return;
            }

            file = kept.Level;
        }
        else
        {
            try
            {
                file = LevelFileLoader.Load(LevelFileLoader.PathOf(contentDirectory, replay.Level));
            }
            catch (LevelFileException e)
            {
                log.Error($"The replay cannot be played: level {replay.Level}: {e.Message}");
                Refuse(scene, $"Level {replay.Level} could not be loaded.\n{e.Message}");
                return;
            }
        }

        int buildings = file.Buildings!.Count;
        if (replay.Building >= buildings)
        {
            string why = $"The replay is damaged: level {replay.Level} has {buildings} building{(buildings == 1 ? "" : "s")}, not a building {replay.Building}.";
            log.Error(why);
            Refuse(scene, why);
            return;
        }

        // Only the deterministic solver repeats a collapse.
        scene.Engine.Physics.Deterministic = true;
        GameManager manager = LevelSceneBuilder.Build(scene, file, replay.Level, contentDirectory);
        scene.CreateObject(nameof(ReplayDirector)).AddComponent<ReplayDirector>(d =>
        {
            d.Replay = replay;
            d.Manager = manager;
        });
    }

    /// <summary>A message in place of the replay, with the way back to the game.</summary>
    private static void Refuse(Scene scene, string why)
    {
        // The run's exit code tells a script that nothing was played.
        scene.Engine.ReportFailure(why);
        MessageSceneBuilder.Build(scene, "Replay", why);
        SceneObject canvas = scene.Objects.First(o => o.Name == "Canvas");
        UiBuilder.Button(scene, canvas, ReplayDirector.ContinueButtonName, "Continue", UiBuilder.Center, new Vector2(0, -250), new Vector2(420, 120),
            new Color(0.3f, 0.75f, 0.4f)).AddListener(() => scene.Engine.Scenes.LoadScene(0));
    }
}
