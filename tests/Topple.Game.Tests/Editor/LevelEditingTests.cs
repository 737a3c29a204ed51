/*
 * Runs the level editor inside a headless game, from its scene through proving, sharing and trying
 * a level. Start opens the editor with a prover whose answer the test chooses, and Prove waits for
 * that answer and lets one frame pass. The tests then read the LevelEditing service, the draft it
 * holds and the texts on screen. Statics and a data folder are in use, so Dispose clears both
 * after each test.
 */
using Topple.Engine;
using Topple.Game.Tests.Services;
using Topple.Game.Tests.Sharing;
using Topple.Testing;

namespace Topple.Game.Tests.Editor;

/// <summary>The editor across scenes: only a proven level is shared, an edit after the proof takes the share away,
/// an unwinnable level says why, and trying a level comes back to the same draft.</summary>
[Collection("Game state")]
public sealed class LevelEditingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so libraries saved by one test are
    /// not seen by another.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose()
    {
        // Statics outlive the test object, so they are reset here to keep this game's state from
        // reaching the next test in the collection.
        GameSetup.ResetStatics();
        data.Dispose();
    }

    [Fact]
    public void A_proven_level_is_shared_and_kept_and_an_edit_after_the_proof_takes_the_share_away()
    {
        (GameHost host, LevelEditing editing) = Start(new SideLevelTests.ParProver(par: 1));
        Assert.Null(editing.Share(out string before));
        Assert.Equal("prove it first: only a level proven winnable can be shared", before);

        Prove(host, editing);
        string? code = editing.Share(out _);

        Assert.StartsWith("Winnable: par 1 of 2 bombs; win share 25% (10 placements tried)", editing.ProofReport, StringComparison.Ordinal);
        SharedLevel shared = LevelSharing.FromCode(code!);
        // The code must carry the draft's exact text, not merely an equivalent level, along with
        // the title and the proven par.
        Assert.Equal(("My level", 1, editing.Draft!.Text), (shared.Title, shared.Par, shared.LevelText));
        LibraryEntry kept = Assert.Single(editing.Library.List());
        Assert.True(kept.IsProven);

        // Any kept edit will do here; it makes the proof stale, so the same refusal as before the
        // proof returns.
        Assert.True(editing.Draft.AddProp("tree"));
        Assert.Null(editing.Share(out string after));
        Assert.StartsWith("prove it first", after, StringComparison.Ordinal);
    }

    [Fact]
    public void The_title_and_the_makers_name_typed_into_their_boxes_go_into_the_share_code()
    {
        (GameHost host, LevelEditing editing) = Start(new SideLevelTests.ParProver(par: 1));
        // The click comes first so that the box takes the typing; the queued text is then released
        // as input, and a frame runs for the box to read it.
        void Type(string box, string text)
        {
            host.FindObject(box).GetComponent<Button>()!.Click();
            host.Engine.Input.EnqueueText(text);
            host.Engine.Input.BeginQueuedFrame();
            host.Engine.RunFrame(GameClock.FrameSeconds);
        }

        Type("TitleBox", " of doom");
        // Ends in a control character, which must be left out: the shared author is plain "Ada".
        Type("AuthorBox", "Ada\u0007");
        Prove(host, editing);

        SharedLevel shared = LevelSharing.FromCode(editing.Share(out _)!);
        Assert.Equal(("My level of doom", "Ada"), (shared.Title, shared.Author));
        Assert.Equal("My level of doom", host.FindObject("EditorTitle").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_level_that_cannot_be_won_is_not_shared_and_the_editor_says_why()
    {
        (GameHost host, LevelEditing editing) = Start(new SideLevelTests.ParProver(par: null));

        Prove(host, editing);

        Assert.Null(editing.Share(out string reason));
        // The refusal is the proof report behind a short prefix; the status label checked next
        // shows the report without it.
        Assert.Equal("it cannot be shared: Not winnable: it cannot be won: no placement of its 2 bombs brings it down at bomb tier 0", reason);
        Assert.Equal("Not winnable: it cannot be won: no placement of its 2 bombs brings it down at bomb tier 0", host.FindObject("ProofStatus").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Trying_a_level_plays_it_and_the_next_button_comes_back_to_the_same_draft()
    {
        (GameHost host, LevelEditing editing) = Start(new SideLevelTests.ParProver(par: 1));
        Assert.True(editing.Draft!.ResizeFloor(0, 1));
        // Raises the template's 2 bombs to 3, a number that tells this draft from an untouched
        // template in the checks below.
        Assert.True(editing.Draft.ChangeBombs(1));
        string text = editing.Draft.Text;

        editing.Try(host.Engine);
        host.RunFrame();
        Assert.Equal(SideLevels.SceneName, host.Scene.Name);
        // Shows that the scene was built from the edited draft.
        Assert.Equal(3, host.Find<CamPosManager>().camDetails[0].Bombs);
        GameManager.Instance!.OnNextClick();
        host.RunUntil(() => host.Scene.Name == LevelEditing.SceneName, 120, "the editor again");

        Assert.Equal(text, editing.Draft.Text);
        Assert.True(editing.Draft.CanUndo);
        // The label is looked up in the reopened editor scene, so its controls must have been
        // filled from the draft that was kept.
        Assert.Equal("Bombs 3", host.FindObject("Value bombs").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_pause_menu_opens_the_editor_on_a_copy_of_the_level_being_played()
    {
        var host = new GameHost();
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data.Path, StartLevel = 1 });
        host.RunFrame();

        host.Find<PauseMenu>().EditCopy();
        host.RunFrame();

        LevelDraft draft = host.Engine.GetService<LevelEditing>()!.Draft!;
        Assert.Equal(LevelEditing.SceneName, host.Scene.Name);
        Assert.Equal("Copy of Brick House", draft.Title);
        // Compared with the level file itself, so the test still holds if that level is given more
        // floors.
        Assert.Equal(LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, 1)).Buildings![0].Floors!.Count, draft.FloorCount);
    }

    /// <summary>
    /// The prover comes in through the game's options, so the result depends on the test and not on
    /// a search. The frame is needed before the editor scene and its service are looked up.
    /// </summary>
    private (GameHost Host, LevelEditing Editing) Start(ILevelProver prover)
    {
        var host = new GameHost();
        host.StartGame(new GameOptions
        {
            ContentDirectory = GameHost.ContentDirectory, DataDirectory = data.Path, SideProver = () => prover, Edit = true,
        });
        host.RunFrame();
        Assert.Equal(LevelEditing.SceneName, host.Scene.Name);
        return (host, host.Engine.GetService<LevelEditing>()!);
    }

    private static void Prove(GameHost host, LevelEditing editing)
    {
        editing.Prove();
        // Waits until the proof queue is idle, failing after a minute instead of hanging. The
        // frame that follows lets the game take up the finished result, so the wait alone is not
        // enough.
        Assert.True(host.Engine.GetService<LevelProofs>()!.WaitUntilIdle(TimeSpan.FromMinutes(1)));
        host.RunFrame();
    }
}
