/*
 * Drives the map scene's panel for shared levels with real key, text and drop input, and checks
 * which scene follows and what the labels say. Map starts a game on the map with a scripted
 * prover, and Type opens the panel and enters a code. Accepted input leads from the map to the
 * opening scene and, once the proof is done, to the side level; refused input stays on the map
 * with a message. Each test gets its own data folder, and the game's statics are reset afterwards.
 */
using Topple.Engine;
using Topple.Game.Tests.Services;
using Topple.Testing;

namespace Topple.Game.Tests.Sharing;

/// <summary>The map's way in to levels outside the run: a pasted code opens and is proven, a bad one is refused
/// beside the box, a dropped file opens wherever the game is, and the levels opened before are listed with their
/// par and stars.</summary>
[Collection("Game state")]
public sealed class MapLevelsMenuTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose()
    {
        GameSetup.ResetStatics();
        data.Dispose();
    }

    [Fact]
    public void A_code_typed_into_the_box_opens_the_level_and_it_is_listed_with_its_par_and_stars_afterwards()
    {
        SharedLevel house = SideLevelTests.House(claimedPar: 1);
        GameHost host = Map();

        Type(host, LevelSharing.ToCode(house));
        host.PressKey(Key.Return);
        host.RunUntil(() => host.Scene.Name == Openings.SceneName && host.Frame > 0, 10, "the opening scene");
        host.RunFrame();
        // The proof finishes outside the frame loop, so the test waits for it here and only then
        // runs frames in which the opening scene can act on the result.
        Assert.True(host.Engine.GetService<LevelProofs>()!.WaitUntilIdle(TimeSpan.FromMinutes(1)));
        host.RunUntil(() => host.Scene.Name == SideLevels.SceneName, 10, "the typed level to open");
        // Stars are written straight to the preferences under the level's hash, without playing.
        // The map is loaded afterwards so that its list is built with them; two stars then show as
        // "**-".
        host.Prefs.SetInt(LevelLibrary.StarsKey(house.Hash), 2);
        host.Engine.Scenes.LoadScene(GameSetup.MapSceneName);
        host.RunFrame();

        Assert.Contains(host.AllNamed("Shared levels entry"), e => e.GetComponentInChildren<Text>(includeInactive: true)?.Value == "A house   par 1   **-");
    }

    [Theory]
    [InlineData("", "Paste a share code first")]
    [InlineData("T1.AAAA", "the share code is damaged or cut short")]
    [InlineData("hello", "this is not a Topple share code")]
    public void A_code_that_cannot_be_read_is_refused_beside_the_box_and_the_map_stays(string typed, string said)
    {
        GameHost host = Map();

        Type(host, typed);
        host.PressKey(Key.Return);
        host.RunFrame();

        Assert.Equal(GameSetup.MapSceneName, host.Scene.Name);
        Assert.StartsWith(said, host.FindObject("CodeProblem").GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_topple_file_dropped_on_the_window_opens_from_any_scene()
    {
        string file = Path.Combine(data.Path, "house.topple");
        LevelSharing.SaveFile(file, SideLevelTests.House(claimedPar: 1));
        GameHost host = Map();

        // The first drop is no .topple file and was never created. It is queued ahead of the good
        // one to show that it does not keep the later drop from opening.
        host.Engine.Input.EnqueueDrop(Path.Combine(data.Path, "notes.txt"));
        host.Engine.Input.EnqueueDrop(file);
        host.Engine.Input.BeginQueuedFrame();
        SharedLevelService.OpenDropped(host.Engine);
        host.RunFrame();

        Assert.Equal(Openings.SceneName, host.Scene.Name);
        Assert.Equal("A house", host.FindObject("Title").GetComponent<Text>()!.Value);
    }

    private GameHost Map()
    {
        var host = new GameHost();
        // The scripted prover answers with par 1, the par the house claims, so opening a level
        // here does not depend on a search for a solution.
        host.StartGame(new GameOptions
        {
            ContentDirectory = GameHost.ContentDirectory, DataDirectory = data.Path, OpenMap = true,
            SideProver = () => new SideLevelTests.ParProver(par: 1),
        });
        host.RunFrame();
        return host;
    }

    /// <summary>Opens the panel and types <paramref name="text"/> as the window would, through the input queue.</summary>
    private static void Type(GameHost host, string text)
    {
        host.FindObject("MoreLevels").GetComponent<Button>()!.Click();
        host.RunFrame();
        host.Engine.Input.EnqueueText(text);
        // The text has to be queued before the frame begins, and the engine then runs one step of
        // fixed length to deliver it to the box.
        host.Engine.Input.BeginQueuedFrame();
        host.Engine.RunFrame(GameClock.FrameSeconds);
    }
}
