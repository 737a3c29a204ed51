using System.Globalization;
using System.Text;
using System.Text.Json;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The game's own settings: outside addresses, time-outs, advert identifiers and the advert stand-in's
/// behaviour. Kept in settings.json in the data folder, written with defaults and a description of every
/// field on first run. A value of the wrong kind or out of range is ignored with a warning; a file that is
/// not JSON at all is moved aside (never deleted) and the defaults are used.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";

    private static GameSettings? current;

    /// <summary>The settings in force. The host sets it at start-up; until then (and in tests) the defaults.</summary>
    public static GameSettings Current
    {
        get => current ?? Defaults;
        set => current = value;
    }

    public static GameSettings Defaults { get; } = new();

    /// <summary>Page whose answer proves the internet can be reached.</summary>
    public string ReachabilityUrl { get; init; } = "https://www.google.com/";

    public double ProbeTimeoutSeconds { get; init; } = 5;

    /// <summary>Game seconds between repeated reachability probes.</summary>
    public double ProbeIntervalSeconds { get; init; } = 10;

    /// <summary>Address of the remote configuration document; empty means there is no server.</summary>
    public string RemoteConfigUrl { get; init; } = "";

    public double RemoteConfigTimeoutSeconds { get; init; } = 5;

    /// <summary>Local configuration document used when the server cannot be reached; relative to the data folder.</summary>
    public string RemoteConfigFallbackFile { get; init; } = "remote-config.json";

    /// <summary>Identifier of the product's advert account.</summary>
    public string AdvertAccountId { get; init; } = "1000001";

    public string AndroidBannerId { get; init; } = "local-android-banner";

    public string AndroidInterstitialId { get; init; } = "local-android-interstitial";

    public string AndroidRewardedId { get; init; } = "local-android-rewarded";

    public string IosBannerId { get; init; } = "local-ios-banner";

    public string IosInterstitialId { get; init; } = "local-ios-interstitial";

    public string IosRewardedId { get; init; } = "local-ios-rewarded";

    /// <summary>Real seconds the advert stand-in takes to answer a load.</summary>
    public double StandInLatencySeconds { get; init; } = 0.5;

    /// <summary>Share of advert loads the stand-in fills, 0 to 1.</summary>
    public double StandInFillRate { get; init; } = 0.9;

    /// <summary>Clears <see cref="Current"/>, as a fresh process has it.</summary>
    public static void ResetStatics() => current = null;

    private static readonly (string Name, string Description)[] FieldDocs =
    [
        (nameof(ReachabilityUrl), "Page fetched to tell whether the internet can be reached (any answer 200-299 means yes)."),
        (nameof(ProbeTimeoutSeconds), "Seconds before a reachability probe gives up and counts as offline (above 0)."),
        (nameof(ProbeIntervalSeconds), "Game seconds between repeated reachability probes (0 or more)."),
        (nameof(RemoteConfigUrl), "Address of the remote configuration JSON document; empty: no server, the local file is read."),
        (nameof(RemoteConfigTimeoutSeconds), "Seconds before the remote configuration fetch gives up (above 0)."),
        (nameof(RemoteConfigFallbackFile), "Configuration document read when the server fails; relative paths are in the data folder."),
        (nameof(AdvertAccountId), "Identifier of the advert account of this game."),
        (nameof(AndroidBannerId), "Banner advert unit (Android)."),
        (nameof(AndroidInterstitialId), "Interstitial advert unit (Android)."),
        (nameof(AndroidRewardedId), "Rewarded advert unit (Android)."),
        (nameof(IosBannerId), "Banner advert unit (iOS)."),
        (nameof(IosInterstitialId), "Interstitial advert unit (iOS)."),
        (nameof(IosRewardedId), "Rewarded advert unit (iOS)."),
        (nameof(StandInLatencySeconds), "Seconds the local advert stand-in takes to answer a load (0 or more); game seconds in recorded runs."),
        (nameof(StandInFillRate), "Share of advert loads the local advert stand-in fills, from 0 (none) to 1 (all)."),
    ];

    /// <summary>
    /// Reads settings.json from <paramref name="dataDirectory"/>, writing one with the defaults when there is none.
    /// Never throws for a bad or unreadable file: the problem is logged and the defaults stand in.
    /// </summary>
    public static GameSettings LoadOrCreate(string dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            Write(Defaults, path, log);
            return Defaults;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings in {path} could not be read ({e.Message}); using the defaults.");
            return Defaults;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            KeepAside(path, $"is not valid JSON ({e.Message})", log);
            Write(Defaults, path, log);
            return Defaults;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside(path, "does not hold a JSON object", log);
                Write(Defaults, path, log);
                return Defaults;
            }

            return Parse(document.RootElement, path, log);
        }
    }

    private static GameSettings Parse(JsonElement root, string path, Log log)
    {
        GameSettings d = Defaults;
        var reader = new FieldReader(root, path, log);
        return new GameSettings
        {
            ReachabilityUrl = reader.Url(nameof(ReachabilityUrl), d.ReachabilityUrl, allowEmpty: false),
            ProbeTimeoutSeconds = reader.Number(nameof(ProbeTimeoutSeconds), d.ProbeTimeoutSeconds, min: 0, minExclusive: true, max: 600),
            ProbeIntervalSeconds = reader.Number(nameof(ProbeIntervalSeconds), d.ProbeIntervalSeconds, min: 0, minExclusive: false, max: 86400),
            RemoteConfigUrl = reader.Url(nameof(RemoteConfigUrl), d.RemoteConfigUrl, allowEmpty: true),
            RemoteConfigTimeoutSeconds = reader.Number(nameof(RemoteConfigTimeoutSeconds), d.RemoteConfigTimeoutSeconds, min: 0, minExclusive: true, max: 600),
            RemoteConfigFallbackFile = reader.Text(nameof(RemoteConfigFallbackFile), d.RemoteConfigFallbackFile),
            AdvertAccountId = reader.Text(nameof(AdvertAccountId), d.AdvertAccountId),
            AndroidBannerId = reader.Text(nameof(AndroidBannerId), d.AndroidBannerId),
            AndroidInterstitialId = reader.Text(nameof(AndroidInterstitialId), d.AndroidInterstitialId),
            AndroidRewardedId = reader.Text(nameof(AndroidRewardedId), d.AndroidRewardedId),
            IosBannerId = reader.Text(nameof(IosBannerId), d.IosBannerId),
            IosInterstitialId = reader.Text(nameof(IosInterstitialId), d.IosInterstitialId),
            IosRewardedId = reader.Text(nameof(IosRewardedId), d.IosRewardedId),
            StandInLatencySeconds = reader.Number(nameof(StandInLatencySeconds), d.StandInLatencySeconds, min: 0, minExclusive: false, max: 60),
            StandInFillRate = reader.Number(nameof(StandInFillRate), d.StandInFillRate, min: 0, minExclusive: false, max: 1),
        };
    }

    /// <summary>Writes <paramref name="settings"/> with a description of every field, atomically.</summary>
    public static void Write(GameSettings settings, string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    settings.WriteJson(writer);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings could not be written to {path}: {e.Message}");
        }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("_comment");
        w.WriteString("_about", "Topple settings. Delete this file to get the defaults back; unknown keys are ignored.");
        foreach ((string name, string description) in FieldDocs)
            w.WriteString(name, description);
        w.WriteEndObject();
        w.WriteString(nameof(ReachabilityUrl), ReachabilityUrl);
        w.WriteNumber(nameof(ProbeTimeoutSeconds), ProbeTimeoutSeconds);
        w.WriteNumber(nameof(ProbeIntervalSeconds), ProbeIntervalSeconds);
        w.WriteString(nameof(RemoteConfigUrl), RemoteConfigUrl);
        w.WriteNumber(nameof(RemoteConfigTimeoutSeconds), RemoteConfigTimeoutSeconds);
        w.WriteString(nameof(RemoteConfigFallbackFile), RemoteConfigFallbackFile);
        w.WriteString(nameof(AdvertAccountId), AdvertAccountId);
        w.WriteString(nameof(AndroidBannerId), AndroidBannerId);
        w.WriteString(nameof(AndroidInterstitialId), AndroidInterstitialId);
        w.WriteString(nameof(AndroidRewardedId), AndroidRewardedId);
        w.WriteString(nameof(IosBannerId), IosBannerId);
        w.WriteString(nameof(IosInterstitialId), IosInterstitialId);
        w.WriteString(nameof(IosRewardedId), IosRewardedId);
        w.WriteNumber(nameof(StandInLatencySeconds), StandInLatencySeconds);
        w.WriteNumber(nameof(StandInFillRate), StandInFillRate);
        w.WriteEndObject();
    }

    /// <summary>Moves an unreadable file to a free ".corrupt" name beside it so the player's edits survive.</summary>
    private static void KeepAside(string path, string problem, Log log)
    {
        string aside = path + ".corrupt";
        for (int i = 1; File.Exists(aside); i++)
            aside = path + ".corrupt-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            log.Warning($"Settings in {path} {problem}; kept aside as {aside}, using the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings in {path} {problem} and could not be moved aside ({e.Message}); using the defaults.");
        }
    }

    private readonly struct FieldReader(JsonElement root, string path, Log log)
    {
        public string Text(string name, string fallback)
        {
            if (!root.TryGetProperty(name, out JsonElement e))
                return fallback;
            if (e.ValueKind == JsonValueKind.String)
                return e.GetString()!;
            Warn(name, "is not a text", fallback);
            return fallback;
        }

        public string Url(string name, string fallback, bool allowEmpty)
        {
            string value = Text(name, fallback);
            if (value.Length == 0 && allowEmpty)
                return value;
            if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return value;
            Warn(name, "is not an http or https address", fallback);
            return fallback;
        }

        public double Number(string name, double fallback, double min, bool minExclusive, double max)
        {
            if (!root.TryGetProperty(name, out JsonElement e))
                return fallback;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) && double.IsFinite(v)
                && (minExclusive ? v > min : v >= min) && v <= max)
                return v;
            string bound = minExclusive ? "above " : "from ";
            Warn(name, $"is not a number {bound}{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", fallback);
            return fallback;
        }

        private void Warn(string name, string problem, object fallback)
        {
            var text = new StringBuilder();
            text.Append("Setting ").Append(name).Append(" in ").Append(path).Append(' ').Append(problem)
                .Append("; using ").Append(fallback is string s ? "\"" + s + "\"" : Convert.ToString(fallback, CultureInfo.InvariantCulture)).Append('.');
            log.Warning(text.ToString());
        }
    }
}
