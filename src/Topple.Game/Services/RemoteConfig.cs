using System.Text.Json;
using Topple.Engine;

namespace Topple.Game;

/// <summary>An application-wide remote configuration: values by key, read as the caller's type with a default.</summary>
public sealed class RemoteConfig
{
    private readonly Dictionary<string, JsonElement> values;

    private RemoteConfig(Dictionary<string, JsonElement> values) => this.values = values;

    public static RemoteConfig Empty { get; } = new([]);

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Reads a JSON object; anything else is an error for the caller to report.</summary>
    public static RemoteConfig Parse(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the document holds {document.RootElement.ValueKind}, not an object");
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty property in document.RootElement.EnumerateObject())
            values[property.Name] = property.Value.Clone();
        return new RemoteConfig(values);
    }

    /// <summary>The integer under <paramref name="key"/>; a value that is not one is ignored with a warning.</summary>
    public int GetInt(string key, int defaultValue, Log? log = null)
    {
        if (!values.TryGetValue(key, out JsonElement e))
            return defaultValue;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v))
            return v;
        log?.Warning($"Remote configuration value \"{key}\" is not an integer ({e.GetRawText()}); keeping {defaultValue}.");
        return defaultValue;
    }

    /// <summary>The boolean under <paramref name="key"/>; a value that is not one is ignored with a warning.</summary>
    public bool GetBool(string key, bool defaultValue, Log? log = null)
    {
        if (!values.TryGetValue(key, out JsonElement e))
            return defaultValue;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        log?.Warning($"Remote configuration value \"{key}\" is not a boolean ({e.GetRawText()}); keeping {(defaultValue ? "true" : "false")}.");
        return defaultValue;
    }
}
