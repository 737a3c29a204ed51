/*
 * Checks the upgrade shop: how it picks its tier at start, and what a purchase does to coins,
 * tier, labels, sound and haptics. Start saves optional coins and tier, builds a scene with audio,
 * wallet and shop, and runs one frame so that the components are initialised. Tests then press the
 * button through OnPurchase and read the results from the shop, the wallet singleton and the
 * recording backends. A tier is an index from 0 to 9 into parallel tables, so tier t costs 100 *
 * (t + 1) here.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Economy;

[Collection(SceneFixture.Collection)]
public sealed class ShopManagerTests
{
    /// <summary>
    /// The material starts in a colour that is missing from the tier colours, which all have zero
    /// green, so an untouched material can be recognised.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Red rises by a tenth per tier, so each tier has its own colour and a wrong index shows up.
    /// </summary>
    private static readonly Color[] Colours = [.. Enumerable.Range(0, 10).Select(t => new Color(t / 10f, 0, 1))];

    private SceneFixture fx = null!;
    private ShopManager shop = null!;
    private Material material = null!;

    /// <summary>A level's shop with prices 100, 200, ... and percentages 10, 20, ..., a wallet and the catalogue.</summary>
    private void Start(int heldIndex = 0, int? storedTier = null, int? coins = null, bool withTables = true)
    {
        // Saved values go in before the build, since the shop and the wallet read them while
        // starting. A null leaves the key unset, as for a new player.
        fx = new SceneFixture(engine =>
        {
            if (storedTier is int t)
                engine.Prefs.SetInt("PurchaseIndex", t);
            if (coins is int c)
                engine.Prefs.SetInt("Coins", c);
        });
        material = new Material("bomb", Grey);
        fx.Build(scene =>
        {
            scene.CreateObject("Audio").AddComponent<AudioManager>(a => a.sounds = SoundSynth.CreateCatalogue());
            scene.CreateObject("GameManager").AddComponent<CamPosManager>();
            scene.CreateObject("Coins").AddComponent<CoinManager>();
            SceneObject panel = scene.CreateObject("Shop");
            Animator animator = panel.AddComponent<Animator>();
            animator.AddState("ShopAnimation", new CountingClip());
            shop = panel.AddComponent<ShopManager>(s =>
            {
                // This is the tier the component holds before it loads the saved one. The two are
                // set apart so tests can tell which of them was used.
                s.PurchaseIndex = heldIndex;
                if (!withTables)
                    return;
                s.Price = [.. Enumerable.Range(1, 10).Select(t => 100 * t)];
                s.Damage = [.. Enumerable.Range(1, 10).Select(t => 10 * t)];
                // Integer division makes steps of three tiers: 2, 2, 2, 3, 3, 3, 4, 4, 4, 5.
                s.BuildingDamage = [.. Enumerable.Range(0, 10).Select(t => 2 + t / 3)];
                s.BuildingExplosion = [.. Enumerable.Range(0, 10).Select(t => 500 + 100 * t)];
                s.BombColor = Colours;
            });
            // These references are set after AddComponent returns but before the first frame, in
            // which the shop colours the material and fills the labels.
            shop.BombMaterial = material;
            shop.ShopAnimation = animator;
            shop.PersantageText = scene.CreateObject("Persantage").AddComponent<Text>();
            shop.PriceText = scene.CreateObject("Price").AddComponent<Text>();
        });
        fx.Frame();
    }

    private (string Percent, string Price) Labels => (shop.PersantageText!.Value, shop.PriceText!.Value);

    private IEnumerable<string> Warnings => fx.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>
    /// The order is visible in the results: the material keeps the colour of held tier 2, while the
    /// index and labels come from saved tier 4, whose percentage is 10 * 5 and price 100 * 5.
    /// </summary>
    [Fact]
    public void Start_colours_the_material_from_the_held_tier_then_loads_the_saved_one()
    {
        Start(heldIndex: 2, storedTier: 4);

        Assert.Same(shop, ShopManager.Instance);
        Assert.Equal(Colours[2], material.Color);
        Assert.Equal(4, shop.PurchaseIndex);
        Assert.Equal(("50 %", "500"), Labels);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_new_player_starts_at_tier_zero()
    {
        Start();

        Assert.Equal(0, shop.PurchaseIndex);
        Assert.Equal(("10 %", "100"), Labels);
    }

    /// <summary>
    /// The colour table has indexes 0 to 9, so 10 is the first one past the end. With such a held
    /// tier the saved tier 3 is not loaded either, and the index stays as it was.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(25)]
    [InlineData(-1)]
    public void A_held_tier_outside_the_colour_table_skips_the_colouring_and_the_refresh(int held)
    {
        Start(heldIndex: held, storedTier: 3);

        Assert.Equal(Grey, material.Color);
        Assert.Equal(held, shop.PurchaseIndex);
        Assert.Equal(("", ""), Labels);
    }

    [Theory]
    [InlineData(-3, 0, "10 %", "100")]
    [InlineData(42, 9, "100 %", "1000")]
    public void A_saved_tier_out_of_range_is_clamped_with_a_warning(int stored, int tier, string percent, string price)
    {
        Start(storedTier: stored);

        Assert.Equal(tier, shop.PurchaseIndex);
        Assert.Equal((percent, price), Labels);
        Assert.Equal([$"Saved tier {stored} is outside 0..9; using tier {tier}."], Warnings);
        // Clamping changes only the tier in use; the stored number stays as it was after loading.
        Assert.Equal(stored, fx.Engine.Prefs.GetInt("PurchaseIndex"));
    }

    /// <summary>
    /// The first two cases lack coins: 50 against 100, and 399 against 400, one short. The third
    /// has more than enough but is on the last tier, where nothing is left to buy.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(3, 399)]
    [InlineData(9, int.MaxValue)]
    public void A_refused_purchase_gives_feedback_and_changes_nothing(int tier, int coins)
    {
        Start(storedTier: tier, coins: coins);
        // Counted after Start, so that only saves made by the purchase are compared.
        int saves = fx.Engine.Prefs.SaveCount;

        shop.OnPurchase();

        Assert.Equal(["ShopAnimation"], shop.ShopAnimation!.History);
        Assert.Equal(["ShopClick"], fx.Audio.Played);
        Assert.Equal(["Purchase button Click"], fx.LogMessages);
        Assert.Equal((tier, coins, saves), (shop.PurchaseIndex, CoinManager.Instance!.Coins, fx.Engine.Prefs.SaveCount));
        Assert.Empty(fx.Haptics.Pulses);
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_the_next_tier_in_one_save_of_coins_and_tier()
    {
        Start(storedTier: 3, coins: 400);
        int saves = fx.Engine.Prefs.SaveCount;

        shop.OnPurchase();

        // One save for both: a crash between two would keep the coins paid and lose the tier.
        Assert.Equal(saves + 1, fx.Engine.Prefs.SaveCount);
        Assert.Equal((0, 4), (fx.Engine.Prefs.GetInt("Coins"), fx.Engine.Prefs.GetInt("PurchaseIndex")));

        Assert.Equal(0, CoinManager.Instance!.Coins);
        Assert.Equal((4, 4), (shop.PurchaseIndex, fx.Engine.Prefs.GetInt("PurchaseIndex")));
        Assert.Equal(("50 %", "500"), Labels);
        Assert.Equal(["Purchase"], fx.Audio.Played);
        Assert.Equal([40], fx.Haptics.Pulses);
        // The shop animation belongs to a refusal, so a successful purchase must leave its history
        // empty.
        Assert.Empty(shop.ShopAnimation!.History);
        Assert.Equal(["Purchase button Click"], fx.LogMessages);
    }

    /// <summary>
    /// Twelve presses from tier 0 give nine purchases and three refusals, hence three "ShopClick"
    /// sounds. The prices paid are 100 to 900, 4500 in all; the 1000 of the last tier is shown but
    /// never charged.
    /// </summary>
    [Fact]
    public void Buying_tier_after_tier_stops_at_the_last()
    {
        Start(coins: int.MaxValue);

        for (int i = 0; i < 12; i++)
            shop.OnPurchase();

        Assert.Equal((9, 9), (shop.PurchaseIndex, fx.Engine.Prefs.GetInt("PurchaseIndex")));
        Assert.Equal(int.MaxValue - Enumerable.Range(1, 9).Sum(t => 100 * t), CoinManager.Instance!.Coins);
        Assert.Equal(("100 %", "1000"), Labels);
        Assert.Equal(3, fx.Audio.Played.Count(n => n == "ShopClick"));
        Assert.Equal(12, fx.LogMessages.Count(m => m == "Purchase button Click"));
    }

    /// <summary>
    /// With no tables assigned there is no price to look up, so even 1000 coins buy nothing, and
    /// the press must end as a refusal and not as an exception.
    /// </summary>
    [Fact]
    public void A_shop_without_tier_tables_refuses_every_purchase()
    {
        Start(coins: 1000, withTables: false);

        shop.OnPurchase();

        Assert.Equal(["ShopClick"], fx.Audio.Played);
        Assert.Equal(1000, CoinManager.Instance!.Coins);
        Assert.Equal(["Purchase button Click"], fx.LogMessages);
    }
}
