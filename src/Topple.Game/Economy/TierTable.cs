using System.Globalization;
using System.Text.Json;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The bomb upgrade tiers as data: price, shown percentage, release radius, explosion force, colour.</summary>
/// <remarks>
/// The file is <c>{ "tiers": [ { "price": 150, "damage": 10, "buildingDamage": 2, "buildingExplosion": 500,
/// "color": "#8A8F99" }, ... ] }</c>, tier 0 first; the file decides how many tiers there are, from one to
/// <see cref="MaxTiers"/>.
/// </remarks>
public sealed record TierTable(int[] Price, int[] Damage, int[] BuildingDamage, int[] BuildingExplosion, Color[] BombColor)
{
    /// <summary>More tiers than this make a damaged file: every bomb carries a model for each tier.</summary>
    public const int MaxTiers = 50;

    /// <summary>How many tiers the file holds.</summary>
    public int Count => Price.Length;

    /// <summary>The highest tier; the shop never sells beyond it.</summary>
    public int LastTier => Count - 1;

    /// <summary>The blast of a bomb at <paramref name="tier"/>.</summary>
    public TierBlast BlastOf(int tier) => TierBlast.Of(BuildingDamage[tier], BuildingExplosion[tier]);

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
            int count = tiers.GetArrayLength();
            if (count < 1 || count > MaxTiers)
                throw new TierFileException(fileName, "tiers", $"must hold from 1 to {MaxTiers} tiers, found {count}");

            var price = new int[count];
            var damage = new int[count];
            var radius = new int[count];
            var force = new int[count];
            var color = new Color[count];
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
