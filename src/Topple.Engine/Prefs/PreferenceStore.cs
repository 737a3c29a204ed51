using System.Text.Json;

namespace Topple.Engine;

/// <summary>
/// Integers by key, kept in one JSON file. <see cref="Save"/> writes a temporary file, flushes it and renames it
/// over the old one, so a crash never leaves a half-written file. A corrupt or unreadable file is moved aside,
/// logged, and play goes on from defaults.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;

    /// <summary>A store backed by <paramref name="filePath"/>, or kept in memory only when it is null.</summary>
    public PreferenceStore(string? filePath, Log log)
    {
        path = filePath;
        this.log = log;
        Load();
    }

    /// <summary>How many times the store has been written to disk (or would have been, in memory).</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, int> Values => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => values[key] = value;

    /// <summary>Forgets every value (in memory; <see cref="Save"/> makes it durable).</summary>
    public void Clear() => values.Clear();

    /// <summary>Makes every write so far durable.</summary>
    public void Save()
    {
        SaveCount++;
        if (path == null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, new SortedDictionary<string, int>(values, StringComparer.Ordinal),
                    PrefsJson.Options);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save preferences to {path}: {e.Message}");
        }
    }

    // prefs.json.corrupt, then .corrupt-2, -3...: earlier casualties are never overwritten.
    private static string AsideName(string path)
    {
        string aside = path + ".corrupt";
        for (int n = 2; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{n}";
        return aside;
    }

    private void Load()
    {
        if (path == null || !File.Exists(path))
            return;
        try
        {
            using FileStream stream = File.OpenRead(path);
            Dictionary<string, int>? loaded = JsonSerializer.Deserialize<Dictionary<string, int>>(stream, PrefsJson.Options);
            if (loaded == null)
                throw new JsonException("the file holds null");
            foreach ((string k, int v) in loaded)
                values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            string aside = AsideName(path);
            try
            {
                File.Move(path, aside);
                log.Warning($"Preferences in {path} could not be read ({e.Message}); kept aside as {aside}, starting from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Preferences in {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting from defaults.");
            }
        }
    }
}

internal static class PrefsJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
}
