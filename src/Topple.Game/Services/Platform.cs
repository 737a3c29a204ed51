namespace Topple.Game;

/// <summary>Which set of advert-unit identifiers the adapter uses.</summary>
public enum Platform
{
    Android = 0,
    IOS = 1,
}
