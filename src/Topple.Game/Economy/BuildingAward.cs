namespace Topple.Game;

/// <summary>What the game pays for a demolished building. The level generator reads the same ranges to tell what
/// a player can have won by a given level.</summary>
public static class BuildingAward
{
    /// <summary>The only building of its level.</summary>
    public static readonly AwardRange Lone = new(300, 900);

    /// <summary>Each building of a level that has several.</summary>
    public static readonly AwardRange EachOfSeveral = new(120, 600);
}
