/*
 * Connects the level screen's buttons to handlers on the player, the shop and the manager; a
 * button that is null is skipped, so a screen lacking one still gets the others wired.
 */
namespace Topple.Game;

public static partial class LevelSceneBuilder
{
    /// <summary>Binds the level screen's buttons to their actions.</summary>
    static partial void WireButtons(LevelButtons buttons, GameManager manager, PlayerController player, ShopManager shop)
    {
        buttons.Fire?.AddListener(player.Expload);
        buttons.Purchase?.AddListener(shop.OnPurchase);
        buttons.Reset?.AddListener(manager.ResetCurrentBuilding);
        buttons.FastReset?.AddListener(manager.ResetDirect);
        buttons.Next?.AddListener(manager.OnNextClick);
        buttons.Retry?.AddListener(manager.OnRetryClick);
    }
}
