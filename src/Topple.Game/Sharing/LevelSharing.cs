using System.Buffers.Text;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Writes shared levels as <c>.topple</c> files and share codes, and reads them back without trusting them: every
/// size is capped before anything is decoded, unpacked or parsed, and the level inside is checked by the level
/// loader like any level file. A share code is the file's content in compact form, its field names shortened,
/// packed with Brotli and written in URL-safe base64 behind a prefix that names its format.
/// </summary>
public static class LevelSharing
{
    /// <summary>Ends the name of a shared level's file.</summary>
    public const string FileExtension = ".topple";

    /// <summary>Starts every share code of the current format.</summary>
    public const string CodePrefix = "T1.";

    /// <summary>Longest code read: a three-building level with every prop takes a few thousand characters.</summary>
    public const int MaxCodeChars = 16 * 1024;

    /// <summary>Largest <c>.topple</c> file read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Most bytes a code may unpack to; the unpacking stops there, so a packed bomb costs no more.</summary>
    public const int MaxUnpackedBytes = 256 * 1024;

    public const int MaxTitleChars = 60;

    public const int MaxAuthorChars = 40;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    private static readonly JsonSerializerOptions WriteIndented = new() { WriteIndented = true };

    /// <summary>
    /// Field names as they are written in a code, by their place in this list. Names are only ever added at the
    /// end, so every code written before still reads; a name missing here is written in full.
    /// </summary>
    private static readonly string[] LongNames =
    [
        "format", "title", "author", "par", "tier", "level",
        "name", "skyColor", "groundColor", "transitionTime", "rotSpeed", "cameraDistance", "cameraHeight",
        "buildings", "viewpoints", "bombs", "dummyBuildings", "props", "demoWeakFirst",
        "position", "yaw", "targetDestroy", "colors", "floors", "size", "grid", "target", "offset", "color", "beside",
        "isHeightChange", "height", "isFieldOfViewChange", "fieldOfView", "textMessage", "textTime",
        "viewpoint", "slot", "suggested", "uncovers", "guards", "maxDamageCount", "kind",
        "material", "bothSides",
    ];

    private static readonly Dictionary<string, string> ToShort = LongNames.Select((n, i) => (n, ShortName(i))).ToDictionary(p => p.n, p => p.Item2);
    private static readonly Dictionary<string, string> ToLong = ToShort.ToDictionary(p => p.Value, p => p.Key);

    /// <summary>The text of <paramref name="level"/>'s <c>.topple</c> file: the same level always gives the same text.</summary>
    public static string ToFileText(SharedLevel level) => Envelope(level).ToJsonString(WriteIndented) + "\n";

    /// <summary>The share code of <paramref name="level"/>.</summary>
    public static string ToCode(SharedLevel level)
    {
        byte[] json = Encoding.UTF8.GetBytes(Rename(Envelope(level), ToShort).ToJsonString());
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(json);
        return CodePrefix + Base64Url.EncodeToString(packed.ToArray());
    }

    /// <summary>Whether <paramref name="text"/> is meant as a share code rather than a file name.</summary>
    public static bool LooksLikeCode(string text) =>
        text != null && text.Trim().Length > 2 && text.TrimStart()[0] == 'T' && char.IsAsciiDigit(text.TrimStart()[1]);

    /// <summary>Reads a share code; throws <see cref="SharedLevelException"/> with the reason when it is refused.</summary>
    public static SharedLevel FromCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (code.Length > MaxCodeChars * 2)
            throw TooLong();
        string text = code.Trim();
        if (text.Length > MaxCodeChars)
            throw TooLong();
        if (!text.StartsWith(CodePrefix, StringComparison.Ordinal))
        {
            int dot = text.IndexOf('.', StringComparison.Ordinal);
            if (text.Length > 1 && text[0] == 'T' && dot > 1 && int.TryParse(text.AsSpan(1, dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int other))
                throw OtherFormat(other);
            throw new SharedLevelException("this is not a Topple share code (it should start with " + CodePrefix + ")");
        }

        ReadOnlySpan<char> body = text.AsSpan(CodePrefix.Length);
        if (body.IsEmpty)
            throw new SharedLevelException("the share code is empty after its " + CodePrefix);
        byte[] packed;
        try
        {
            packed = Base64Url.DecodeFromChars(body);
        }
        catch (FormatException)
        {
            throw new SharedLevelException("the share code holds characters that a share code never has, or is cut short");
        }

        return Read(Rename(ParseObject(Unpack(packed), "the share code"), ToLong), "the share code");
    }

