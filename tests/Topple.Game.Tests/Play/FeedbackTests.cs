/*
 * Checks the short messages a player sees after a failed count or a click on the purchase button.
 * Each test drives a level through LevelScript and steps time across the moment a message appears
 * or ends. The script must have started the level before the texts are read from the static
 * manager instances.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Play;

public sealed class FeedbackTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_failed_count_says_the_building_still_stands(int bombs, bool fails)
    {
        var play = new LevelScript(1);
        play.TapToStart();
        // Bombs are taken from the end of the list, so the one-bomb case fires only the last,
        // which is too little to bring the building down.
        foreach (SceneObject bomb in play.Bombs.AsEnumerable().Reverse().Take(bombs))
            play.Place(bomb);
        play.PressReturn();
        Text alert = UIManager.Instance!.AlertText!;
        UiRect place = alert.SceneObject.GetComponent<UiRect>()!;
        Vector2 rest = place.AnchoredPosition;

        // The two steps go from 5.4 to 5.6 seconds, across the count at 5.5.
        play.Host.AdvanceSeconds(5.4);
        Assert.NotEqual(GameManager.StillStandingText, alert.Value);
        play.Host.AdvanceSeconds(0.2);

        Assert.Equal(fails, alert.Value == GameManager.StillStandingText);
        Assert.Equal(fails, play.Manager.ResetButtonRef!.Interactable);
        // The failure alert shakes once, then stands where it stood.
        Assert.Equal(fails, place.AnchoredPosition != rest);
        play.Host.AdvanceSeconds(0.5);
        Assert.Equal(rest, place.AnchoredPosition);
    }

    [Theory]
    [InlineData(50, 0, ShopManager.NotEnoughCoinsText)]
    [InlineData(100000, -1, ShopManager.LastTierText)] // -1: the last tier
    [InlineData(100000, 0, "")]
    public void A_refused_purchase_says_why_beside_the_button_for_a_moment(int coins, int tier, string reason)
    {
        if (tier < 0)
            tier = TierTable.Load(Path.Combine(GameHost.ContentDirectory, LevelSceneBuilder.TierFileName)).LastTier;
        var host = new GameHost();
        host.Prefs.SetInt(SaveKeys.Coins, coins);
        host.Prefs.SetInt(SaveKeys.PurchaseIndex, tier);
        var play = new LevelScript(1, host);
        Text label = ShopManager.Instance!.RefusalText!;
        Assert.Equal("bomb power", host.FindObject("Persantage Caption").GetComponent<Text>()!.Value);

        host.ClickUi("PurchaseButton");

        Assert.Equal(reason, label.Value);
        // Only an accepted purchase, the case with an empty reason, moves the index up by one.
        Assert.Equal(reason.Length == 0 ? tier + 1 : tier, ShopManager.Instance.PurchaseIndex);
        host.AdvanceSeconds(ShopManager.RefusalSeconds + 0.05);
        Assert.Equal("", label.Value);
    }
}
