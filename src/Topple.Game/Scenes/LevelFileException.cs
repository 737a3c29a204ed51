namespace Topple.Game;

/// <summary>A level file that cannot be played: names the file, the field and what is wrong with it.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string field, string problem, Exception? inner = null)
        : base($"{file}: {field}: {problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public LevelFileException()
        : this("", "", "")
    {
    }

    public LevelFileException(string message)
        : base(message)
    {
        File = Field = "";
        Problem = message;
    }

    public LevelFileException(string message, Exception inner)
        : base(message, inner)
    {
        File = Field = "";
        Problem = message;
    }

    /// <summary>The file's name as the player or designer knows it (e.g. "3.json").</summary>
    public string File { get; }

    /// <summary>A JSON-path-like name such as buildings[0].floors[2].target; "$" for the whole file.</summary>
    public string Field { get; }

    public string Problem { get; }
}
