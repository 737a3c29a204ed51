namespace Topple.Game;

/// <summary>An advert request; the game sends them empty.</summary>
public sealed record AdRequest
{
    public static AdRequest Empty { get; } = new();
}
