namespace Topple.Game;

/// <summary>A share code or <c>.topple</c> file that is refused, with the reason in words a player can act on.</summary>
public sealed class SharedLevelException : Exception
{
    public SharedLevelException()
        : this("the shared level cannot be read")
    {
    }

    public SharedLevelException(string reason)
        : base(reason)
    {
    }

    public SharedLevelException(string reason, Exception inner)
        : base(reason, inner)
    {
    }
}
