namespace Topple.Game;

public static partial class LevelSceneBuilder
{
    /// <summary>Binds the level screen's buttons to their actions. Reset, quick reset, next level and retry
    /// are bound here as soon as the level controller offers them.</summary>
    static partial void WireButtons(LevelButtons buttons, GameManager manager, PlayerController player, ShopManager shop)
    {
        buttons.Fire?.AddListener(player.Expload);
        buttons.Purchase?.AddListener(shop.OnPurchase);
    }
}
