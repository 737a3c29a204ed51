/*
 * Takes shared levels through both of their outside forms, the code and the file text, then feeds
 * broken variants of each back in and expects a SharedLevelException whose message names the
 * reason. Designed supplies the good input, built from a shipped level and its solution file. Pack
 * builds codes by hand, so that a payload ToCode would not write can still reach FromCode. The
 * broken inputs are derived from level 1's own text by string replacement, so they depend on how
 * that text is laid out. Reading a bad code or an oversized file is also held to an allocation
 * limit, measured on the test's own thread.
 */
using System.Buffers.Text;
using System.IO.Compression;
using System.Text;
using Topple.Game.Tests.Services;
using Topple.Testing;

namespace Topple.Game.Tests.Sharing;

/// <summary>Share codes and <c>.topple</c> files: every designed level goes through both and comes back whole, and
/// nothing hostile gets past the caps or the level loader.</summary>
public sealed class LevelSharingTests
{
    /// <summary>
    /// Level numbers start at 1, because n goes straight into the names of the level and solution
    /// files.
    /// </summary>
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, GameSetup.LevelCount)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_designed_level_comes_back_from_its_code_and_its_file_unchanged(int n)
    {
        SharedLevel shared = Designed(n);

        string code = LevelSharing.ToCode(shared);
        SharedLevel back = LevelSharing.FromCode(code);
        // The file is written from the decoded level rather than from the first one, so the steps
        // form a chain: level to code to level to file to level. A loss at one step carries
        // through to the comparisons at the end.
        string file = LevelSharing.ToFileText(back);
        SharedLevel again = LevelSharing.FromFileText(file, "level.topple");

        Assert.StartsWith(LevelSharing.CodePrefix, code, StringComparison.Ordinal);
        Assert.Equal(shared.LevelText, back.LevelText);
        Assert.Equal((shared.Title, shared.Author, shared.Par, shared.Tier), (back.Title, back.Author, back.Par, back.Tier));
        // Writing the twice-read level again must give the same text and the same code. This
        // catches a field that changes form on each pass even where the parsed values still
        // compare equal.
        Assert.Equal(file, LevelSharing.ToFileText(again));
        Assert.Equal(code, LevelSharing.ToCode(again));
        Assert.Equal(shared.Hash, again.Hash);
        // Nothing is lost against the designed file as the loader reads it.
        Assert.Equal(LevelGenerator.ToJson(LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, n))), again.LevelText);
    }

    [Fact]
    public void A_house_fits_a_chat_message()
    {
        // The first level: one house, its trees and clouds.
        string code = LevelSharing.ToCode(Designed(1));

        // The limit counts the whole code, prefix included. The message prints the actual length,
        // so a failure shows by how much it is over.
        Assert.True(code.Length < 600, $"{code.Length} characters");
    }

    [Fact]
    public void Levels_that_differ_have_different_hashes_and_the_title_does_not_count()
    {
        SharedLevel one = Designed(1);
        // The copy made by "with" keeps the same level object and replaces only title and author,
        // so equal hashes here show that neither of them enters the hash.
        SharedLevel renamed = one with { Title = "Another name", Author = "Someone else" };
        // Decoding a code gives a level to modify that is separate from the one held by "one" and
        // "renamed". Raising the target on their shared object would alter the level behind both
        // of them.
        LevelFile changed = LevelSharing.FromCode(LevelSharing.ToCode(one)).Level;
        changed.Buildings![0].TargetDestroy += 1;

        Assert.Equal(one.Hash, renamed.Hash);
        Assert.NotEqual(one.Hash, SharedLevel.HashOf(changed));
    }

    /// <summary>Hostile codes: each is refused with its reason.</summary>
    public static TheoryData<string, string> HostileCodes()
    {
        // A case that relies on Replace needs the searched text to occur exactly as written,
        // spacing included. If the level's text changes and nothing matches, the code stays valid,
        // no exception is thrown and the case fails, so update the search text together with level
        // 1 or the JSON layout.
        string good = LevelSharing.ToCode(Designed(1));
        string level = Designed(1).LevelText;
        // The fields are placed directly before "level", so a non-empty argument must end with its
        // own comma, as Head does and as the added "path" field does.
        string Envelope(string fields, string levelText) => $"{{\"format\":1,{fields}\"level\":{levelText}}}";
        // This head is acceptable as it stands: par 1 and tier 0 for level 1. Cases that alter it
        // change one field at a time, so that the reason reported belongs to that field and not to
        // an earlier check.
        const string Head = "\"title\":\"t\",\"author\":\"\",\"par\":1,\"tier\":0,";
        return new TheoryData<string, string>
        {
            { new string('A', LevelSharing.MaxCodeChars + 1), "longer than" },
            { LevelSharing.CodePrefix + new string('A', LevelSharing.MaxCodeChars), "longer than" },
            { "hello there", "not a Topple share code" },
            { "", "not a Topple share code" },
            { LevelSharing.CodePrefix, "empty" },
            { "T2." + good[LevelSharing.CodePrefix.Length..], "newer version" },
            { LevelSharing.CodePrefix + "ab$cd", "characters" },
            { good[..(good.Length / 2)], "cut short" },
            { LevelSharing.CodePrefix + "QUJDREVGRw", "damaged" },
            { Pack(new byte[64 << 20]), "unpacks to more than" },
            { Pack(Encoding.UTF8.GetBytes(new string('[', 5000))), "damaged" },
            { Pack([0xC3, 0x28, 0xFF]), "does not unpack to text" },
            { Pack("[1,2]"), "holds no shared level" },
            { Pack("{\"a\":1,\"format\":1}"), "twice" },
            { Pack("{\"format\":1,\"format\":1}"), "damaged" },
            { Pack("{\"format\":2,\"whatever\":true}"), "newer version" },
            { Pack("{\"format\":1e30}"), "format must be a whole number" },
            { Pack(Envelope(Head.Replace("\"par\":1", "\"par\":1e300", StringComparison.Ordinal), level)), "par must be a whole number" },
            { Pack(Envelope(Head.Replace("\"par\":1", "\"par\":9", StringComparison.Ordinal), level)), "more than the level's" },
            { Pack(Envelope(Head.Replace("\"tier\":0", "\"tier\":99", StringComparison.Ordinal), level)), "tier must lie between" },
            { Pack(Envelope(Head.Replace("\"t\"", "\"" + new string('x', 500) + "\"", StringComparison.Ordinal), level)), "title must be" },
            { Pack(Envelope(Head.Replace("\"t\"", "\"a\\u0000b\"", StringComparison.Ordinal), level)), "control characters" },
            { Pack(Envelope(Head + "\"path\":\"../../prefs.json\",", level)), "path is not a known field" },
            { Pack(Envelope(Head, level.Replace("\"rotSpeed\": 0.3", "\"rotSpeed\": \"NaN\"", StringComparison.Ordinal))), "rotSpeed" },
            { Pack(Envelope(Head, level.Replace("\"rotSpeed\": 0.3", "\"rotSpeed\": 1e39", StringComparison.Ordinal))), "rotSpeed" },
            { Pack(Envelope(Head, level.Replace("\"targetDestroy\": 24", "\"targetDestroy\": 99999999999", StringComparison.Ordinal))), "targetDestroy" },
            { Pack(Envelope(Head, level.Replace("\"grid\": [", "\"grid\": [4000000,", StringComparison.Ordinal))), "grid" },
            { Pack(Envelope(Head, "{}")), "the level is not valid" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileCodes))]
    public void A_hostile_code_is_refused_with_its_reason_and_costs_little(string code, string reason)
    {
        // The counter adds up what this thread has allocated and does not drop when memory is
        // collected, so buffers that were already released still count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<SharedLevelException>(() => LevelSharing.FromCode(code));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The shift binds tighter than the comparison, so the limit is 4 * 1,048,576 = 4,194,304
        // bytes. The case that unpacks to 64 MB would pass it sixteen times over if the output
        // were gathered before its size was checked.
        Assert.True(spent < 4 << 20, $"reading it allocated {spent / 1024} KB");
    }

    public static TheoryData<string, string> HostileFiles()
    {
        // File text puts a space after each colon, and the search strings below rely on that. The
        // oversized case uses spaces, which take one byte each in UTF-8, so it passes the cap by
        // exactly one byte. The camera height of 1e38 still fits a float, whose largest value is
        // about 3.4e38, so overflow alone would not refuse it.
        string file = LevelSharing.ToFileText(Designed(1));
        return new TheoryData<string, string>
        {
            { new string(' ', LevelSharing.MaxFileBytes + 1), "larger than" },
            { file[..(file.Length - 40)], "cut short" },
            { file.Replace("\"format\": 1", "\"format\": 7", StringComparison.Ordinal), "newer version" },
            { file.Replace("\"format\": 1,", "", StringComparison.Ordinal), "format is missing" },
            { file.Replace("\"rotSpeed\": 0.3", "\"rotSpeed\": NaN", StringComparison.Ordinal), "damaged" },
            { file.Replace("\"cameraHeight\": 4", "\"cameraHeight\": 1e38", StringComparison.Ordinal), "cameraHeight" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_is_refused_with_its_reason(string text, string reason)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "level.topple");
        // The text goes through a real file because LoadFile is under test here, including its
        // size check, which FromFileText would not exercise in the same way.
        File.WriteAllText(path, text);

        var e = Assert.Throws<SharedLevelException>(() => LevelSharing.LoadFile(path));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_file_is_not_read_whole()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "huge.topple");
        // SetLength gives the file a length of 512 MB without the test building that content in
        // memory. The stream is closed before LoadFile runs, since File.Create opens the file
        // without sharing and a second open could fail.
        using (FileStream s = File.Create(path))
            s.SetLength(512L << 20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<SharedLevelException>(() => LevelSharing.LoadFile(path));

        Assert.Contains("larger than", e.Message, StringComparison.Ordinal);
        // Subtraction comes first, then the shift, then the comparison: the bytes allocated since
        // "before" must stay under 4 MB, against a file of 512 MB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
    }

    /// <summary>
    /// Joins the two shipped files of level n: the name comes from the level, par and tier from its
    /// solution. A solution that cannot be loaded stops the test with the loader's own explanation
    /// instead of a null reference later on.
    /// </summary>
    private static SharedLevel Designed(int n)
    {
        LevelFile level = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, n));
        SolutionFile solution = SolutionFiles.TryLoad(SolutionFiles.PathOf(GameHost.ContentDirectory, n), out string? problem)
            ?? throw new InvalidOperationException(problem);
        return new SharedLevel(level.Name!, "The designers", solution.Par, solution.Tier, level);
    }

    private static string Pack(string json) => Pack(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Compresses the bytes with Brotli, encodes them as URL-safe Base64 and adds the prefix.
    /// Nothing is validated on the way, so invalid UTF-8 and malformed JSON get through to the
    /// reader.
    /// </summary>
    private static string Pack(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The Brotli stream must be disposed before ToArray, because closing it writes the last of
        // the compressed data. Otherwise the cases would fail as truncated codes and not for the
        // reason they list.
        using (var brotli = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            brotli.Write(bytes);
        return LevelSharing.CodePrefix + Base64Url.EncodeToString(packed.ToArray());
    }
}
