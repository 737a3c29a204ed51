/*
 * Tests how TierTable reads, checks and hands out the upgrade tiers. The shipped file is held to
 * game balance rules, while the other tests use generated documents whose values follow simple
 * formulas. ValidDocument builds a correct document, and Broken and Tier damage one field of it,
 * so a failure can be traced to that field. Errors are expected as TierFileException carrying the
 * file, the field path and the problem.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Topple.Engine;

namespace Topple.Game.Tests.Economy;

/// <summary>
/// One test builds a scene with SceneFixture, which works on game statics, so the class joins that
/// fixture's collection and does not run alongside its other members.
/// </summary>
[Collection(SceneFixture.Collection)]
public sealed class TierTableTests
{
    private static readonly string ShippedFile = Path.Combine(AppContext.BaseDirectory, "content", "tiers.json");

    [Fact]
    public void Shipped_tiers_load_and_make_a_sensible_progression()
    {
        TierTable table = TierTable.Load(ShippedFile);

        // With a single tier the rising checks below would pass without comparing anything, so at
        // least two are demanded.
        Assert.InRange(table.Count, 2, TierTable.MaxTiers);
        // The arrays run in parallel, with the tier as the index into each, so a shorter one would
        // fail on lookup for the higher tiers.
        Assert.All(new[] { table.Price, table.Damage, table.BuildingDamage, table.BuildingExplosion }, t => Assert.Equal(table.Count, t.Length));
        Assert.Equal(table.Count, table.BombColor.Length);
        Assert.True(table.Price[0] > CoinManager.StartingCoins, "a new player must not afford the first upgrade");
        Assert.True(IsRising(table.Price) && IsRising(table.Damage), "prices and shown percentages rise tier by tier");
        Assert.Equal(100, table.Damage[^1]);
        Assert.All(table.BuildingDamage, r => Assert.InRange(r, 2, 5));
        Assert.All(table.BuildingExplosion, f => Assert.InRange(f, 300, 5000));
        Assert.True(table.BuildingExplosion[^1] > table.BuildingExplosion[0]);
    }

    /// <summary>
    /// Pairs each value with its successor and demands a strict rise: 1, 2, 2 gives (1, 2) and (2,
    /// 2), and the second pair fails. Zip stops at the shorter sequence, so a list of one or none
    /// passes.
    /// </summary>
    private static bool IsRising(int[] values) => values.Zip(values.Skip(1)).All(p => p.Second > p.First);

    /// <summary>
    /// Values depend on the index alone, so tests can work them out again. Tier 7 gets price 800,
    /// damage 80, building damage 2 + 7 / 3 = 4 by whole division, explosion 1200 and colour
    /// "#102037". The colour has six digits only while 30 + t has two, so up to 70 tiers.
    /// </summary>
    private static JsonObject ValidDocument(int count = 10)
    {
        var tiers = new JsonArray();
        for (int t = 0; t < count; t++)
        {
            tiers.Add(new JsonObject
            {
                ["price"] = 100 * (t + 1),
                ["damage"] = 10 * (t + 1),
                ["buildingDamage"] = 2 + t / 3,
                ["buildingExplosion"] = 500 + 100 * t,
                ["color"] = "#1020" + (30 + t),
            });
        }

        return new JsonObject { ["tiers"] = tiers };
    }

    /// <summary>
    /// Starts from a fresh document on every call, so damage done for one case cannot leak into
    /// another.
    /// </summary>
    private static string Broken(Action<JsonObject> breakIt)
    {
        JsonObject doc = ValidDocument();
        breakIt(doc);
        return doc.ToJsonString();
    }

    /// <summary>
    /// Returns the live node inside the document, not a copy, so changing it changes what is later
    /// written out.
    /// </summary>
    private static JsonObject Tier(JsonObject doc, int t) => doc["tiers"]![t]!.AsObject();

    /// <summary>
    /// Rows hold the JSON, the expected field path and a fragment of the problem. The oversized
    /// case grows from 10 tiers until the count passes the limit, ending at 51; it adds clones
    /// because a JSON node can have only one parent.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "{ \"tiers\": [ ", "(document)", "not valid JSON" },
        { "{ }", "tiers", "is missing" },
        { "{ \"tiers\": 3 }", "tiers", "must be a list" },
        { "{ \"tiers\": [] }", "tiers", "must hold from 1 to 50 tiers, found 0" },
        { Broken(d => { while (d["tiers"]!.AsArray().Count <= TierTable.MaxTiers) d["tiers"]!.AsArray().Add(Tier(d, 0).DeepClone()); }), "tiers", "must hold from 1 to 50 tiers, found 51" },
        { Broken(d => d["tiers"]![4] = 7), "tiers[4]", "must be an object" },
        { Broken(d => Tier(d, 3)["price"] = 0), "tiers[3].price", "must be positive, found 0" },
        { Broken(d => Tier(d, 0).Remove("damage")), "tiers[0].damage", "is missing" },
        { Broken(d => Tier(d, 9)["buildingDamage"] = -2), "tiers[9].buildingDamage", "must be positive, found -2" },
        { Broken(d => Tier(d, 2)["buildingExplosion"] = 1.5), "tiers[2].buildingExplosion", "must be a whole number, found 1.5" },
        { Broken(d => Tier(d, 2)["buildingExplosion"] = "900"), "tiers[2].buildingExplosion", "must be a whole number" },
        { Broken(d => Tier(d, 5)["color"] = "red"), "tiers[5].color", "colour" },
        { Broken(d => Tier(d, 6)["color"] = "#12345G"), "tiers[6].color", "colour" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_tier_file_names_the_file_the_field_and_the_problem(string json, string field, string problem)
    {
        var e = Assert.Throws<TierFileException>(() => TierTable.Parse(json, "tiers.json"));

        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message must open with file, then field, so whoever edits the file can find the spot
        // from the text alone.
        Assert.StartsWith($"tiers.json: {field}: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void The_file_decides_how_many_tiers_there_are_and_each_tiers_blast(int count)
    {
        TierTable table = TierTable.Parse(ValidDocument(count).ToJsonString(), "tiers.json");

        Assert.Equal((count, count - 1), (table.Count, table.LastTier));
        // Repeats ValidDocument's formulas: tier 11 of 12 has radius 2 + 11 / 3 = 5 and force 500
        // + 1100 = 1600.
        for (int t = 0; t < count; t++)
            Assert.Equal(new TierBlast(BlastShape.Sphere, 2 + t / 3, 500 + 100 * t, TierBlast.FalloffRadiusUnits), table.BlastOf(t));
    }

    [Fact]
    public void Load_reads_a_file_and_names_it_in_errors()
    {
        string dir = Directory.CreateTempSubdirectory("tiers").FullName;
        try
        {
            string good = Path.Combine(dir, "good.json");
            File.WriteAllText(good, ValidDocument().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            TierTable table = TierTable.Load(good);
            Assert.Equal(1000, table.Price[9]);
            // The decimal 37 that ValidDocument appends is read back as the hex byte 0x37.
            Assert.Equal(Color.FromBytes(0x10, 0x20, 0x37), table.BombColor[7]);

            string bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, Broken(d => Tier(d, 1)["price"] = -5));
            var broken = Assert.Throws<TierFileException>(() => TierTable.Load(bad));
            Assert.Equal(bad, broken.FilePath);
            Assert.Contains(bad, broken.Message, StringComparison.Ordinal);

            string missing = Path.Combine(dir, "missing.json");
            // A file that does not exist must surface as the same exception type as a malformed
            // one, so callers need a single catch.
            var absent = Assert.Throws<TierFileException>(() => TierTable.Load(missing));
            Assert.Equal(missing, absent.FilePath);
            Assert.Contains("cannot be read", absent.Problem, StringComparison.Ordinal);
        }
        finally
        {
            // Runs when an assertion fails as well, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Applied_tables_are_copies()
    {
        TierTable table = TierTable.Parse(ValidDocument().ToJsonString(), "tiers.json");
        var fx = new SceneFixture();
        ShopManager? shop = null;
        fx.Build(scene => shop = scene.CreateObject("Shop").AddComponent<ShopManager>());

        table.ApplyTo(shop!);
        // Writes to the shop's array; had ApplyTo handed over the table's own array, the table's
        // first price would now be 1 instead of 100.
        shop!.Price[0] = 1;

        Assert.Equal(table.BuildingExplosion, shop.BuildingExplosion);
        Assert.Equal(100, table.Price[0]);
    }
}
