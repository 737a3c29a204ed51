using Topple.Engine;

namespace Topple.Game;

/// <summary>The keys of the player's saved values in the preference store.</summary>
public static class SaveKeys
{
    /// <summary>How many level numbers the player has completed; the shown level number is this + 1.</summary>
    public const string CompleteLevel = "CompleteLevel";

    /// <summary>How many level scenes the player has won; picks the next level scene.</summary>
    public const string ActualLevel = "ActualLevel";

    /// <summary>The coin balance, 50 for a new player.</summary>
    public const string Coins = "Coins";

    /// <summary>The bomb upgrade tier owned, 0 to 9.</summary>
    public const string PurchaseIndex = "PurchaseIndex";

    /// <summary>Sounds play only while this is exactly 1 (the default).</summary>
    public const string VolumePressed = "VolumePressed";

    /// <summary>
    /// A count of wins or level numbers as saved, never below 0. Only wins raise these counts, so a negative one
    /// is a damaged or edited save, and play goes on as for a new player rather than asking for scene -4.
    /// </summary>
    public static int ReadCount(PreferenceStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Math.Max(0, prefs.GetInt(key, 0));
    }

    /// <summary><paramref name="count"/> + <paramref name="step"/>, sticking at the largest count instead of wrapping
    /// round to a negative one.</summary>
    public static int Add(int count, int step) => (int)Math.Clamp((long)count + step, int.MinValue, int.MaxValue);

    /// <summary>Followed by a level scene's number ("Stars3"): the most stars won on that level, 0 to 3. Kept apart
    /// from the five keys above, which stored saves and the loading screen rely on.</summary>
    public const string StarsPrefix = "Stars";
}
