using Topple.Engine;

namespace Topple.Game;

/// <summary>The bomb upgrade tiers as data: price, shown percentage, release radius, explosion force, colour.</summary>
public sealed record TierTable(int[] Price, int[] Damage, int[] BuildingDamage, int[] BuildingExplosion, Color[] BombColor)
{
    public const int TierCount = 10;

    /// <summary>Reads and validates the tier file; a bad file throws with the file, the field and the problem.</summary>
    public static TierTable Load(string path) => throw new NotImplementedException(path);

    /// <summary>Puts the tables into a shop.</summary>
    public void ApplyTo(ShopManager shop)
    {
        ArgumentNullException.ThrowIfNull(shop);
        shop.Price = Price;
        shop.Damage = Damage;
        shop.BuildingDamage = BuildingDamage;
        shop.BuildingExplosion = BuildingExplosion;
        shop.BombColor = BombColor;
    }
}
