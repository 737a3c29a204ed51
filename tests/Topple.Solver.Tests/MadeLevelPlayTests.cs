/*
 * Runs two games one after the other, each on its own data folder. Make starts the first in edit
 * mode, edits and proves the template's draft and returns the share code; the test then opens that
 * code in a second host and drives frames until stars are stored for it. The code string is all
 * that the test hands from one game to the other. In both games proofs run in the background, so
 * the steps wait for LevelProofs to go idle before relying on them.
 */
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Solver.Tests;

/// <summary>A level made in the editor from the template, proven by the solver's workers and shared as a code,
/// opens from that code on a fresh data folder, is proven again there and is won by the attract mode.</summary>
public sealed class MadeLevelPlayTests
{
    [Fact]
    public void A_level_made_from_the_template_and_shared_opens_on_a_fresh_data_folder_and_is_won_by_the_attract_mode()
    {
        using var maker = new ContentCopy();
        using var player = new ContentCopy();
        string code = Make(maker.Root);

        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartGame(new GameOptions
        {
            ContentDirectory = GameHost.ContentDirectory, DataDirectory = player.Root, Open = code, Autoplay = true,
            SideProver = () => new SolverProver(new WorkerPool(4), ownsPlayer: true),
        });
        LevelProofs proofs = host.Engine.GetService<LevelProofs>()!;
        try
        {
            SharedLevel shared = LevelSharing.FromCode(code);
            string key = LevelLibrary.StarsKey(shared.Hash);
            // Stars under the level's hash key are the sign of the win; a missing key reads as 0,
            // so the loop runs until they appear or 4000 frames have passed.
            for (int i = 0; i < 4000 && host.Prefs.GetInt(key, 0) == 0; i++)
            {
                pilot.Drive(host.Engine);
                host.Engine.RunFrame(GameClock.FrameSeconds);
                // Waiting here keeps the proof's real time from using up the 4000 frames.
                if (host.Scene.Name == Openings.SceneName)
                    Assert.True(proofs.WaitUntilIdle(TimeSpan.FromMinutes(5)));
            }

            Assert.InRange(host.Prefs.GetInt(key, 0), 1, StarRating.MaxStars);
            LibraryEntry kept = Assert.Single(host.Engine.GetService<SharedLevelService>()!.Library.List());
            Assert.Equal(shared.Par, kept.Level.Par);
            // Winning a shared level leaves the player's own progress at 0.
            Assert.Equal(0, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
        }
        finally
        {
            proofs.Dispose();
            host.Engine.Shutdown();
        }
    }

    /// <summary>The editor's own path: the template, a few edits, the proof in the background, the share.</summary>
    private static string Make(string data)
    {
        var host = new GameHost();
        host.StartGame(new GameOptions
        {
            ContentDirectory = GameHost.ContentDirectory, DataDirectory = data, Edit = true,
            SideProver = () => new SolverProver(new WorkerPool(4), ownsPlayer: true),
        });
        LevelProofs proofs = host.Engine.GetService<LevelProofs>()!;
        try
        {
            host.RunFrame();
            LevelEditing editing = host.Engine.GetService<LevelEditing>()!;
            LevelDraft draft = editing.Draft!;
            Assert.True(draft.NextMaterial());
            Assert.True(draft.AddProp("tree"));
            Assert.True(draft.ToggleDummy());
            Assert.True(draft.Undo());
            editing.Prove();
            // Share is called after the proof has ended; a null code becomes an exception carrying
            // the reason and the proof report.
            Assert.True(proofs.WaitUntilIdle(TimeSpan.FromMinutes(5)));
            host.RunFrame();
            return editing.Share(out string reason) ?? throw new InvalidOperationException(reason + " / " + editing.ProofReport);
        }
        finally
        {
            proofs.Dispose();
            GameSetup.ResetStatics();
        }
    }
}
