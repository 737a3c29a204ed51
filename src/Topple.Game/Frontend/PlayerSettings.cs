using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The choices of the settings page, kept in the preference store beside the sound switch: the volume, the
/// shadows, full screen and playing offline. Progress can be forgotten without forgetting them.
/// </summary>
public static class PlayerSettings
{
    /// <summary>Loudness of every sound in percent, 0 to 100 (100 when absent). The sound switch still mutes.</summary>
    public const string VolumeKey = "Volume";

    /// <summary>0 draws no shadows; absent or any other value draws them.</summary>
    public const string ShadowsKey = "Shadows";

    /// <summary>1 fills the screen; absent or any other value plays in a window.</summary>
    public const string FullScreenKey = "FullScreen";

    /// <summary>1 keeps every request on this machine and the offline notice away.</summary>
    public const string PlayOfflineKey = "PlayOffline";

    /// <summary>The picture quality: 1 always high, 2 always low; absent or any other value lets the game choose.</summary>
    public const string QualityKey = "Quality";

    public const int AutomaticQuality = 0;
    public const int HighQuality = 1;
    public const int LowQuality = 2;

    public const int DefaultVolumePercent = 100;

    /// <summary>What a cleared progress keeps: the settings, the sound switch among them.</summary>
    private static readonly string[] Kept = [VolumeKey, ShadowsKey, FullScreenKey, PlayOfflineKey, QualityKey, SaveKeys.VolumePressed];

    /// <summary>The saved volume in percent, a damaged value read as the nearest in range.</summary>
    public static int VolumePercent(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Math.Clamp(prefs.GetInt(VolumeKey, DefaultVolumePercent), 0, 100);
    }

    public static bool Shadows(PreferenceStore prefs) => Read(prefs, ShadowsKey, 1) != 0;

    public static bool FullScreen(PreferenceStore prefs) => Read(prefs, FullScreenKey, 0) == 1;

    public static bool PlaysOffline(PreferenceStore prefs) => Read(prefs, PlayOfflineKey, 0) == 1;

    /// <summary>The saved quality choice; anything unknown reads as automatic.</summary>
    public static int Quality(PreferenceStore prefs) => Read(prefs, QualityKey, AutomaticQuality) switch
    {
        HighQuality => HighQuality,
        LowQuality => LowQuality,
        _ => AutomaticQuality,
    };

    /// <summary>Saves a switch at once; false when the store could not write it.</summary>
    public static bool Set(PreferenceStore prefs, string key, bool on) => Set(prefs, key, on ? 1 : 0);

    /// <summary>Saves a value at once; false when the store could not write it.</summary>
    public static bool Set(PreferenceStore prefs, string key, int value)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(key, value);
        return prefs.Save();
    }

    /// <summary>Gives the sound device the saved volume.</summary>
    public static void ApplyVolume(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Audio.MasterVolume = VolumePercent(engine.Prefs) / 100f;
    }

    /// <summary>
    /// Forgets progress, coins, upgrades and stars, keeping the settings, and saves. Returns false when the store
    /// could not be written; what it holds in memory is then cleared all the same, as the next save would write it.
    /// </summary>
    public static bool ClearProgress(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var keep = Kept.Where(prefs.HasKey).Select(k => (Key: k, Value: prefs.GetInt(k))).ToList();
        prefs.Clear();
        foreach ((string key, int value) in keep)
            prefs.SetInt(key, value);
        return prefs.Save();
    }

    private static int Read(PreferenceStore prefs, string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(key, defaultValue);
    }
}
