using Topple.Engine;

namespace Topple.Game;

/// <summary>The bomb upgrade tiers and the shop that sells them.</summary>
public sealed class ShopManager : Component
{
    public static ShopManager? Instance;

    public int PurchaseIndex;
    public int[] Price = [];
    public int[] Damage = [];
    public int[] BuildingDamage = [];
    public int[] BuildingExplosion = [];
    public Color[] BombColor = [];
    public Material? BombMaterial;
    public Text? PersantageText;
    public Text? PriceText;
    public Animator? ShopAnimation;

    protected override void Awake() => Instance = this;
}
