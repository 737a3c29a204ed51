namespace Topple.Game;

/// <summary>
/// How hard generated level N should be, in one place: the win share the generator aims at (the fraction of a fixed
/// random sample of placements that win its hardest building), and the levers it pulls to get there. The run starts
/// gently at level 9 and reaches its hardest at <see cref="HardestLevel"/>; past it every level is as hard.
/// </summary>
/// <param name="WinShare">The hardest building's win share aimed at.</param>
/// <param name="SpareBombs">Bombs above the par the tray holds.</param>
/// <param name="DummyGapUnits">Distance between the guarded building and its neighbour.</param>
/// <param name="FloorStand">Share of a floor's fragments it needs to stand: the lower, the more it takes to bring it down.</param>
/// <param name="KeepShare">Share of the building's fragments that may stay up for it to count as down.</param>
/// <param name="Shields">Hoardings that stand in front of the lower walls and keep bombs off them.</param>
/// <param name="WantedPar">Bombs a lone building should need at least.</param>
/// <param name="Neighbours">Sides of a lone building on which a neighbour stands at least (0 to 2): from one, every
/// lone building has a neighbour to spare; from two, one on each side, so a careless blast either way costs.</param>
public sealed record DifficultyPlan(double WinShare, int SpareBombs, float DummyGapUnits, float FloorStand, float KeepShare, int Shields, int WantedPar, int Neighbours)
{
    /// <summary>The level from which every generated level is as hard as the plan goes.</summary>
    public const int HardestLevel = 40;

    /// <summary>The win share aimed at on the first generated level and on the hardest.</summary>
    public const double EasiestShare = 0.10, HardestShare = 0.008;

    /// <summary>How far along the run level <paramref name="levelNumber"/> is, from 0 (level 9) to 1.</summary>
    public static float Progress(int levelNumber) =>
        Math.Clamp((levelNumber - LevelGenerator.FirstGeneratedLevel) / (float)(HardestLevel - LevelGenerator.FirstGeneratedLevel), 0f, 1f);

    /// <summary>The plan for level <paramref name="levelNumber"/>.</summary>
    public static DifficultyPlan For(int levelNumber)
    {
        float t = Progress(levelNumber);
        return new DifficultyPlan(
            WinShare: EasiestShare * Math.Pow(HardestShare / EasiestShare, t),
            SpareBombs: t < 0.25f ? 1 : 0,
            DummyGapUnits: 10f - 5.5f * t,
            // The floors' strength tightens slowly at first and fastest near the end: the neighbours and hoardings
            // already make the middle of the run harder.
            FloorStand: 0.42f - 0.22f * t * t,
            KeepShare: 0.2f - 0.12f * t * t,
            Shields: t < 0.1f ? 0 : t < 0.6f ? 1 : 2,
            WantedPar: levelNumber >= 11 ? 2 : 1,
            Neighbours: t < 0.3f ? 0 : t < 0.55f ? 1 : 2);
    }
}
