namespace Topple.Game;

/// <summary>What a proof's work found: a solution (and the level it made, if it made one), or the reason there is none.</summary>
public sealed record ProofOutcome(SolutionFile? Solution, LevelFile? Level, string Reason)
{
    public static ProofOutcome Won(SolutionFile solution, LevelFile? level = null) => new(solution, level, "");

    public static ProofOutcome Refused(string reason) => new(null, null, reason);
}
