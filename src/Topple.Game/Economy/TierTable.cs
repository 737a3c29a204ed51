using System.Globalization;
using System.Text.Json;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The bomb upgrade tiers as data: price, shown percentage, release radius, explosion force, colour.</summary>
/// <remarks>
/// The file is <c>{ "tiers": [ { "price": 150, "damage": 10, "buildingDamage": 2, "buildingExplosion": 500,
/// "color": "#8A8F99" }, ... ] }</c> with exactly <see cref="TierCount"/> entries, tier 0 first.
/// </remarks>
public sealed record TierTable(int[] Price, int[] Damage, int[] BuildingDamage, int[] BuildingExplosion, Color[] BombColor)
{
    public const int TierCount = 10;

    /// <summary>The highest tier; the shop never sells beyond it.</summary>
    public const int LastTier = TierCount - 1;

    /// <summary>Reads and validates the tier file; a bad file throws <see cref="TierFileException"/> with the file,
    /// the field and the problem.</summary>
    public static TierTable Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileRead read = SafeFile.ReadText(path);
        if (read.Status != FileReadStatus.Read)
            throw new TierFileException(path, "(file)", "cannot be read: it " + read.Problem);
        return Parse(read.Text, path);
    }

    /// <summary>Validates tier data held in memory; <paramref name="fileName"/> names it in messages.</summary>
    public static TierTable Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TierFileException(fileName, "(document)", $"is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tiers", out JsonElement tiers))
                throw new TierFileException(fileName, "tiers", "is missing");
            if (tiers.ValueKind != JsonValueKind.Array)
                throw new TierFileException(fileName, "tiers", "must be a list of tiers");
            if (tiers.GetArrayLength() != TierCount)
                throw new TierFileException(fileName, "tiers", $"must hold exactly {TierCount} tiers, found {tiers.GetArrayLength()}");

            var price = new int[TierCount];
            var damage = new int[TierCount];
            var radius = new int[TierCount];
            var force = new int[TierCount];
            var color = new Color[TierCount];
            int t = 0;
            foreach (JsonElement tier in tiers.EnumerateArray())
            {
                string at = $"tiers[{t}]";
                if (tier.ValueKind != JsonValueKind.Object)
                    throw new TierFileException(fileName, at, "must be an object");
                price[t] = PositiveInt(tier, "price", at, fileName);
                damage[t] = PositiveInt(tier, "damage", at, fileName);
                radius[t] = PositiveInt(tier, "buildingDamage", at, fileName);
                force[t] = PositiveInt(tier, "buildingExplosion", at, fileName);
                color[t] = HexColor(tier, "color", at, fileName);
                t++;
            }

            return new TierTable(price, damage, radius, force, color);
        }
    }

    private static int PositiveInt(JsonElement tier, string name, string at, string fileName)
    {
        string field = $"{at}.{name}";
        if (!tier.TryGetProperty(name, out JsonElement value))
            throw new TierFileException(fileName, field, "is missing");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n))
            throw new TierFileException(fileName, field, $"must be a whole number, found {value.GetRawText()}");
        if (n <= 0)
            throw new TierFileException(fileName, field, $"must be positive, found {n.ToString(CultureInfo.InvariantCulture)}");
        return n;
    }

    private static Color HexColor(JsonElement tier, string name, string at, string fileName)
    {
        string field = $"{at}.{name}";
        if (!tier.TryGetProperty(name, out JsonElement value))
            throw new TierFileException(fileName, field, "is missing");
        if (value.ValueKind != JsonValueKind.String || !Color.TryParseHex(value.GetString(), out Color c))
            throw new TierFileException(fileName, field, $"must be a colour written \"#RRGGBB\", found {value.GetRawText()}");
        return c;
    }

    /// <summary>Puts the tables into a shop.</summary>
    public void ApplyTo(ShopManager shop)
    {
        ArgumentNullException.ThrowIfNull(shop);
        // Copies, so one scene's shop can never change the table another scene is built from.
        shop.Price = [.. Price];
        shop.Damage = [.. Damage];
        shop.BuildingDamage = [.. BuildingDamage];
        shop.BuildingExplosion = [.. BuildingExplosion];
        shop.BombColor = [.. BombColor];
    }
}
