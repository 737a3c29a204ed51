/*
 * Records firings in real play and checks that their replays end in the same final poses.
 * RecordPlay lets the AutoPilot win a level and returns what the engine's replay store holds; a
 * ReplayDirector in a new host then plays it and compares digests. Other tests reach the director
 * through the watch again button or WatchLast, pause during recording and playback, or hand it
 * replays that do not fit their level. While a replay runs, the test loops take each frame's
 * length from the director.
 */
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Replays;

/// <summary>
/// The game keeps its state in statics such as GameManager.Instance. Classes in the same xUnit
/// collection do not run in parallel, so two hosts never play at the same time here.
/// </summary>
[Collection("Game state")]
public sealed class ReplayPlaybackTests
{
    /// <summary>The attract mode plays a level to its win; every firing it made is recorded.</summary>
    private static List<ReplayData> RecordPlay(int level, int tier, bool weakFirst, bool threads)
    {
        var host = new GameHost();
        host.Engine.Physics.DeterministicThreads = threads;
        // Written before the level starts, so that the level is built with this tier.
        host.Prefs.SetInt(SaveKeys.PurchaseIndex, tier);
        host.StartLevel(level);
        // The plan makes the pilot's first try a weak one, which adds a failed firing and a reset
        // to the recording.
        if (weakFirst)
            host.Scene.CreateObject("Demo").AddComponent<DemoPlan>(d => d.WeakFirst = true);
        var pilot = new AutoPilot();
        host.RunWith(pilot, () => host.Log.Messages.Contains("Game Win"), 6000);

        Assert.Contains("Game Win", host.Log.Messages);
        // Let the last firing reach its digest.
        host.RunFrames(120);
        return [.. host.Engine.Replays.Recorded];
    }

    [Theory]
    [InlineData(1, 0, true, false)]    // a failed single bomb, a reset, then the win
    [InlineData(3, 9, false, false)]   // three buildings in a row
    [InlineData(4, 2, false, false)]   // a dummy building beside the target
    [InlineData(5, 9, false, true)]    // live play: the deterministic solve on worker threads, replayed on one
    public void Firings_recorded_in_play_come_down_the_same_way_in_their_replays(int level, int tier, bool weakFirst, bool threads)
    {
        List<ReplayData> recorded = RecordPlay(level, tier, weakFirst, threads);
        // Without this check an empty recording would pass, because the loop below would have
        // nothing to compare.
        Assert.NotEmpty(recorded);
        Assert.All(recorded, r => Assert.NotNull(r.Digest));
        // The digest is taken when the evaluation counts the building.
        Assert.All(recorded, r => Assert.InRange(r.Frames.Sum(f => f.Count * f.Seconds),
            EvaluationTimetable.CountSeconds - 1e-6, EvaluationTimetable.CountSeconds + GameClock.FrameSeconds));

        foreach (ReplayData replay in recorded)
        {
            // A new host for each replay starts with empty preferences, analytics and recordings,
            // so the zeros checked below can only be broken by the replay.
            var host = new GameHost();
            ReplayDirector director = host.PlayReplay(replay);

            Assert.True(director.Matches, $"building {replay.Building}: {director.FinalDigest} against {replay.Digest}");
            Assert.Contains(host.Log.Messages, m => m.StartsWith($"Replay of level {level}, building {replay.Building} ended: final poses {replay.Digest}, the same as recorded.", StringComparison.Ordinal));
            // Watching is not playing: nothing saved, reported or recorded again.
            Assert.Equal(0, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
            Assert.Empty(host.Analytics.Events);
            Assert.Empty(host.Engine.Replays.Recorded);
        }
    }

    /// <summary>
    /// Each row breaks one reference to level 1: the building, the bomb or a changed object. The
    /// largest int stands beside 100000 so that an index calculation that overflows is noticed.
    /// </summary>
    [Theory]
    [InlineData(5, "Bomb 0", 0, "The replay is damaged: level 1 has 1 building, not a building 5.")]
    [InlineData(0, "Bomb 9", 0, "The replay is damaged: building 0 of level 1 has no bomb 'Bomb 9'.")]
    [InlineData(0, "Bomb 0", 100_000, "The replay is damaged: level 1 has no solid object 100000.")]
    [InlineData(0, "Bomb 0", int.MaxValue, "The replay is damaged: level 1 has no solid object 2147483647.")]
    public void A_replay_that_does_not_fit_its_level_plays_nothing_and_says_why(int building, string bomb, int changedIndex, string message)
    {
        // Everything except the value under test fits level 1. A changedIndex of 0 means that the
        // replay has no changed objects.
        var replay = new ReplayData
        {
            Level = 1,
            Building = building,
            Placements = [new ReplayPlacement(bomb, "Floor 0", [0, 1, -2], [0, 0, 0, 1], 0)],
            Changed = changedIndex > 0 ? [new ReplayObject(changedIndex, false, true, false, [0, 0, 0], [0, 0, 0, 1], false, null)] : [],
            Frames = [new ReplayFrames(30, GameClock.FrameSeconds, 1f)],
        };
        var host = new GameHost();
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, Replay = replay });
        host.RunFrames(60);

