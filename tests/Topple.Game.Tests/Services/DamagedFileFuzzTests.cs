using System.Text;
using Topple.Engine;

namespace Topple.Game.Tests.Services;

/// <summary>
/// Damaged preference and settings files, generated from the ones the game writes: truncated, with bytes and bits
/// flipped, values of the wrong type, lone surrogates, huge numbers, deep nesting and oversized files. Whatever the
/// damage, loading never throws, the game ends up with values it can use, the next save gives a good file, and
/// the damaged bytes are never lost: they are read, kept aside or left where they were.
/// </summary>
[Collection(ServicesCollection.Name)]
public sealed class DamagedFileFuzzTests : IDisposable
{
    private const int Generated = 30;

    private static readonly string GoodPrefs =
        """{ "ActualLevel": 3, "CompleteLevel": 5, "Coins": 1250, "PurchaseIndex": 2, "VolumePressed": 1 }""";

    private static readonly string[] Handmade =
    [
        "", "null", "[]", "\"text\"", "42", "{", "}", "{}",
        """{ "Coins": "many" }""", """{ "Coins": 1.5 }""", """{ "Coins": true }""", """{ "Coins": null }""",
        """{ "Coins": 1e400 }""", """{ "Coins": 2147483648 }""", """{ "Coins": "5" }""", """{ "ActualLevel": 3, "Coins": 5.5 }""", """{ "Coins": 99999999999999999999 }""", """{ "Coins": -2147483649 }""",
        """{ "Coins": NaN }""", """{ "Coins": Infinity }""", """{ "Coins": 5, "Coins": 6 }""",
        """{ "\ud800": 1 }""", """{ "Coins": "\udfff" }""", """{ "ReachabilityUrl": "https://x/\ud800" }""",
        """{ "ProbeTimeoutSeconds": 1e308 }""", """{ "StandInFillRate": -0.0 }""", """{ "_comment": 7 }""",
        new string('[', 10_000) + new string(']', 10_000),
        "{\"a\":" + new string('{', 5_000),
        "\uFEFF" + GoodPrefs,
    ];

    private readonly TempFolder folder = new();
    private readonly Log log = new();
    private readonly RecordingLogSink lines = new();

    public DamagedFileFuzzTests() => log.AddSink(lines);

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (string file in new[] { "prefs", "settings" })
        {
            for (int i = 0; i < Handmade.Length + 3 * Generated + 2; i++)
                cases.Add(file, i);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_never_crashes_the_game_nor_loses_the_damaged_bytes(string file, int damage)
    {
        bool prefs = file == "prefs";
        string path = folder.File(prefs ? "prefs.json" : GameSettings.FileName);
        byte[] damaged = Damage(prefs ? Encoding.UTF8.GetBytes(GoodPrefs) : DefaultSettingsFile(), damage);
        File.WriteAllBytes(path, damaged);

        if (prefs)
        {
            var store = new PreferenceStore(path, log);
            AssertKept(path, damaged);
            store.SetInt("Coins", store.GetInt("Coins", 50) + 1);
            Assert.True(store.Save());
            Assert.Equal(store.Values, new PreferenceStore(path, log).Values);
        }
        else
        {
            GameSettings settings = GameSettings.LoadOrCreate(folder.Path, log);
            AssertKept(path, damaged);
            Assert.All(GameSettings.Fields, f => Assert.NotNull(f.Get(settings)));
            lines.Lines.Clear();
            GameSettings.Write(settings, path, log);
            Assert.Equal(settings, GameSettings.LoadOrCreate(folder.Path, log));
            Assert.Empty(lines.Lines);
        }

        Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The damaged bytes are still the file, or its one copy kept aside.</summary>
    private void AssertKept(string path, byte[] damaged)
    {
        // Warnings speak of the file, never in the parser's own words.
        Assert.All(lines.Messages, m => Assert.DoesNotMatch(@"LineNumber|BytePositionInLine|System\.|Path: \$", m));
        string[] aside = Directory.GetFiles(folder.Path, Path.GetFileName(path) + ".corrupt*");
        if (aside.Length == 0)
        {
            Assert.True(File.Exists(path), "the damaged file is gone and nothing was kept aside");
            return;
        }

        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Contains(lines.Messages, m => m.Contains("kept aside as " + aside[0], StringComparison.Ordinal));
    }

    private byte[] DefaultSettingsFile()
    {
        string scratch = folder.File("defaults.json");
        GameSettings.Write(GameSettings.Defaults, scratch, log);
        byte[] bytes = File.ReadAllBytes(scratch);
        File.Delete(scratch);
        return bytes;
    }

    /// <summary>Case <paramref name="damage"/>: a handmade text, then truncations, byte flips and bit flips of the
    /// good file drawn from a seeded source, then two files over the size any of the game's files may have.</summary>
    private static byte[] Damage(byte[] good, int damage)
    {
        if (damage < Handmade.Length)
            return Encoding.UTF8.GetBytes(Handmade[damage]);
        int n = damage - Handmade.Length;
        var random = new Random(n);
        byte[] bytes = (byte[])good.Clone();
        switch (n / Generated)
        {
            case 0:
                return bytes[..random.Next(bytes.Length)];
            case 1:
                for (int i = 0; i <= n % 4; i++)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2:
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
        }

        // Over the cap: valid JSON padded with spaces, and a run of digits.
        int size = (int)SafeFile.DefaultMaxBytes + 1;
        byte[] big = n % 2 == 0 ? [.. good, .. Enumerable.Repeat((byte)' ', size)] : [.. "{\"Coins\": "u8.ToArray(), .. Enumerable.Repeat((byte)'9', size), (byte)'}'];
        return big;
    }
}