    /// <summary>Reads the text of a <c>.topple</c> file; throws <see cref="SharedLevelException"/> when it is refused.</summary>
    public static SharedLevel FromFileText(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxFileBytes)
            throw new SharedLevelException($"{file} is larger than {MaxFileBytes / 1024} KB; a shared level is far smaller");
        return Read(ParseObject(text, file), file);
    }

    /// <summary>Reads a <c>.topple</c> file, reading no more than <see cref="MaxFileBytes"/> of it.</summary>
    public static SharedLevel LoadFile(string path)
    {
        string file = Path.GetFileName(path);
        FileRead read = SafeFile.ReadText(path, MaxFileBytes);
        return read.Status switch
        {
            FileReadStatus.Read => FromFileText(read.Text, file),
            FileReadStatus.Missing => throw new SharedLevelException($"{file} does not exist"),
            FileReadStatus.Oversized => throw new SharedLevelException($"{file} is larger than {MaxFileBytes / 1024} KB; a shared level is far smaller"),
            _ => throw new SharedLevelException($"{file} {read.Problem}"),
        };
    }

    /// <summary>Writes <paramref name="level"/>'s file in one piece: a reader never sees half of it.</summary>
    public static void SaveFile(string path, SharedLevel level)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
            Directory.CreateDirectory(folder);
        byte[] bytes = Encoding.UTF8.GetBytes(ToFileText(level));
        SafeFile.WriteAtomic(path, s => s.Write(bytes));
    }

    private static JsonObject Envelope(SharedLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return new JsonObject
        {
            ["format"] = SharedLevel.Format,
            ["title"] = level.Title,
            ["author"] = level.Author,
            ["par"] = level.Par,
            ["tier"] = level.Tier,
            ["level"] = JsonNode.Parse(level.LevelText),
        };
    }

    private static string Unpack(byte[] packed)
    {
        using var input = new MemoryStream(packed, writable: false);
        using var brotli = new BrotliStream(input, CompressionMode.Decompress);
        var output = new MemoryStream();
        byte[] buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = brotli.Read(buffer)) > 0)
            {
                if (output.Length + read > MaxUnpackedBytes)
                    throw new SharedLevelException($"the share code unpacks to more than {MaxUnpackedBytes / 1024} KB; a level is far smaller");
                output.Write(buffer, 0, read);
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // The decoder's own words for a damaged stream differ by version; both mean the same to a player.
            throw new SharedLevelException("the share code is damaged or cut short");
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(output.GetBuffer(), 0, (int)output.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new SharedLevelException("the share code is damaged: it does not unpack to text");
        }
    }

    private static JsonObject ParseObject(string text, string source)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: ReadOptions);
        }
        catch (JsonException)
        {
            throw new SharedLevelException($"{source} is damaged or cut short");
        }

        return node as JsonObject ?? throw new SharedLevelException($"{source} holds no shared level");
    }

    private static SharedLevel Read(JsonObject root, string source)
    {
        // Checked first: a later format may hold other fields, and the player should hear why it is not read.
        int format = WholeNumber(root, "format", source, 0, int.MaxValue);
        if (format != SharedLevel.Format)
            throw OtherFormat(format);
        foreach (KeyValuePair<string, JsonNode?> field in root)
        {
            if (field.Key is not ("format" or "title" or "author" or "par" or "tier" or "level"))
                throw new SharedLevelException($"{source}: {field.Key} is not a known field");
        }

        string title = Words(root, "title", source, 1, MaxTitleChars);
        string author = Words(root, "author", source, 0, MaxAuthorChars);
        // The sharer's tier file decided its tiers; any tier a tier file can hold is read, and the game plays it at
        // the nearest tier it has.
        int tier = WholeNumber(root, "tier", source, 0, TierTable.MaxTiers - 1);
        int par = WholeNumber(root, "par", source, 1, int.MaxValue);
        if (root["level"] is not JsonObject levelNode)
            throw new SharedLevelException($"{source} holds no level");
        LevelFile level;
        try
        {
            level = LevelFileLoader.Parse(levelNode.ToJsonString(), "level");
        }
        catch (LevelFileException e)
        {
            throw new SharedLevelException($"the level is not valid: {e.Field}: {e.Problem}", e);
        }

        int bombs = level.Bombs!.Count;
        if (par > bombs)
            throw new SharedLevelException($"{source}: par {par} is more than the level's {bombs} bombs");
        return new SharedLevel(title, author, par, tier, level);
    }

    private static int WholeNumber(JsonObject root, string field, string source, int least, int most)
    {
        if (root[field] is not JsonValue value)
            throw new SharedLevelException($"{source}: {field} is missing");
        if (value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue(out int n))
            throw new SharedLevelException($"{source}: {field} must be a whole number");
        if (n < least || n > most)
            throw new SharedLevelException(most == int.MaxValue
                ? $"{source}: {field} must be {least} or more"
                : $"{source}: {field} must lie between {least} and {most}");
        return n;
    }

    private static string Words(JsonObject root, string field, string source, int least, int most)
    {
        if (root[field] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            throw new SharedLevelException($"{source}: {field} must be a text");
        string text = value.GetValue<string>();
        if (text.Length < least || text.Length > most)
            throw new SharedLevelException($"{source}: {field} must be {least} to {most} characters long");
        if (text.Any(char.IsControl))
            throw new SharedLevelException($"{source}: {field} holds control characters");
        return text;
    }

    private static SharedLevelException TooLong() =>
        new($"the share code is longer than {MaxCodeChars} characters; a level's code is far shorter");

    private static SharedLevelException OtherFormat(int format) =>
        new($"this level was shared by {(format > SharedLevel.Format ? "a newer" : "another")} version of Topple (format {format}); this one reads format {SharedLevel.Format}");

    /// <summary>A copy of <paramref name="node"/> with every field name looked up in <paramref name="names"/>.</summary>
    private static JsonObject Rename(JsonObject node, Dictionary<string, string> names) => (JsonObject)RenameNode(node, names)!;

    private static JsonNode? RenameNode(JsonNode? node, Dictionary<string, string> names)
    {
        switch (node)
        {
            case JsonObject o:
                var renamed = new JsonObject();
                foreach (KeyValuePair<string, JsonNode?> field in o)
                {
                    string name = names.GetValueOrDefault(field.Key, field.Key);
                    // A name that appears twice after renaming is a damaged code, not a level.
                    if (!renamed.TryAdd(name, RenameNode(field.Value, names)))
                        throw new SharedLevelException($"the shared level names {name} twice");
                }

                return renamed;
            case JsonArray a:
                return new JsonArray([.. a.Select(x => RenameNode(x, names))]);
            default:
                return node?.DeepClone();
        }
    }

    private static string ShortName(int index) =>
        index < 26 ? ((char)('a' + index)).ToString() : "_" + (char)('a' + index - 26);
}
