namespace Topple.Game;

/// <summary>A generated level the solver has won: the level file, its text as stored, and its solution.</summary>
/// <param name="Number">The level number it was generated for.</param>
/// <param name="Scene">The level scene whose style it takes.</param>
/// <param name="Attempt">Which candidate of that number won; earlier ones were thrown away.</param>
public sealed record GeneratedLevel(int Number, int Scene, int Attempt, LevelFile Level, string Text, SolutionFile Solution);
