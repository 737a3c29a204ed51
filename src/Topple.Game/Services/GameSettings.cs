using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The game's own settings: outside addresses, time-outs, advert identifiers and the advert stand-in's
/// behaviour. Kept in settings.json in the data folder, written with defaults and a description of every
/// field on first run. A value of the wrong kind or out of range is ignored with a warning; a file that is
/// not a JSON object at all is kept aside (never deleted) and the defaults are used. Each field is declared
/// once, below: its name, its default, its range and its comment in the file.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";

    public static GameSettings Defaults { get; } = new();

    /// <summary>Page whose answer proves the internet can be reached.</summary>
    [Setting("Page fetched to tell whether the internet can be reached (any answer 200-299 means yes).", Address = true)]
    public string ReachabilityUrl { get; init; } = "https://www.google.com/";

    [Setting("Seconds before a reachability probe gives up and counts as offline.", Min = 0, MinExclusive = true, Max = 600)]
    public double ProbeTimeoutSeconds { get; init; } = 5;

    /// <summary>Game seconds between repeated reachability probes.</summary>
    [Setting("Game seconds between repeated reachability probes.", Min = 0, Max = 86400)]
    public double ProbeIntervalSeconds { get; init; } = 10;

    /// <summary>Address of the remote configuration document; empty means there is no server.</summary>
    [Setting("Address of the remote configuration JSON document; empty: no server, the local file is read.", Address = true, AllowEmpty = true)]
    public string RemoteConfigUrl { get; init; } = "";

    [Setting("Seconds before the remote configuration fetch gives up.", Min = 0, MinExclusive = true, Max = 600)]
    public double RemoteConfigTimeoutSeconds { get; init; } = 5;

    /// <summary>Local configuration document used when the server cannot be reached; relative to the data folder.</summary>
    [Setting("Configuration document read when the server fails; relative paths are in the data folder.")]
    public string RemoteConfigFallbackFile { get; init; } = "remote-config.json";

    /// <summary>Identifier of the product's advert account.</summary>
    [Setting("Identifier of the advert account of this game.")]
    public string AdvertAccountId { get; init; } = "1000001";

    [Setting("Banner advert unit (Android).")]
    public string AndroidBannerId { get; init; } = "local-android-banner";

    [Setting("Interstitial advert unit (Android).")]
    public string AndroidInterstitialId { get; init; } = "local-android-interstitial";

    [Setting("Rewarded advert unit (Android).")]
    public string AndroidRewardedId { get; init; } = "local-android-rewarded";

    [Setting("Banner advert unit (iOS).")]
    public string IosBannerId { get; init; } = "local-ios-banner";

    [Setting("Interstitial advert unit (iOS).")]
    public string IosInterstitialId { get; init; } = "local-ios-interstitial";

    [Setting("Rewarded advert unit (iOS).")]
    public string IosRewardedId { get; init; } = "local-ios-rewarded";

    /// <summary>Seconds the advert stand-in takes to answer a load: real seconds in live play, game seconds in recorded runs.</summary>
    [Setting("Seconds the local advert stand-in takes to answer a load; game seconds in recorded runs.", Min = 0, Max = 60)]
    public double StandInLatencySeconds { get; init; } = 0.5;

    /// <summary>Share of advert loads the stand-in fills, 0 to 1.</summary>
    [Setting("Share of advert loads the local advert stand-in fills, from 0 (none) to 1 (all).", Min = 0, Max = 1)]
    public double StandInFillRate { get; init; } = 0.9;

    /// <summary>Every field of the file, in the order of the declarations above.</summary>
    internal static IReadOnlyList<SettingField> Fields { get; } = SettingField.Of(typeof(GameSettings));

    /// <summary>
    /// Reads settings.json from <paramref name="dataDirectory"/>, writing one with the defaults when there is none.
    /// Never throws for a bad or unreadable file: the problem is logged and the defaults stand in. A damaged file
    /// is kept aside and replaced by the defaults; one that cannot be read at all is left as it is. When the folder
    /// is not <paramref name="writable"/> (a run that saves nothing), nothing is written or moved.
    /// </summary>
    public static GameSettings LoadOrCreate(string dataDirectory, Log log, bool writable = true)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(dataDirectory, FileName);
        FileRead read = SafeFile.ReadText(path);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                if (writable)
                    Write(Defaults, path, log);
                return Defaults;
            case FileReadStatus.Unreadable:
                log.Warning($"Settings in {path} could not be read: it {read.Problem}. It is left as it is; using the defaults.");
                return Defaults;
            case FileReadStatus.Oversized:
                return Replace(path, $"is not a settings file: it {read.Problem}", writable, log);
        }

        if (string.IsNullOrWhiteSpace(read.Text))
            return Replace(path, "is empty, or a pipe or a device in the place of a file", writable, log);
        try
        {
            using JsonDocument document = JsonDocument.Parse(read.Text,
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Replace(path, "does not hold a JSON object", writable, log);
            return Parse(document.RootElement, path, log);
        }
        catch (JsonException e)
        {
            // The parser's own words name .NET types; the place in the file is what helps.
            return Replace(path, $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", writable, log);
        }
        catch (InvalidOperationException)
        {
            // Text that parses but cannot be turned into a string (a lone surrogate escape, say).
            return Replace(path, "holds text that cannot be read (an escape that stands for no character)", writable, log);
        }
    }

    /// <summary>Writes <paramref name="settings"/> with a description of every field, atomically.</summary>
    public static void Write(GameSettings settings, string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            SafeFile.WriteAtomic(path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                settings.WriteJson(writer);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings could not be written to {path}: {e.Message}");
        }
    }

    private static GameSettings Parse(JsonElement root, string path, Log log)
    {
        var settings = new GameSettings();
        foreach (SettingField field in Fields)
        {
            if (!root.TryGetProperty(field.Name, out JsonElement e))
                continue;
            if (field.TryRead(e, out object? value))
                field.Set(settings, value!);
            else
                log.Warning($"Setting {field.Name} in {path} {field.Expected}; using {SettingField.Show(field.Get(Defaults))}.");
        }

        return settings;
    }

    /// <summary>Keeps a damaged file aside and writes the defaults in its place, unless it could not be moved.</summary>
    private static GameSettings Replace(string path, string problem, bool writable, Log log)
    {
        if (!writable)
        {
            log.Warning($"Settings in {path} {problem}; it is left as it is, using the defaults.");
            return Defaults;
        }

        string? aside = SafeFile.KeepAside(path, out string moveProblem);
        if (aside == null)
        {
            log.Warning($"Settings in {path} {problem} and could not be kept aside ({moveProblem}); it is left as it is, using the defaults.");
            return Defaults;
        }

        log.Warning($"Settings in {path} {problem}; kept aside as {aside}, using the defaults.");
        Write(Defaults, path, log);
        return Defaults;
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("_comment");
        w.WriteString("_about", "Topple settings. Delete this file to get the defaults back; unknown keys are ignored.");
        foreach (SettingField field in Fields)
            w.WriteString(field.Name, field.Comment);
        w.WriteEndObject();
        foreach (SettingField field in Fields)
        {
            object value = field.Get(this);
            if (value is double d)
                w.WriteNumber(field.Name, d);
            else
                w.WriteString(field.Name, (string)value);
        }

        w.WriteEndObject();
    }
}

