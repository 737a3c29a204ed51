namespace Topple.Game;

/// <summary>What a floor is built of; the game paints brick, concrete and glass by the floor's colour, so each
/// material is a set of colours the floor cycles through.</summary>
public static class FloorMaterial
{
    public static readonly string[] Names = ["Brick", "Concrete", "Glass"];

    private static readonly string[][] Colors =
    [
        ["#C8553D", "#B8472F", "#8C3B2E", "#A0522D"],
        ["#A9A9A9", "#C2B8A3", "#8A8F99", "#D8CFC0"],
        ["#8FC1D9", "#A7D3E8", "#5F7D8C", "#6FA8DC"],
    ];

    /// <summary>The colours of material <paramref name="material"/>.</summary>
    public static IReadOnlyList<string> ColorsOf(int material) => Colors[Math.Clamp(material, 0, Colors.Length - 1)];

    /// <summary>The material a colour belongs to: its own list, else by its hue as the game paints it.</summary>
    public static int Of(string color)
    {
        for (int m = 0; m < Colors.Length; m++)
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
