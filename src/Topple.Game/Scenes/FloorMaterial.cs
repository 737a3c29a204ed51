using Topple.Engine;

namespace Topple.Game;

/// <summary>What a floor is built of: brick, concrete, glass or timber, each with its own windows and broken pieces
/// and a set of colours. A level names it in a building's or floor's <c>material</c>; a floor that names none is
/// painted by its colour (timber is never guessed from a colour, so older levels look as they did).</summary>
public static class FloorMaterial
{
    public static readonly string[] Names = ["Brick", "Concrete", "Glass", "Timber"];

    /// <summary>Index of concrete in <see cref="Names"/>.</summary>
    public const int Concrete = 1;

    /// <summary>Index of timber in <see cref="Names"/>.</summary>
    public const int Timber = 3;

    private static readonly string[][] Colors =
    [
        ["#C8553D", "#B8472F", "#8C3B2E", "#A0522D"],
        ["#A9A9A9", "#C2B8A3", "#8A8F99", "#D8CFC0"],
        ["#8FC1D9", "#A7D3E8", "#5F7D8C", "#6FA8DC"],
        ["#9C6B3F", "#B5834F", "#7A5230", "#C49A6C"],
    ];

    private static readonly Substance[] Substances = [Substance.Brick, Substance.Concrete, Substance.Glass, Substance.Timber];

    /// <summary>The colours of material <paramref name="material"/>.</summary>
    public static IReadOnlyList<string> ColorsOf(int material) => Colors[Math.Clamp(material, 0, Colors.Length - 1)];

    /// <summary>The word a level file names material <paramref name="material"/> by.</summary>
    public static string KeyOf(int material) => Keys[Math.Clamp(material, 0, Keys.Length - 1)];

    /// <summary>The material a level file's word names, or -1.</summary>
    public static int OfKey(string? key) => key == null ? -1 : Array.IndexOf(Keys, key);

    private static readonly string[] Keys = [.. Names.Select(n => n.ToLowerInvariant())];

    /// <summary>What a floor of <paramref name="building"/> is built of, for the renderer: its own word, else the
    /// building's, else left to its colour.</summary>
    public static Substance SubstanceOf(BuildingData building, FloorData floor)
    {
        ArgumentNullException.ThrowIfNull(building);
        ArgumentNullException.ThrowIfNull(floor);
        int m = OfKey(floor.Material ?? building.Material);
        return m < 0 ? Substance.FromColor : Substances[m];
    }

    /// <summary>The material of a floor in the editor: its word, else its colour's own list, else by its hue as the
    /// game paints it (never timber, which only a word names).</summary>
    public static int Of(string color, string? key = null)
    {
        if (OfKey(key) is >= 0 and int named)
            return named;
        for (int m = 0; m < Timber; m++)
        {
            if (Colors[m].Contains(color, StringComparer.OrdinalIgnoreCase))
                return m;
        }

        if (!Engine.Color.TryParseHex(color, out Engine.Color c))
            return 0;
        if (c.B > c.R + 0.08f && c.B > c.G - 0.05f)
            return 2;
        return c.R > c.G + 0.12f ? 0 : 1;
    }
}
