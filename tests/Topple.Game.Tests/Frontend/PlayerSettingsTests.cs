/*
 * Checks PlayerSettings.ClearProgress against a preference store on disk, once with a path that
 * can be written and once with one that cannot. The result is read from the return value, from the
 * store in memory and, after a good save, from a second store opened on the same path.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Frontend;

public sealed class PlayerSettingsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_progress_on_disk_keeps_the_settings_for_the_next_start_and_says_when_it_could_not_save(bool writable)
    {
        string folder = Directory.CreateTempSubdirectory("topple-clear").FullName;
        // A store whose folder is a file cannot save.
        string blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");
        string path = writable ? Path.Combine(folder, "prefs.json") : Path.Combine(blocker, "prefs.json");
        var prefs = new PreferenceStore(path, new Log());
        foreach ((string key, int value) in new[] { (SaveKeys.Coins, 700), (SaveKeys.ActualLevel, 5), (PlayerSettings.VolumeKey, 35), (PlayerSettings.PlayOfflineKey, 1), (SaveKeys.VolumePressed, 0) })
            prefs.SetInt(key, value);

        bool saved = PlayerSettings.ClearProgress(prefs);

        Assert.Equal(writable, saved);
        // Progress leaves the store in memory even when the save fails.
        Assert.False(prefs.HasKey(SaveKeys.Coins) || prefs.HasKey(SaveKeys.ActualLevel));
        if (!writable)
            return;
        var restarted = new PreferenceStore(path, new Log());
        Assert.Equal(35, PlayerSettings.VolumePercent(restarted));
        Assert.True(PlayerSettings.PlaysOffline(restarted));
        // The fallbacks differ from the stored values: 1 would mean VolumePressed was lost, and 50
        // means Coins no longer holds 700.
        Assert.Equal(0, restarted.GetInt(SaveKeys.VolumePressed, 1));
        Assert.Equal(50, restarted.GetInt(SaveKeys.Coins, 50));
        Assert.Equal(["PlayOffline", "Volume", "VolumePressed"], restarted.Values.Keys.Order(StringComparer.Ordinal));
    }
}
