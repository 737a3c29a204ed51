/*
 * Covers what a level does on opening and at the first press. Opening resets the static flags,
 * reports the start, lists the bombs of the first viewpoint and shows the banner. The first press
 * off the UI then starts play, which swaps the start panel for the bomb button and slides the shop
 * away. Tests run one frame after StartLevel before reading the GameManager.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

public sealed class LevelStartTests
{
    [Theory]
    [InlineData(null, "Level 1", "1")]
    [InlineData(4, "Level 5", "5")]
    public void Level_start_shows_the_level_number_counts_the_bombs_and_reports_the_start(int? completed, string label, string reported)
    {
        var host = new GameHost();
        // Without a saved value the number shown is 1; with 4 completed it is 4 + 1 = 5, even
        // though the scene opened is level 1.
        if (completed is { } c)
            host.Prefs.SetInt("CompleteLevel", c);
        // The flags are static, so they are dirtied before the level starts to prove that the
        // start itself clears them. The frame rate of 30 serves the same purpose.
        GameManager.IsGameOver = GameManager.IsGameWin = GameManager.IsGameStart = GameManager.IsExplodingRightNow = true;
        GameManager.DoubleReset = true;
        host.Engine.TargetFrameRate = 30;
        host.StartLevel(1);

        host.RunFrame();

        GameManager gm = host.Find<GameManager>();
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(label, gm.Level!.Value);
        Assert.Equal(1, host.Analytics.Initializations);
        Assert.Equal([("start", reported)], host.Analytics.Events);
        Assert.Equal(host.Engine.FindObjectsWithTag("TNT"), gm.BombList);
        Assert.Equal(2, gm.BombList.Count);
        Assert.Equal("2", gm.bombNumber!.Value);
        Assert.False(GameManager.IsGameOver || GameManager.IsGameWin || GameManager.IsGameStart || GameManager.IsExplodingRightNow);
        Assert.True(GameManager.DoubleReset); // level start leaves it alone
        Assert.Equal(60, host.Engine.TargetFrameRate);
        Assert.Same(host.FindObject("Fadder").GetComponent<Animator>(), gm.Fadder);
        Assert.Equal(gm.Buildings[0].FragmentCount(), gm.AllChild.Count);
        // The controller asks for the banner afresh and then shows it; nothing else shows it at level start.
        int shown = host.Adverts.IndexOf("banner show");
        // Above 0 rather than at least 0, because the entry before it is read next. A missing
        // entry gives -1 and fails here too.
        Assert.True(shown > 0, "the banner is shown at level start");
        Assert.Equal("banner load", host.Adverts[shown - 1]);
    }

    [Fact]
    public void Bombs_of_later_viewpoints_are_not_listed_at_level_start()
    {
        var host = new GameHost();
        host.StartLevel(5);

        host.RunFrame();

        GameManager gm = host.Find<GameManager>();
        CamDetails[] views = host.Find<CamPosManager>().camDetails;
        Assert.Equal(views[0].Bomb, gm.BombList);
        Assert.All(views[1].Bomb.Concat(views[2].Bomb), b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void A_press_on_the_ui_does_not_start_play_and_the_next_press_off_the_ui_does()
    {
        var host = new GameHost();
        host.StartLevel(1);
        host.RunFrame();
        GameManager gm = host.Find<GameManager>();
        // Taken before any press, as the position the shop must keep until play starts.
        float shopX = gm.Shop!.AnchoredPosition.X;

        host.Press(host.CentreOf("Shop Body"));
        host.Release();
        // Longer than the one-second slide, so an unmoved shop means that no slide began.
        host.AdvanceSeconds(1.2);

        Assert.False(GameManager.IsGameStart);
        Assert.Equal(shopX, gm.Shop.AnchoredPosition.X);
        Assert.False(gm.tntButton!.ActiveSelf);
        Assert.True(gm.StartUpPanel!.ActiveSelf);

        host.Press(new Vector2(270, 330)); // the sky above the building
        Assert.True(GameManager.IsGameStart);
        Assert.True(gm.tntButton.ActiveSelf);
        Assert.False(gm.StartUpPanel.ActiveSelf);
        host.Release();

        host.AdvanceSeconds(0.5);
        // Half a second in, the shop must be between its two ends; the margin of 1 rules out both
        // a slide not begun and one already over.
        Assert.InRange(gm.Shop.AnchoredPosition.X, -350f + 1f, shopX - 1f);
        host.AdvanceSeconds(0.5);
        Assert.Equal(-350f, gm.Shop.AnchoredPosition.X);
        Assert.True(gm.Shop.ScreenRect().Max.X <= 0, "the shop is off screen");
    }

    [Fact]
    public void A_later_tap_after_the_start_changes_nothing()
    {
        var host = new GameHost();
        host.StartLevel(1);
        host.RunFrame();
        GameManager gm = host.Find<GameManager>();
        host.Press(new Vector2(270, 330));
        host.Release();
        // Starting play hides this panel. Shown again by hand, it stays up only if the second
        // press does not run the start again.
        gm.StartUpPanel!.SetActive(true);

        host.Press(new Vector2(270, 330));

        Assert.True(gm.StartUpPanel.ActiveSelf);
    }
}