/// <summary>Declares a property of <see cref="GameSettings"/> a field of the settings file.</summary>
[AttributeUsage(AttributeTargets.Property)]
internal sealed class SettingAttribute(string comment) : Attribute
{
    public string Comment { get; } = comment;

    /// <summary>Text that must be an absolute http or https address.</summary>
    public bool Address { get; init; }

    /// <summary>With <see cref="Address"/>: the empty text is allowed too.</summary>
    public bool AllowEmpty { get; init; }

    public double Min { get; init; } = double.NegativeInfinity;

    /// <summary>The value must be above <see cref="Min"/>, not merely at least it.</summary>
    public bool MinExclusive { get; init; }

    public double Max { get; init; } = double.PositiveInfinity;
}

/// <summary>One field of the settings file, read from its declaration.</summary>
internal sealed class SettingField
{
    private readonly PropertyInfo property;
    private readonly SettingAttribute rule;

    private SettingField(PropertyInfo property, SettingAttribute rule)
    {
        this.property = property;
        this.rule = rule;
        IsNumber = property.PropertyType == typeof(double);
        if (!IsNumber && property.PropertyType != typeof(string))
            throw new InvalidOperationException($"Setting {property.Name} is neither a number nor a text.");
        Expected = IsNumber ? $"is not a number {Range()}" : rule.Address ? "is not an http or https address" : "is not a text";
        Comment = IsNumber ? $"{rule.Comment.TrimEnd('.')} ({Range()})." : rule.Comment;
    }

    public string Name => property.Name;

    public bool IsNumber { get; }

    /// <summary>The comment written into the file, the range included.</summary>
    public string Comment { get; }

    /// <summary>What a warning says of a value that breaks the rule.</summary>
    public string Expected { get; }

    public static IReadOnlyList<SettingField> Of(Type type) =>
    [
        .. type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => (Property: p, Rule: p.GetCustomAttribute<SettingAttribute>()))
            .Where(p => p.Rule != null)
            .OrderBy(p => p.Property.MetadataToken)
            .Select(p => new SettingField(p.Property, p.Rule!)),
    ];

    public object Get(GameSettings settings) => property.GetValue(settings)!;

    /// <summary>Sets the field of a settings record still being built (its init accessor).</summary>
    public void Set(GameSettings settings, object value) => property.SetValue(settings, value);

    public bool TryRead(JsonElement e, out object? value)
    {
        value = null;
        if (IsNumber)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v)
                || (rule.MinExclusive ? v <= rule.Min : v < rule.Min) || v > rule.Max)
                return false;
            value = v;
            return true;
        }

        if (e.ValueKind != JsonValueKind.String)
            return false;
        string text = e.GetString()!;
        if (rule.Address && !(text.Length == 0 && rule.AllowEmpty) && !IsWebAddress(text))
            return false;
        value = text;
        return true;
    }

    public static string Show(object value) => value is string s ? "\"" + s + "\"" : Convert.ToString(value, CultureInfo.InvariantCulture)!;

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private string Range()
    {
        string min = rule.Min.ToString(CultureInfo.InvariantCulture);
        string max = rule.Max.ToString(CultureInfo.InvariantCulture);
        return rule.MinExclusive ? $"above {min}, at most {max}" : $"from {min} to {max}";
    }
}
