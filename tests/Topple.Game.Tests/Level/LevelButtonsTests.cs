/*
 * Runs one test for each entry of a table. Names hands the keys of Cases to the theory, which
 * looks the entry up, saves its coins and level, starts that level, runs Before to bring the
 * button on screen, clicks it and runs After to check the result. After may advance the host
 * itself, since some clicks take effect only in later frames. Each test builds its own GameHost,
 * and the entries hold no state between runs.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

/// <summary>Every button of the level screen, clicked through the UI as a player would.</summary>
public sealed class LevelButtonsTests
{
    /// <summary>The level to open, the coins saved before it, what must be on screen before the click, the button,
    /// and what the click must have done.</summary>
    private sealed record Case(int Level, int Coins, Action<GameHost, GameManager> Before, string Button, Action<GameHost, GameManager> After);

    /// <summary>
    /// For buttons that are on screen as soon as the level opens.
    /// </summary>
    private static void Nothing(GameHost host, GameManager manager) { }

    // The reset buttons are on screen, enlarged, once a firing has been counted.
    private static void ResetButtonShown(GameHost host, GameManager manager)
    {
        // Setting both by hand reaches that state without firing and waiting. The quick reset and
        // give-up cases need the same preparation, as their buttons appear beside the reset
        // button.
        manager.ResetButton!.SetActive(true);
        manager.ResetButton.LocalScale = new Vector3(GameManager.ResetButtonScale);
    }

    /// <summary>
    /// The key is both the test's argument and the way back to its entry. Keep keys unique: with
    /// this initializer a repeated key silently replaces the earlier entry, and that button is no
    /// longer tested.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["fire sets off the placed bombs"] = new(1, 0,
            (host, _) =>
            {
                // A press off the UI starts play, which has to happen before the bombs can be
                // fired.
                host.Press(new Vector2(270, 330));
                host.Release();
                // Listing one bomb directly skips dragging it into place. Only listed bombs may go
                // off, so the checks expect the first to have exploded and the second not.
                PlayerController.Instance!.TntsByOrder.Add(PlayerController.Instance.Tnts[0]);
            },
            "FireButton",
            (host, _) =>
            {
                host.AdvanceSeconds(0.5);
                Assert.True(PlayerController.IsExplode);
                Assert.True(PlayerController.Instance!.Tnts[0].IsExplode);
                Assert.False(PlayerController.Instance.Tnts[1].IsExplode);
            }),
        ["purchase buys the next tier the coins cover"] = new(1, 10_000, Nothing, "PurchaseButton",
            (_, _) =>
            {
                // One click buys one tier, so the index goes from 0 to 1 however many coins are
                // left.
                Assert.Equal(1, ShopManager.Instance!.PurchaseIndex);
                Assert.False(GameManager.IsGameStart); // a tap on the shop does not start play
            }),
        ["purchase without the coins buys nothing"] = new(1, 0, Nothing, "PurchaseButton",
            (_, _) =>
            {
                Assert.Equal(0, ShopManager.Instance!.PurchaseIndex);
                Assert.False(GameManager.IsGameStart);
            }),
        ["reset starts the building's rewind"] = new(1, 0, (_, m) => m.ResetButton!.SetActive(true), "ResetButton",
            (host, _) =>
            {
                Assert.Contains("Reset Building Calling Right Now", host.Log.Messages);
                Assert.True(GameManager.IsRevinding);
            }),
        ["the fast reset closes its panel"] = new(1, 0, (_, m) => m.Gameresetpanel!.SetActive(true), "FastResetButton",
            (_, m) => Assert.False(m.Gameresetpanel!.ActiveSelf)),
        ["the quick reset rewinds at triple speed"] = new(1, 0, ResetButtonShown, "QuickResetButton",
            (host, m) =>
            {
                // Either flag shows that the reset has begun; the clock's scale of 3 is what
                // proves the triple speed.
                Assert.True(GameManager.IsRevinding || m.IsReset);
                Assert.Equal(3f, host.Engine.Clock.TimeScale);
            }),
        ["retry loads the same level afresh"] = new(1, 0, (_, m) => m.GameOverPanel!.SetActive(true), "RetryButton",
            (host, m) =>
            {
                // The reloaded scene has the same name, so only a different GameManager proves
                // that the level was loaded again.
                host.RunFrame();
                Assert.Equal("1", host.Scene.Name);
                Assert.NotSame(m, host.Find<GameManager>());
            }),
        ["next moves on to the next level"] = new(1, 0, (_, m) => m.GameWinPanel!.SetActive(true), "NextButton",
            (host, _) =>
            {
                // The scene does not change within the click, so the test waits for it, up to the
                // limit of 60.
                host.RunUntil(() => host.Scene.Name != "1", 60, "the next level");
                Assert.Equal("2", host.Scene.Name);
            }),
        ["giving up shows the lose panel, whose button retries the level"] = new(3, 0, ResetButtonShown, "GiveUpButton",
            (host, m) =>
            {
                Assert.True(GameManager.IsGameOver);
                Assert.True(m.GameOverPanel!.ActiveSelf);
                Assert.Contains("Game Over ", host.Log.Messages);

                // The lose panel is now up, so its button can be clicked in the same run.
                // IsGameOver is static and outlives the scene; the new level has to clear it.
                host.ClickUi("RetryButton");
                host.RunFrames(2);
                Assert.Equal("3", host.Scene.Name);
                Assert.NotSame(m, GameManager.Instance);
                Assert.False(GameManager.IsGameOver);
            }),
        ["the map button opens the map without starting play"] = new(1, 0, Nothing, "MapButton",
            (host, _) =>
            {
                Assert.False(GameManager.IsGameStart);
                host.RunFrames(2);
                Assert.Equal(GameSetup.MapSceneName, host.Scene.Name);
                // Finding the controller shows that the map was really built, beyond the scene's
                // name having changed.
                Assert.NotNull(host.Engine.FindObjectOfType<EarthController>());
            }),
    };

    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_click_on_a_level_screen_button_does_its_job(string name)
    {
        Case c = Cases[name];
        var host = new GameHost();
        // Both values go in before the level starts, so its objects find them when they read the
        // save.
        host.Prefs.SetInt("Coins", c.Coins);
        host.Prefs.SetInt("ActualLevel", c.Level);
        host.StartLevel(c.Level);
        // Lets the level's objects start up before the manager is fetched and prepared.
        host.RunFrames(2);
        GameManager manager = GameManager.Instance!;
        c.Before(host, manager);

        host.ClickUi(c.Button);

        c.After(host, manager);
    }
}
