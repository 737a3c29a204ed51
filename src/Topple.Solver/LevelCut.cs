using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// One building of a level as a level of its own: the building where it stands, its viewpoint, its bombs and the
/// dummy building that guards it. The game plays the cut exactly as it plays that building in the whole level,
/// without flying past the buildings before it.
/// </summary>
public static class LevelCut
{
    /// <summary>Level text, as the level files hold it.</summary>
    public static string ToJson(LevelFile level) => LevelFileLoader.ToJson(level);

    /// <summary>Building <paramref name="building"/> of a validated level on its own.</summary>
    public static LevelFile ForBuilding(LevelFile level, int building)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (building < 0 || building >= level.Buildings!.Count)
            throw new ArgumentOutOfRangeException(nameof(building), $"The level has {level.Buildings!.Count} buildings, not {building + 1}.");
        LevelFile cut = LevelFileLoader.Copy(level);
        cut.Buildings = [cut.Buildings![building]];
        cut.Viewpoints = [cut.Viewpoints![building]];
        cut.Bombs = [.. cut.Bombs!.Where(b => b.Viewpoint == building).Select(b => { b.Viewpoint = 0; return b; })];
        cut.DummyBuildings = cut.DummyBuildings?.Where(d => d.Guards == building).Select(d => { d.Guards = 0; return d; }).ToList();
        cut.DemoWeakFirst = null;
        return cut;
    }

    /// <summary>How many bombs the level hands out for <paramref name="building"/>.</summary>
    public static int BombCount(LevelFile level, int building) => level.Bombs!.Count(b => b.Viewpoint == building);
}
