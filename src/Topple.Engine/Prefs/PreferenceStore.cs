using System.Text.Json;

namespace Topple.Engine;

/// <summary>
/// Integers by key, kept in one JSON file. <see cref="Save"/> replaces the file atomically (see <see cref="SafeFile"/>),
/// so a crash never leaves a half-written file. A damaged file is kept aside, logged, and play goes on from
/// defaults. A file that is there but cannot be read stays where it is and is never saved over: play goes on from
/// defaults without saving.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;
    private string? noSaveReason;
    private bool warnedNoSave;
    private int deferDepth;
    private bool savePending;
    private int failedSaves;
    private bool diskFullDue;
    private bool diskFullTold;

    /// <summary>A store backed by <paramref name="filePath"/>, or kept in memory only when it is null.</summary>
    public PreferenceStore(string? filePath, Log log)
    {
        path = filePath;
        this.log = log;
        Load();
    }

    /// <summary>How many times the store has been written to disk (or would have been, in memory).</summary>
    public int SaveCount { get; private set; }

    /// <summary>False when the file on disk could not be read (or kept aside) and is therefore left untouched.</summary>
    public bool SavesToDisk => noSaveReason == null;

    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>Asked before every write: a reason not to write (the folder is no longer this run's, say) stops
    /// saving for the rest of the run, said once; null lets the write go ahead.</summary>
    public Func<string?>? SaveGuard { get; set; }

    /// <summary>Saves nothing more this run, for <paramref name="reason"/>; the values stay in memory and the
    /// file on disk is left as it is.</summary>
    public void StopSaving(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        noSaveReason ??= reason;
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => values[key] = value;

    /// <summary>Forgets every value (in memory; <see cref="Save"/> makes it durable).</summary>
    public void Clear() => values.Clear();

    /// <summary>
    /// Holds every <see cref="Save"/> until the returned scope ends, then saves once if any was asked for, so that
    /// writes that belong together (a price paid and what it bought) reach the disk together or not at all.
    /// </summary>
    public IDisposable DeferSaves()
    {
        deferDepth++;
        return new SaveScope(this);
    }

    /// <summary>Makes every write so far durable. Returns false when nothing could be written.</summary>
    public bool Save()
    {
        if (deferDepth > 0)
        {
            savePending = true;
            return true;
        }

        SaveCount++;
        if (path == null)
            return true;
        if (noSaveReason == null && SaveGuard?.Invoke() is { } stop)
            noSaveReason = stop;
        if (noSaveReason != null)
        {
            if (!warnedNoSave)
                log.Warning($"Preferences are not saved this run: {noSaveReason}.");
            warnedNoSave = true;
            return false;
        }

        try
        {
            var snapshot = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            SafeFile.WriteAtomic(path, stream => JsonSerializer.Serialize(stream, snapshot, PrefsJson.Options));
            if (failedSaves > 0)
                log.Info($"Preferences saved to {path} again, after {failedSaves} save{(failedSaves == 1 ? "" : "s")} that could not be written.");
            failedSaves = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and every later save tries again; the log says so once per run of failures.
            bool full = e is IOException io && SafeFile.IsDiskFull(io);
            if (failedSaves++ == 0)
                log.Error($"Could not save preferences to {path}: {(full ? "the disk is full" : e.Message)}. Play goes on, and every later save tries again.");
            if (full && !diskFullTold)
                diskFullDue = true;
            return false;
        }
    }

    /// <summary>True exactly once in a run: at the first ask after a save met a full disk, the moment to tell the
    /// player; false before that and ever after.</summary>
    public bool TakeDiskFullNotice()
    {
        if (!diskFullDue)
            return false;
        diskFullDue = false;
        diskFullTold = true;
        return true;
    }

    private void EndDefer()
    {
        if (--deferDepth > 0 || !savePending)
            return;
        savePending = false;
        Save();
    }

    private void Load()
    {
        if (path == null)
            return;
        FileRead read = SafeFile.ReadText(path);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.Unreadable:
                noSaveReason = $"{path} {read.Problem} and is left as it is";
                log.Warning($"Preferences in {path} could not be read: it {read.Problem}. It is left as it is and not saved over; starting from defaults.");
                return;
            case FileReadStatus.Oversized:
                KeepAside($"it {read.Problem}");
                return;
        }

        string? problem = Parse(read.Text, out List<string> badKeys);
        if (problem != null)
        {
            KeepAside(problem);
        }
        else if (badKeys.Count > 0)
        {
            // The good values are read; the file is kept whole beside, so the bad ones are not lost either.
            for (int i = 0; i < badKeys.Count - 1; i++)
                log.Warning($"Preferences in {path}: {badKeys[i]}; it starts from its default.");
            KeepAside(badKeys[^1], whole: false);
        }
    }

    /// <summary>Fills the values from the file's text, key by key. Returns what makes the whole file unusable, or
    /// null; <paramref name="badKeys"/> says which values could not be read (each then keeps its default).</summary>
    private string? Parse(string text, out List<string> badKeys)
    {
        badKeys = [];
        if (string.IsNullOrWhiteSpace(text))
            return "the file is empty, or a pipe or a device in the place of a file";
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"it holds {Kind(document.RootElement)}, not a set of values";
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                string key;
                try
                {
                    key = property.Name;
                }
                catch (InvalidOperationException)
                {
                    badKeys.Add("a key is not readable text");
                    continue;
                }

                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int v))
                    values[key] = v;
                else
                    badKeys.Add($"\"{Shown(key)}\" holds {Kind(property.Value)}, not a whole number from {int.MinValue} to {int.MaxValue}");
            }

            return null;
        }
        catch (JsonException e)
        {
            values.Clear();
            badKeys.Clear();
            // The parser's own words name .NET types; the place in the file is what helps.
            return $"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
        }
    }

    /// <summary>A value as the player would recognise it in the file, shortened.</summary>
    private static string Kind(JsonElement value)
    {
        string raw;
        try
        {
            raw = value.GetRawText();
        }
        catch (InvalidOperationException)
        {
            raw = "text";
        }

        return value.ValueKind switch
        {
            JsonValueKind.Object => "a set of values",
            JsonValueKind.Array => "a list",
            _ => Shown(raw),
        };
    }

    private static string Shown(string text) => text.Length <= 40 ? text : text[..37] + "...";

    /// <param name="problem">What is wrong, in the player's words.</param>
    /// <param name="whole">Whether the whole file is lost (play starts from defaults), or only the value that
    /// <paramref name="problem"/> names (the others were read).</param>
    private void KeepAside(string problem, bool whole = true)
    {
        string? aside = SafeFile.KeepAside(path!, out string moveProblem);
        string from = whole ? "starting from defaults" : "it starts from its default and the other values are read";
        if (aside != null)
        {
            log.Warning(whole
                ? $"Preferences in {path} are damaged ({problem}); kept aside as {aside}, {from}."
                : $"Preferences in {path}: {problem}; {from}. The file is kept aside as {aside}.");
            return;
        }

        // The damaged file may be all the player has: never save over one that could not be moved.
        noSaveReason = $"the damaged {path} could not be kept aside ({moveProblem})";
        log.Warning(whole
            ? $"Preferences in {path} are damaged ({problem}) and could not be kept aside ({moveProblem}); {from} without saving over it."
            : $"Preferences in {path}: {problem}; {from}. The file could not be kept aside ({moveProblem}), so it is not saved over.");
    }

    private sealed class SaveScope(PreferenceStore store) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended)
                return;
            ended = true;
            store.EndDefer();
        }
    }
}

internal static class PrefsJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
}
