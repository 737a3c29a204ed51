/*
 * Checks the packed player builds by comparing entry names, permissions and bytes inside the
 * archives with expected values and the repository's own files. The shared PlayerBuilds fixture
 * has made the archives before a test body runs. Read turns a zip or tar.gz into one dictionary
 * from entry name to mode and contents, and the tests look entries up by full path under the
 * archive's root folder. Small parsers then dig further: Win32Resources walks a PE resource tree,
 * Plist reads property list keys and MachOLoadCommands lists load commands.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Topple.Desktop.Tests;

/// <summary>Needs the player builds, which are made on Linux x64 only.</summary>
public sealed class PlayerArchiveFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run; any text makes xUnit report it as skipped, with that text as
    /// the reason.
    /// </summary>
    public PlayerArchiveFactAttribute() => Skip = PlayerBuilds.Unbuildable;
}

/// <summary>What each platform's archive holds, read from the archive alone: no foreign build is run.</summary>
[Collection(PlayerBuilds.Collection)]
public sealed class PlayerArchiveTests(PlayerBuilds builds)
{
    /// <summary>
    /// Octal 755: the owner may write, and everyone may read and run the file.
    /// </summary>
    private const int Executable = 0b111_101_101;
    private const int Plain = 0b110_100_100;

    [PlayerArchiveFact]
    public void Dist_writes_one_archive_per_platform_named_by_the_release_with_their_checksums()
    {
        string[] archives = [.. PlayerBuilds.Platforms.Select(p => Path.GetFileName(builds.Archive(p)))];
        // The names are spelled out here rather than taken from ArchiveRoot, so a wrong change to
        // that helper fails this test.
        string[] expected = [.. PlayerBuilds.Platforms.Select(p => $"Topple-{GameVersion.Number}-{p}{(p == "linux-x64" ? ".tar.gz" : ".zip")}")];
        string[] sums = File.ReadAllLines(Path.Combine(builds.Dist, "SHA256SUMS"));

        Assert.Equal(expected, archives);
        // GetFiles promises no order, so both sides are sorted ordinally. Equality also proves
        // that no stray file lies in the dist folder.
        Assert.Equal(
            [.. expected.Append("SHA256SUMS").Order(StringComparer.Ordinal)],
            Directory.GetFiles(builds.Dist).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The checksum lines must follow the order of Platforms, with a lower-case hash, two
        // spaces and the bare file name.
        Assert.Equal(
            [.. PlayerBuilds.Platforms.Select(p => $"{Sha256(builds.Archive(p))}  {Path.GetFileName(builds.Archive(p))}")],
            sums);
    }

    [PlayerArchiveFact]
    public void Every_archive_holds_one_folder_with_the_players_readme_the_licence_and_the_notices()
    {
        foreach (string platform in PlayerBuilds.Platforms)
        {
            Dictionary<string, Entry> entries = Read(builds.Archive(platform));
            string root = PlayerBuilds.ArchiveRoot(platform) + "/";

            // The slash at the end of root matters: without it, a sibling folder whose name merely
            // begins the same would pass.
            Assert.All(entries.Keys, name => Assert.StartsWith(root, name, StringComparison.Ordinal));
            foreach (string document in new[] { "README.txt", "LICENSE", "THIRD-PARTY-NOTICES.txt" })
            {
                Entry entry = entries[root + document];
                Assert.Equal(Plain, entry.Mode);
                // Compared as bytes, so even a converted line ending counts as a difference.
                Assert.Equal(File.ReadAllBytes(DocumentSource(document)), entry.Data);
            }
        }
    }

    [PlayerArchiveFact]
    public void The_Linux_archive_keeps_the_executable_bits_and_its_desktop_entry_names_the_window_class()
    {
        string root = PlayerBuilds.ArchiveRoot("linux-x64") + "/";
        Dictionary<string, Entry> entries = Read(builds.Archive("linux-x64"));

        Assert.Equal(Executable, entries[root + "Topple"].Mode);
        Assert.Equal(Executable, entries[root + "install-desktop-entry.sh"].Mode);
        Assert.Equal(Plain, entries[root + "content/levels/1.json"].Mode);
        Assert.Equal("\u007fELF"u8.ToArray(), entries[root + "Topple"].Data[..4]);
        // Splitting into lines makes Contains compare a whole line, so a longer class name or a
        // trailing carriage return fails.
        Assert.Contains($"StartupWMClass={GameVersion.WindowClass}", Encoding.UTF8.GetString(entries[root + "topple.desktop"].Data).Split('\n'));
        Assert.Contains(root + "libraylib.so", entries.Keys);
    }

    [PlayerArchiveFact]
    public void The_Windows_executable_is_a_windowed_program_with_the_games_icon_and_version()
    {
        string root = PlayerBuilds.ArchiveRoot("win-x64") + "/";
        Dictionary<string, Entry> entries = Read(builds.Archive("win-x64"));
        byte[] exe = entries[root + "Topple.exe"].Data;
        using var pe = new PEReader(new MemoryStream(exe));
        Dictionary<int, List<byte[]>> resources = Win32Resources(pe);

        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        Assert.Contains(root + "raylib.dll", entries.Keys);
        Assert.Contains(root + "content/levels/1.json", entries.Keys);
        // The icon's pictures are those of the icon file, and the version block names this release.
        List<(int Size, byte[] Png)> icon = IconFiles.ReadIco(File.ReadAllBytes(RepoFiles.PathOf("packaging", "windows", "topple.ico")));
        // Type 3 holds the single icon pictures. They may be stored in any order, and extra ones
        // in the executable would not fail this.
        Assert.All(icon, image => Assert.Contains(resources[3], r => r.AsSpan().SequenceEqual(image.Png)));
        // Type 16 is the version block, whose text is UTF-16. Single fails unless there is exactly
        // one.
        string version = Encoding.Unicode.GetString(Assert.Single(resources[16]));
        Assert.Contains($"ProductVersion\0{GameVersion.Informational}", version, StringComparison.Ordinal);
        // Values start on a 4-byte boundary. A 6-byte header plus "ProductName" and its terminator
        // makes 30 bytes, so one more null pads it to 32; "ProductVersion" comes to 36 and needs
        // none.
        Assert.Contains("ProductName\0\0Topple\0", version, StringComparison.Ordinal);
    }

    [PlayerArchiveFact]
    public void The_macOS_archives_hold_a_signed_app_bundle_with_its_plist_icon_raylib_and_content()
    {
        foreach ((string platform, uint cpu) in new[] { ("osx-arm64", 0x0100000Cu), ("osx-x64", 0x01000007u) })
        {
            string app = PlayerBuilds.ArchiveRoot(platform) + "/Topple.app/Contents/";
            Dictionary<string, Entry> entries = Read(builds.Archive(platform));
            Dictionary<string, XElement> plist = Plist(entries[app + "Info.plist"].Data);
            byte[] executable = entries[app + "MacOS/Topple"].Data;

            Assert.Equal("Topple", plist["CFBundleExecutable"].Value);
            Assert.Equal(GameVersion.Number, plist["CFBundleShortVersionString"].Value);
            Assert.Equal(GameVersion.Number, plist["CFBundleVersion"].Value);
            Assert.Equal("APPL", plist["CFBundlePackageType"].Value);
            // The identifier needs at least two parts joined by dots, made of letters only and
            // starting with a lower-case part; a digit or hyphen fails.
            Assert.Matches(@"^[a-z]+(\.[A-Za-z]+)+$", plist["CFBundleIdentifier"].Value);
            // A property list writes a boolean as an empty element named true or false, so the
            // answer is in the element's name and its Value is empty.
            Assert.Equal("true", plist["NSHighResolutionCapable"].Name.LocalName);
            // The plist gives the icon's name without its extension, which is added here to find
            // the entry.
            Assert.Equal(File.ReadAllBytes(RepoFiles.PathOf("packaging", "macos", "Topple.icns")), entries[app + $"Resources/{plist["CFBundleIconFile"].Value}.icns"].Data);
            Assert.Equal(Executable, entries[app + "MacOS/Topple"].Mode);
            Assert.Contains(app + "MacOS/libraylib.dylib", entries.Keys);
            Assert.Contains(app + "Resources/content/levels/1.json", entries.Keys);
            Assert.DoesNotContain(entries.Keys, k => k.StartsWith(app + "MacOS/content/", StringComparison.Ordinal));
            // A 64-bit Mach-O executable for the platform's processor, carrying its code signature.
            Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(executable));
            Assert.Equal(cpu, BinaryPrimitives.ReadUInt32LittleEndian(executable.AsSpan(4)));
            // Only the presence of the signature command is checked; the signature itself is not
            // verified.
            Assert.Contains(0x1Du, MachOLoadCommands(executable));
        }
    }

    private static string DocumentSource(string document) =>
        document == "README.txt" ? RepoFiles.PathOf("packaging", "README.txt") : RepoFiles.PathOf(document);

    /// <summary>
    /// Record equality would compare Data by reference, so the tests compare Mode and Data
    /// separately.
    /// </summary>
    private sealed record Entry(int Mode, byte[] Data);

    /// <summary>Every file of a zip or tar.gz archive by its name, with its Unix permissions and contents.</summary>
    private static Dictionary<string, Entry> Read(string archive)
    {
        // Add is used below, so an archive that holds the same name twice throws instead of hiding
        // one of the files.
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using ZipArchive zip = ZipFile.OpenRead(archive);
            // A name ending in a slash is a folder entry and has no contents to read.
            foreach (ZipArchiveEntry entry in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var data = new MemoryStream();
                using (Stream stream = entry.Open())
                    stream.CopyTo(data);
                // The Unix mode sits in the upper 16 bits. For 0x81ED0000 the shift sign-extends,
                // and the mask drops that and the file type, leaving 0x1ED, octal 755.
                entries.Add(entry.FullName, new Entry((entry.ExternalAttributes >> 16) & 0x1FF, data.ToArray()));
            }

            return entries;
        }

        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType != TarEntryType.RegularFile)
                continue;
            using var data = new MemoryStream();
            // DataStream is null for an empty file, which then gets an empty array. The copy is
            // taken now because the reader only moves forward through the gzip stream.
            entry.DataStream?.CopyTo(data);
            entries.Add(entry.Name, new Entry((int)entry.Mode, data.ToArray()));
        }

        return entries;
    }

    /// <summary>The data of every Win32 resource of a PE image, by resource type.</summary>
    private static Dictionary<int, List<byte[]>> Win32Resources(PEReader pe)
    {
        DirectoryEntry table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        // Offsets inside the resource tree count from the start of this directory, so it is cut
        // out as one array with the root at 0.
        byte[] section = pe.GetSectionData(table.RelativeVirtualAddress).GetContent(0, table.Size).ToArray();
        // A directory has a 16-byte header, with the counts of named and numbered entries at 12
        // and 14, then 8 bytes per entry: id and offset. For the root, entry 1 is read at 24 and
        // 28. The offset's top bit only marks a subdirectory and is masked off.
        IEnumerable<(int Id, int Offset)> Children(int at)
        {
            int count = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(at + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(at + 14));
            for (int i = 0; i < count; i++)
                yield return (BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(at + 16 + 8 * i)), BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(at + 20 + 8 * i)) & 0x7FFFFFFF);
        }

        var resources = new Dictionary<int, List<byte[]>>();
        // The tree has three levels, type, name and language; only the type is kept as a key, so
        // pictures of differing names share one list.
        foreach ((int type, int names) in Children(0))
        {
            foreach ((_, int languages) in Children(names))
            {
                foreach ((_, int leaf) in Children(languages))
                {
                    // Unlike the offsets above, a leaf gives its data's address relative to the
                    // whole image, so the data is fetched through pe and not from section.
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(leaf));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(leaf + 4));
                    byte[] data = pe.GetSectionData(rva).GetContent(0, size).ToArray();
                    (resources.TryGetValue(type, out List<byte[]>? list) ? list : resources[type] = []).Add(data);
                }
            }
        }

        return resources;
    }

    /// <summary>The top-level keys of a property list with their value elements.</summary>
    private static Dictionary<string, XElement> Plist(byte[] xml)
    {
        XElement dict = XDocument.Load(new MemoryStream(xml)).Root!.Element("dict")!;
        var pairs = new Dictionary<string, XElement>(StringComparer.Ordinal);
        // Loading drops the whitespace between elements, so the node after a key is its value.
        // Only direct children are visited, so keys of nested dictionaries do not appear.
        foreach (XElement key in dict.Elements("key"))
            pairs[key.Value] = (XElement)key.NextNode!;
        return pairs;
    }

    /// <summary>
    /// Walks the commands of a little-endian 64-bit image: the count is at 16 and the first command
    /// follows the 32-byte header.
    /// </summary>
    private static List<uint> MachOLoadCommands(byte[] image)
    {
        var commands = new List<uint>();
        int count = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(16));
        for (int i = 0, at = 32; i < count; i++)
        {
            commands.Add(BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(at)));
            // The second field is the command's full size, its own first 8 bytes included: a first
            // command of 72 bytes puts the next at 104.
            at += BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(at + 4));
        }

        return commands;
    }

    private static string Sha256(string file)
    {
        using FileStream data = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(data));
    }
}
