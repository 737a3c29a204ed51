using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// A level played outside the run: a shared level, the day's level or one being made. Its win keeps stars under
/// its own key and never moves the run on; the next-level button goes back to <see cref="ReturnScene"/>.
/// </summary>
/// <param name="Title">Shown while it opens and in the log.</param>
/// <param name="Solution">The proof made on this machine: the par, the hint and the attract mode's placements; null
/// for a level being made that is tried before it is proven.</param>
/// <param name="StarsKey">The preference key of its best stars.</param>
/// <param name="ReturnScene">The scene the next-level button opens.</param>
public sealed record SideLevel(string Title, LevelFile Level, SolutionFile? Solution, string StarsKey, string ReturnScene)
{
    /// <summary>Told the engine and the stars of a win, after they are saved.</summary>
    public Action<GameEngine, int>? Won { get; init; }
}
