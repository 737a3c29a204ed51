namespace Topple.Game;

/// <summary>Proves levels winnable by playing them. The game holds one level per process, so a prover plays in
/// processes of its own; the game only asks and waits.</summary>
public interface ILevelProver
{
    /// <summary>The fewest bombs and a winning placement for every building of <paramref name="level"/> at bomb
    /// tier <paramref name="tier"/>, or null when some building has none.</summary>
    SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory);

    /// <summary>As <see cref="Solve(LevelFile, int, int, string)"/>, telling <paramref name="progress"/> between
    /// rounds of the search; an exception thrown by it (a cancelled proof) ends the search.</summary>
    SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory, Action<ProofProgress>? progress) =>
        Solve(level, levelNumber, tier, contentDirectory);

    /// <summary>Each building's win share at tier <paramref name="tier"/>: the fraction of a fixed random sample of
    /// placements of all the bombs the level gives it that win.</summary>
    IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory);

    /// <summary>The same samples as <see cref="WinShares"/>, to be played a part at a time; nothing is played until
    /// asked. A prover that cannot cut them up plays them whole at the first ask.</summary>
    IShareSample SampleShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
        new WholeShareSample(() => WinShares(level, levelNumber, tier, contentDirectory), level?.Buildings?.Count ?? 0);

    /// <summary>How many levels it may be asked to prove at once, from as many threads; 1 for a prover that plays
    /// one thing at a time.</summary>
    int ProvesAtOnce => 1;

    /// <summary>Plays <paramref name="solution"/> on <paramref name="level"/> as stored; true when every building falls.</summary>
    bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory);
}
