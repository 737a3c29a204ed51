/*
 * Buys bomb tiers through the shop's button in a running level and checks coins, tier, labels,
 * saved preferences, models, colours, sounds and haptics together. Open prepares the saved coins
 * and tier, starts the level and runs one frame; the tests then click and compare with what they
 * recorded before the click. Expected prices, damage and colours are read from the same tier file
 * the game uses, so they follow its tuning. The last test goes on to fire a bomb, to show that the
 * loaded tier governs the blast as well as its looks.
 */
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Shop;

/// <summary>The shop in a real level scene, driven through its purchase button as a player would.</summary>
public sealed class ShopInLevelTests
{
    private const string ClickLine = "Purchase button Click";

    private static readonly TierTable Tiers =
        TierTable.Load(Path.Combine(GameHost.ContentDirectory, LevelSceneBuilder.TierFileName));

    /// <summary>
    /// Preferences are written before the level starts, because the managers take their coins and
    /// tier from them as it loads. A null argument leaves the key unset, which is the state of a
    /// new player.
    /// </summary>
    private static GameHost Open(int level, int? coins = null, int? tier = null)
    {
        var host = new GameHost();
        if (coins is int c)
            host.Prefs.SetInt(CoinManager.CoinsKey, c);
        if (tier is int t)
            host.Prefs.SetInt(ShopManager.TierKey, t);
        host.StartLevel(level);
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// Looked up on each use, so it refers to the shop of the host opened last and must not be read
    /// before Open or StartGame.
    /// </summary>
    private static ShopManager Shop => ShopManager.Instance!;

    private static (string Percent, string Price) Labels => (Shop.PersantageText!.Value, Shop.PriceText!.Value);

    private static (string, string) LabelsOf(int tier) => ($"{Tiers.Damage[tier]} %", $"{Tiers.Price[tier]}");

    /// <summary>Every bomb of the level, handed out or still waiting for its viewpoint.</summary>
    private static List<TNT> AllBombs(GameHost host) =>
        [.. host.Scene.Objects.Select(o => o.GetComponent<TNT>()).OfType<TNT>()];

    /// <summary>
    /// The order of the children matters: the tests treat the first three parts as the body that
    /// takes the tier's colour, and the parts after them as trim that keeps its own.
    /// </summary>
    private static List<MeshRenderer> Parts(TNT bomb, int tier) =>
        [.. bomb.BombModel[tier].Children.Select(p => p.GetComponent<MeshRenderer>()!)];

    /// <summary>
    /// Compares one flag per tier, so it also fails if the bomb has more or fewer models than the
    /// tier file has tiers.
    /// </summary>
    private static void AssertShowsOnly(TNT bomb, int tier) =>
        Assert.Equal(Enumerable.Range(0, Tiers.Count).Select(i => i == tier), bomb.BombModel.Select(m => m.ActiveSelf));

    private static int Clicks(GameHost host) => host.Log.Messages.Count(m => m == ClickLine);

    [Fact]
    public void A_new_player_is_refused_a_tier_dearer_than_the_starting_coins()
    {
        // Checks the premise first: if the first price fell to the starting coins or below, the
        // click would buy and the test would no longer cover a refusal.
        Assert.True(Tiers.Price[0] > CoinManager.StartingCoins);
        GameHost host = Open(1);
        // A copy of the preferences, since the live dictionary would change along with the game
        // and compare equal to itself. The save count is kept too, because saving unchanged values
        // would not show in the contents.
        var stored = new Dictionary<string, int>(host.Prefs.Values);
        int saves = host.Prefs.SaveCount, sounds = host.Sounds.Played.Count;

        host.ClickUi("PurchaseButton");

        Assert.Equal(["ShopAnimation"], Shop.ShopAnimation!.History);
        Assert.Equal(["ShopClick"], host.Sounds.Played.Skip(sounds));
        Assert.Equal(1, Clicks(host));
        Assert.Equal((50, "50", 0), (CoinManager.Instance!.Coins, CoinManager.Instance.CoinValue!.Value, Shop.PurchaseIndex));
        Assert.Equal(LabelsOf(0), Labels);
        Assert.Equal(stored, host.Prefs.Values);
        Assert.Equal(saves, host.Prefs.SaveCount);
        Assert.Empty(host.Haptics.Pulses);
    }

    [Theory]
    [InlineData(1, 0)] // one viewpoint
    [InlineData(5, 3)] // three viewpoints: bombs of the later ones wait hidden
    [InlineData(5, 8)] // the last tier that can still be bought
    public void A_balance_equal_to_the_price_buys_the_next_tier_for_every_bomb(int level, int tier)
    {
        GameHost host = Open(level, coins: Tiers.Price[tier], tier: tier);
        int next = tier + 1;
        List<TNT> bombs = AllBombs(host);
        List<TNT> current = PlayerController.Instance!.Tnts;
        List<TNT> waiting = [.. bombs.Except(current)];
        // Only level 5 has bombs waiting for a later viewpoint. The check keeps the later
        // comparison of waiting bombs from passing on an empty list.
        Assert.Equal(level == 5, waiting.Count > 0);
        // The colours are read into arrays now. A query left unevaluated would run after the click
        // and compare the new colours with themselves.
        Color[] waitingBefore = [.. waiting.SelectMany(b => Parts(b, next)).Select(r => r.SharedMaterial.Color)];
        Color[] trimBefore = [.. current.SelectMany(b => Parts(b, next).Skip(3)).Select(r => r.SharedMaterial.Color)];
        int saves = host.Prefs.SaveCount, sounds = host.Sounds.Played.Count;

        host.ClickUi("PurchaseButton");

        Assert.Equal((0, "0"), (CoinManager.Instance!.Coins, CoinManager.Instance.CoinValue!.Value));
        Assert.Equal((next, next, 0), (Shop.PurchaseIndex, host.Prefs.GetInt(ShopManager.TierKey), host.Prefs.GetInt(CoinManager.CoinsKey)));
        Assert.Equal(saves + 1, host.Prefs.SaveCount); // the balance and the tier in one save
        Assert.Equal(LabelsOf(next), Labels);
        Assert.All(bombs, b => AssertShowsOnly(b, next));

        // The bombs in play take the tier's colour on the model's body, each part on a material of its own.
        List<MeshRenderer> bodies = [.. current.SelectMany(b => Parts(b, next).Take(3))];
        Assert.All(bodies, r => Assert.Equal(Tiers.BombColor[next], r.SharedMaterial.Color));
        // As many distinct materials as body parts means that no two parts share one, so
        // recolouring one part cannot tint another.
        Assert.Equal(bodies.Count, bodies.Select(r => r.SharedMaterial).Distinct().Count());
        Assert.Equal(trimBefore, current.SelectMany(b => Parts(b, next).Skip(3)).Select(r => r.SharedMaterial.Color));
        // Bombs still waiting switch to the new model but keep its colours as they were; only
        // those in play are tinted by the purchase.
        Assert.Equal(waitingBefore, waiting.SelectMany(b => Parts(b, next)).Select(r => r.SharedMaterial.Color));

        Assert.Equal(["Purchase"], host.Sounds.Played.Skip(sounds));
        Assert.Equal([CoinManager.PulseMilliseconds], host.Haptics.Pulses);
        Assert.Empty(Shop.ShopAnimation!.History);
        Assert.Equal(1, Clicks(host));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    [InlineData(int.MaxValue - 20_000)]
    public void Nine_purchases_reach_the_last_tier_and_later_presses_change_nothing(int left)
    {
        // Price[t] pays for the step from tier t to t + 1, so the price of the last tier is left
        // out. In the largest case cost + left stays within an int as long as the prices add up to
        // no more than 20,000.
        int cost = Tiers.Price.Take(Tiers.LastTier).Sum();
        GameHost host = Open(1, coins: cost + left);

        for (int press = 1; press <= Tiers.LastTier; press++)
        {
            host.ClickUi("PurchaseButton");
            // Checked after each press, so a press that buys two tiers, or none, fails at once and
            // not only in the final total.
            Assert.Equal((press, press), (Shop.PurchaseIndex, Clicks(host)));
        }

        Assert.Equal(left, CoinManager.Instance!.Coins);
        var stored = new Dictionary<string, int>(host.Prefs.Values);
        int sounds = host.Sounds.Played.Count;

        for (int press = 1; press <= 3; press++)
        {
            host.ClickUi("PurchaseButton");
            Assert.Equal(Tiers.LastTier + press, Clicks(host));
        }

        Assert.Equal((Tiers.LastTier, left), (Shop.PurchaseIndex, CoinManager.Instance.Coins));
        Assert.Equal(stored, host.Prefs.Values);
        Assert.Equal(LabelsOf(Tiers.LastTier), Labels);
        Assert.Equal(["ShopClick", "ShopClick", "ShopClick"], host.Sounds.Played.Skip(sounds));
        // The history covers the whole game, so exactly three entries also show that none of the
        // successful purchases played the refusal animation.
        Assert.Equal(3, Shop.ShopAnimation!.History.Count);
        // One pulse per purchase, and none from the three refused presses that followed.
        Assert.Equal(Enumerable.Repeat(CoinManager.PulseMilliseconds, Tiers.LastTier), host.Haptics.Pulses);
    }

    [Fact]
    public void The_tier_file_decides_how_many_tiers_the_bombs_and_the_shop_have()
    {
        // Works on a full copy of the content, so the tier file can be cut down without touching
        // the one other tests read.
        string content = Directory.CreateTempSubdirectory("tiers-content").FullName;
        try
        {
            foreach (string file in Directory.EnumerateFiles(GameHost.ContentDirectory, "*", SearchOption.AllDirectories))
            {
                string copy = Path.Combine(content, Path.GetRelativePath(GameHost.ContentDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }

            var tiers = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, LevelSceneBuilder.TierFileName)))!;
            // Removing at index 3 until three entries remain keeps tiers 0, 1 and 2 with their
            // values unchanged.
            while (tiers["tiers"]!.AsArray().Count > 3)
                tiers["tiers"]!.AsArray().RemoveAt(3);
            File.WriteAllText(Path.Combine(content, LevelSceneBuilder.TierFileName), tiers.ToJsonString());

            var host = new GameHost();
            host.Prefs.SetInt(CoinManager.CoinsKey, 1_000_000);
            host.StartGame(new GameOptions { ContentDirectory = content, StartLevel = 1 });
            host.RunFrame();
            Assert.All(AllBombs(host), b => Assert.Equal(3, b.BombModel.Count));

            // With three tiers, two presses buy and two are refused. The million coins make sure
            // that the refusal comes from reaching the last tier and not from the balance.
            for (int press = 0; press < 4; press++)
                host.ClickUi("PurchaseButton");

            Assert.Equal((2, 2), (Shop.PurchaseIndex, Shop.LastTier));
            Assert.Equal(ShopManager.LastTierText, Shop.RefusalText!.Value);
            Assert.All(AllBombs(host), b => Assert.Equal([false, false, true], b.BombModel.Select(m => m.ActiveSelf)));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(4, 4)]
    [InlineData(42, 9)]
    [InlineData(int.MaxValue, 9)]
    public void The_loaded_tier_sets_the_blast_size_radius_and_colour_from_the_first_frame(int stored, int tier)
    {
        // Saved tiers outside the range are moved to the nearest end: -3 becomes 0 and 42 becomes
        // 9, each with one warning. A saved 4 is used as it is and logs none. The 9 in the cases
        // and in the message assumes ten tiers in the file.
        GameHost host = Open(1, tier: stored);

        Assert.Equal(tier, Shop.PurchaseIndex);
        Assert.Equal(LabelsOf(tier), Labels);
        string[] warnings = [.. host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message)];
        Assert.Equal(stored == tier ? [] : [$"Saved tier {stored} is outside 0..9; using tier {tier}."], warnings);
        Assert.All(AllBombs(host), b => AssertShowsOnly(b, tier));
        Assert.All(PlayerController.Instance!.Tnts, b =>
        {
            // The effect grows by half its base size per tier: tier 0 gives 1, tier 4 gives 3 and
            // tier 9 gives 5.5.
            Assert.Equal(1 + 0.5f * tier, b.ExplosionEffect!.SceneObject.LocalScale.X, 1e-5f);
            Assert.All(Parts(b, tier).Take(3), r => Assert.Equal(Tiers.BombColor[tier], r.SharedMaterial.Color));
        });

        TNT bomb = PlayerController.Instance.Tnts[0];
        // The bomb is dragged to its own suggested point before firing, so the blast happens where
        // the building is within reach.
        host.DragWorld(bomb.SceneObject.Position, bomb.GetComponent<PlacementHint>()!.Point);
        host.ClickUi("FireButton");
        host.RunUntil(() => bomb.IsExplode, 60, "the placed bomb going off");

        // Read in the frame of the blast, before the physics has moved anything.
        HashSet<SceneObject> Within(float radius) =>
        [
            .. host.Engine.Physics.OverlapSphere(bomb.SceneObject.Position, radius, bomb.layerMask)
                .Select(c => c.SceneObject).Where(o => o.GetComponent<Rigidbody>() != null),
        ];
        // The expected set comes from the tier's radius in the file, queried around the bomb's
        // position and limited to the bomb's own layer mask and to objects with a Rigidbody.
        HashSet<SceneObject> expected = Within(Tiers.BuildingDamage[tier]);
        if (Tiers.BuildingDamage[tier] != Tiers.BuildingDamage[0])
            Assert.True(expected.Count > Within(Tiers.BuildingDamage[0]).Count); // the case tells the tiers apart
        // A body counts as thrown once it is no longer kinematic and its Revinding is enabled.
        // Both sets are compared as sets, so order does not matter.
        HashSet<SceneObject> thrown =
        [
            .. host.Scene.Objects.Where(o => o.GetComponent<Rigidbody>() is { IsKinematic: false } && o.GetComponent<Revinding>() is { Enabled: true }),
        ];
        // Two empty sets would be equal, so this makes sure that the blast reached something
        // before they are compared.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, thrown);
    }
}
