namespace Topple.Game;

/// <summary>A tier file that cannot be used, with the file, the field and what is wrong with it.</summary>
public sealed class TierFileException : Exception
{
    public TierFileException(string filePath, string field, string problem, Exception? inner = null)
        : base($"{filePath}: {field}: {problem}", inner)
    {
        FilePath = filePath;
        Field = field;
        Problem = problem;
    }

    public TierFileException()
        : this("", "", "")
    {
    }

    public TierFileException(string message)
        : base(message)
    {
        FilePath = Field = Problem = "";
    }

    public TierFileException(string message, Exception inner)
        : base(message, inner)
    {
        FilePath = Field = Problem = "";
    }

    public string FilePath { get; }

    /// <summary>Where in the file: "tiers", "tiers[3].price", or "(document)" for a file that is not JSON.</summary>
    public string Field { get; }

    public string Problem { get; }
}
