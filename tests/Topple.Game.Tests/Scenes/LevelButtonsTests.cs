/*
 * Clicks the level's buttons by object name on a headless host and checks what they change in the
 * game state. The singletons PlayerController.Instance and ShopManager.Instance belong to the
 * running level, so they are read only after StartLevel and a frame.
 */
using System.Numerics;
using Topple.Game;
using Topple.Testing;

namespace Topple.Game.Tests.Scenes;

public sealed class LevelButtonsTests
{
    [Fact]
    public void The_fire_button_sets_off_the_placed_bombs()
    {
        var host = new GameHost();
        host.StartLevel(1);
        host.RunFrame();
        host.Press(new Vector2(270, 330));
        host.Release();
        TNT placed = PlayerController.Instance!.Tnts[0];
        // Puts the bomb in the firing list directly instead of dragging it onto the building. The
        // second bomb is left out and must stay unexploded.
        PlayerController.Instance.TntsByOrder.Add(placed);

        host.ClickUi("FireButton");
        host.AdvanceSeconds(0.5);

        Assert.True(PlayerController.IsExplode);
        Assert.True(placed.IsExplode);
        Assert.False(PlayerController.Instance.Tnts[1].IsExplode);
    }

    /// <summary>
    /// With plenty of coins one click buys exactly one tier, and with none the index stays at 0.
    /// </summary>
    [Theory]
    [InlineData(10_000, 1)]
    [InlineData(0, 0)]
    public void The_purchase_button_buys_the_next_tier_when_the_coins_cover_it(int coins, int tier)
    {
        var host = new GameHost();
        host.Prefs.SetInt("Coins", coins);
        host.StartLevel(1);
        host.RunFrame();

        host.ClickUi("PurchaseButton");

        Assert.Equal(tier, ShopManager.Instance!.PurchaseIndex);
        Assert.False(GameManager.IsGameStart); // a tap on the shop does not start play
    }

    [Fact]
    public void The_reset_buttons_start_a_rewind_and_the_panel_buttons_leave_the_level()
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", 1);
        host.StartLevel(1);
        host.RunFrame();
        GameManager first = host.Find<GameManager>();

        // The button starts out hidden, so the test shows it before clicking.
        first.ResetButton!.SetActive(true);
        host.ClickUi("ResetButton");
        Assert.Contains("Reset Building Calling Right Now", host.Log.Messages);
        Assert.True(GameManager.IsRevinding);

        first.Gameresetpanel!.SetActive(true);
        host.ClickUi("FastResetButton");
        Assert.False(first.Gameresetpanel.ActiveSelf); // the quick reset closes its panel
        host.AdvanceSeconds(6); // let the reset run out

        first.GameOverPanel!.SetActive(true);
        host.ClickUi("RetryButton");
        host.RunFrame();
        Assert.Equal("1", host.Scene.Name);
        // The reloaded scene is again called "1", so only a new GameManager proves that the level
        // was rebuilt.
        Assert.NotSame(first, host.Find<GameManager>());

        host.RunFrame();
        // Looked up anew, because `first` and its panels belong to the scene that Retry replaced.
        host.Find<GameManager>().GameWinPanel!.SetActive(true);
        host.ClickUi("NextButton");
        // The scene does not have to change on the click itself, so the test waits, with a limit,
        // until the name differs.
        host.RunUntil(() => host.Scene.Name != "1", 60, "the next level");
        Assert.Equal("2", host.Scene.Name);
    }
}
