namespace Topple.Engine;

/// <summary>Level progression analytics.</summary>
public interface IAnalytics
{
    void Initialize();

    void LevelStart(string level);

    void LevelComplete(string level);

    /// <summary>The player gave the level up.</summary>
    void LevelFail(string level);
}
