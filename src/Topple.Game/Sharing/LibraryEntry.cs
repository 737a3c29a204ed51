namespace Topple.Game;

/// <summary>A level kept in a <see cref="LevelLibrary"/>: its name there, the level and its proof on this machine.</summary>
public sealed record LibraryEntry(string Name, SharedLevel Level, SolutionFile? Solution)
{
    public bool IsProven => Solution != null;
}