        Assert.Contains((LogLevel.Error, message), host.Log.Lines);
        // Reported as the run's failure, so a scripted run of it exits with 1.
        Assert.Equal(message, host.Engine.Failure);
        Assert.DoesNotContain(host.Log.Messages, m => m.StartsWith("Index ", StringComparison.Ordinal));
        // Passes both without a director and with one that never reached an end, since either way
        // nothing was played through.
        Assert.Null(ReplayDirector.In(host.Engine)?.FinalDigest);
        // The player still needs a way out, so the continue button must be there although nothing
        // plays.
        Assert.NotNull(host.Engine.Find(ReplayDirector.ContinueButtonName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watch_again_on_the_win_and_the_fail_panel_plays_the_last_firing_to_its_recorded_end(bool fail)
    {
        var host = new GameHost();
        host.StartLevel(1);
        if (fail)
            host.Scene.CreateObject("Demo").AddComponent<DemoPlan>(d => d.WeakFirst = true);
        var pilot = new AutoPilot();
        host.RunFrame();
        GameManager gm = GameManager.Instance!;
        SceneObject panel = fail ? gm.GameOverPanel! : gm.GameWinPanel!;
        // A win is over when its panel shows. A failed try does not open a panel by itself, so the
        // wait is for the reset button to unlock and for the firing to be stored.
        host.RunWith(pilot, () => fail ? gm.ResetButtonRef!.Interactable && host.Engine.Replays.Last != null : panel.ActiveInHierarchy, 3000);

        // Gives up in the player's place, which brings up the fail panel with its watch again
        // button.
        if (fail)
            gm.OnGamwOver();
        host.RunFrame();
        ReplayData last = host.Engine.Replays.Last!;
        Assert.NotNull(last.Digest);
        if (fail)
            Assert.Single(last.Placements);   // the weak first try

        host.ClickUi(WatchAgainOffer.ButtonName);
        host.RunFrame();
        ReplayDirector director = ReplayDirector.In(host.Engine)!;
        // The stored object itself is played, not another recording with the same content.
        Assert.Same(last, director.Replay);
        // The director hands out the recorded frame lengths, and stepping with others would change
        // the physics. The limit of 1000 frames stops a replay that never ends.
        for (int frame = 0; frame < 1000 && director.State != ReplayState.Ended; frame++)
            host.RunFrame(director.NextFrameSeconds(GameClock.FrameSeconds));

        Assert.True(director.Matches);
        // Half speed changes how often frames are shown, never the frames: the replay's clock has stopped.
        double stopped = host.Time;
        host.ClickUi(ReplayDirector.SlowMotionButtonName);
        Assert.True(director.SlowMotion);
        host.RunFrames(10);
        Assert.Equal(stopped, host.Time);

        // Back to the game: its clock runs again and its analytics are its own again.
        host.ClickUi(ReplayDirector.ContinueButtonName);
        // The change back to the game takes effect over the next frames, so a few are run before
        // looking.
        host.RunFrames(3);
        Assert.Null(ReplayDirector.In(host.Engine));
        Assert.Same(host.Analytics, host.Engine.Analytics);
        Assert.Equal(1f, host.Engine.Clock.TimeScale);
        Assert.True(host.Time > stopped);
    }

    [Fact]
    public void Watch_again_on_a_generated_level_plays_the_firing_on_the_kept_level()
    {
        // A name of its own for each run keeps leftovers of an earlier run out of this one.
        string data = Path.Combine(Path.GetTempPath(), "topple-replay-generated-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The level has to be on disk before the game starts, because the game is only told
            // the folder to find it in.
            GeneratedLevels.Save(data, GeneratedLevels.Make(9, 0, GameHost.ContentDirectory, new Generation.TableProver([]))!);
            var host = new GameHost();
            // The saved value is one below the level to be played: 8 leads to level 9.
            host.Prefs.SetInt(SaveKeys.ActualLevel, 8);
            host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data });
            string scene = $"{GeneratedLevels.SceneOf(9)}";
            // Both conditions are needed, since the scene's name alone does not show that its
            // controller has started.
            host.RunUntil(() => host.Scene.Name == scene && GameManager.Instance != null, 300, "level 9");
            var pilot = new AutoPilot();
            // Waits for the digest and not just for a stored replay, because the comparison at the
            // end depends on it.
            host.RunWith(pilot, () => host.Engine.Replays.Last?.Digest != null, 3000);

            ReplayData last = host.Engine.Replays.Last!;
            Assert.Equal(9, last.Level);
            Assert.NotNull(last.Digest);

            ReplayDirector.WatchLast(host.Engine);
            host.RunFrame();
            ReplayDirector director = ReplayDirector.In(host.Engine)!;
            for (int frame = 0; frame < 1000 && director.State != ReplayState.Ended; frame++)
                host.RunFrame(director.NextFrameSeconds(GameClock.FrameSeconds));

            Assert.True(director.Matches, $"{director.FinalDigest} against {last.Digest}");
        }
        finally
        {
            // The folder may not exist if the level could not be made or saved, and deleting a
            // missing folder would throw and hide the first error.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Live_play_runs_every_designed_level_on_the_deterministic_solver()
    {
        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            var host = new GameHost();
            // Switched off first, so that finding it on afterwards proves that starting the level
            // chose it.
            host.Engine.Physics.Deterministic = false;
            host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, StartLevel = level, ChooseSolverPerLevel = true });

            LevelFile file = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, level));
            // Checked apart from the solver, so a failure tells whether a level has grown past the
            // limit or the choice itself went wrong.
            Assert.True(LevelSceneBuilder.FragmentCount(file) <= LevelSceneBuilder.LiveDeterministicFragments, $"level {level}");
            Assert.True(host.Engine.Physics.Deterministic, $"level {level}");
        }
    }

    [Fact]
    public void A_pause_while_the_firing_is_recorded_or_watched_leaves_the_collapse_as_it_was()
    {
        var host = new GameHost();
        host.StartLevel(1);
        var pilot = new AutoPilot();
        host.RunFrame();
        FiringRecorder recorder = host.Find<FiringRecorder>();
        host.RunWith(pilot, () => recorder.IsRecording, 3000);

        // Half a second into the firing the player pauses for a second.
        host.RunFrames(30);
        // The pause goes straight to the clock, without the menu, so only the effect of stopped
        // time is tested.
        host.Engine.Clock.IsPaused = true;
        host.RunFrames(60);
        host.Engine.Clock.IsPaused = false;
        host.RunUntil(() => host.Engine.Replays.Last != null, 600, "the digest");
        ReplayData recorded = host.Engine.Replays.Last!;
        // 330 frames are 5.5 seconds at 60 frames a second. Had the 60 paused frames been recorded
        // as well, the count would be 390.
        Assert.Equal(330, recorded.FrameCount);

        var watch = new GameHost();
        watch.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, Replay = recorded });
        watch.RunFrames(60);
        ReplayDirector director = ReplayDirector.In(watch.Engine)!;
        watch.Engine.Clock.IsPaused = true;
        // The director is asked for a length during the pause too. If these 45 frames used up
        // recorded ones, the collapse would end in other poses and the digests would differ.
        for (int i = 0; i < 45; i++)
            watch.RunFrame(director.NextFrameSeconds(GameClock.FrameSeconds));
        watch.Engine.Clock.IsPaused = false;
        for (int i = 0; i < 1000 && director.State != ReplayState.Ended; i++)
            watch.RunFrame(director.NextFrameSeconds(GameClock.FrameSeconds));

        Assert.True(director.Matches);
    }
}
