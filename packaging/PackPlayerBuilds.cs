// The build task behind `dotnet build src/Topple.Desktop -t:Dist`: packs each platform's finished folder into
// the archive a player downloads and writes SHA256SUMS beside them. MSBuild compiles it itself, so packing needs
// only the .NET SDK, on any machine, with no zip or tar program installed. It is compiled against .NET Standard
// 2.0, the surface MSBuild offers inline tasks, hence the tar writer of its own.
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

public sealed class PackPlayerBuilds : Task
{
    private const int Executable = 0x1ED; // rwxr-xr-x
    private const int Plain = 0x1A4; // rw-r--r--
    private const int UnixFolder = 0x4000; // S_IFDIR
    private const int UnixFile = 0x8000; // S_IFREG
    private const int DosFolder = 0x10;

    /// <summary>Each finished folder; metadata Archive is the file to write (.zip or .tar.gz), Root the one
    /// folder the archive holds everything in.</summary>
    [Required]
    public ITaskItem[] Builds { get; set; } = new ITaskItem[0];

    /// <summary>File names that must keep their executable bit where the archive's reader honours one.</summary>
    [Required]
    public string[] ExecutableNames { get; set; } = new string[0];

    /// <summary>Where the checksums of the archives go, in the format `sha256sum -c` reads.</summary>
    [Required]
    public string Checksums { get; set; } = "";

    public override bool Execute()
    {
        var sums = new StringBuilder();
        foreach (ITaskItem build in Builds)
        {
            string folder = Path.GetFullPath(build.ItemSpec).TrimEnd('/', '\\');
            string archive = Path.GetFullPath(build.GetMetadata("Archive"));
            string root = build.GetMetadata("Root");
            List<Packed> files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => new Packed(f, root + "/" + f.Substring(folder.Length + 1).Replace('\\', '/')))
                .OrderBy(f => f.Name, StringComparer.Ordinal)
                .ToList();
            var folders = new SortedSet<string>(StringComparer.Ordinal) { root + "/" };
            foreach (Packed file in files)
            {
                for (int slash = file.Name.IndexOf('/'); slash >= 0; slash = file.Name.IndexOf('/', slash + 1))
                    folders.Add(file.Name.Substring(0, slash + 1));
            }

            File.Delete(archive);
            if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
                WriteZip(archive, folders, files);
            else
                WriteTarGz(archive, folders, files);
            sums.Append(Sha256(archive)).Append("  ").Append(Path.GetFileName(archive)).Append('\n');
            Log.LogMessage(MessageImportance.High, "  " + Path.GetFileName(archive) + " (" + files.Count + " files)");
        }

        File.WriteAllText(Checksums, sums.ToString());
        return !Log.HasLoggedErrors;
    }

    private int ModeOf(string name) => ExecutableNames.Contains(name.Substring(name.LastIndexOf('/') + 1)) ? Executable : Plain;

    private void WriteZip(string archive, IEnumerable<string> folders, List<Packed> files)
    {
        // The Unix permissions live in the upper half of an entry's external attributes, a property that .NET
        // Standard does not show but the runtime MSBuild runs on has.
        var attributes = typeof(ZipArchiveEntry).GetProperty("ExternalAttributes")
            ?? throw new InvalidOperationException("This MSBuild's runtime cannot set a zip entry's permissions.");
        using (ZipArchive zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            foreach (string folder in folders)
                attributes.SetValue(zip.CreateEntry(folder), (UnixFolder | Executable) << 16 | DosFolder);
            foreach (Packed file in files)
                attributes.SetValue(zip.CreateEntryFromFile(file.Path, file.Name, CompressionLevel.Optimal), (UnixFile | ModeOf(file.Name)) << 16);
        }

        MarkMadeOnUnix(archive);
    }

    /// <summary>unzip and the macOS archive utility read the Unix permissions of an entry only when the archive
    /// says it was made on Unix, which the writer says only when it runs there. Every central directory record
    /// gets "made on Unix", whichever system packs.</summary>
    private static void MarkMadeOnUnix(string archive)
    {
        byte[] bytes = File.ReadAllBytes(archive);
        int end = bytes.Length - 22; // the end record, with no comment after it
        if (end < 0 || BitConverter.ToUInt32(bytes, end) != 0x06054b50)
            throw new InvalidDataException(archive + " does not end with a zip end record");
        int count = BitConverter.ToUInt16(bytes, end + 10);
        int at = (int)BitConverter.ToUInt32(bytes, end + 16);
        for (int i = 0; i < count; i++)
        {
            if (BitConverter.ToUInt32(bytes, at) != 0x02014b50)
                throw new InvalidDataException(archive + ": central directory record " + i + " is not where it should be");
            bytes[at + 5] = 3; // high byte of "version made by": Unix
            at += 46 + BitConverter.ToUInt16(bytes, at + 28) + BitConverter.ToUInt16(bytes, at + 30) + BitConverter.ToUInt16(bytes, at + 32);
        }

        File.WriteAllBytes(archive, bytes);
    }

    private void WriteTarGz(string archive, IEnumerable<string> folders, List<Packed> files)
    {
        using (FileStream output = File.Create(archive))
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            foreach (string folder in folders)
                gzip.Write(TarHeader(folder, Executable, 0, DateTime.UtcNow, '5'), 0, 512);
            foreach (Packed file in files)
            {
                long size = new FileInfo(file.Path).Length;
                gzip.Write(TarHeader(file.Name, ModeOf(file.Name), size, File.GetLastWriteTimeUtc(file.Path), '0'), 0, 512);
                using (FileStream data = File.OpenRead(file.Path))
                    data.CopyTo(gzip);
                int pad = (int)((512 - size % 512) % 512);
                gzip.Write(new byte[pad], 0, pad);
            }

            // Two empty blocks end the archive.
            gzip.Write(new byte[1024], 0, 1024);
        }
    }

    /// <summary>A ustar header block: the name split into prefix and name where it is longer than 100 bytes.</summary>
    private static byte[] TarHeader(string name, int mode, long size, DateTime modified, char type)
    {
        byte[] full = Encoding.UTF8.GetBytes(name);
        string prefix = "";
        if (full.Length > 100)
        {
            int split = name.LastIndexOf('/', Math.Min(name.Length - 2, 155));
            while (split > 0 && Encoding.UTF8.GetByteCount(name.Substring(split + 1)) > 100)
                split = -1;
            if (split <= 0 || Encoding.UTF8.GetByteCount(name.Substring(0, split)) > 155)
                throw new InvalidOperationException("Too long a path for the archive: " + name);
            prefix = name.Substring(0, split);
            name = name.Substring(split + 1);
        }

        var header = new byte[512];
        Put(header, 0, 100, name);
        Put(header, 100, 8, Octal(mode, 7));
        Put(header, 108, 8, Octal(0, 7));
        Put(header, 116, 8, Octal(0, 7));
        Put(header, 124, 12, Octal(size, 11));
        Put(header, 136, 12, Octal((long)(modified - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds, 11));
        header[156] = (byte)type;
        Put(header, 257, 6, "ustar");
        Put(header, 263, 2, "00");
        Put(header, 345, 155, prefix);
        // The checksum is summed with its own field read as spaces.
        for (int i = 148; i < 156; i++)
            header[i] = (byte)' ';
        long sum = header.Sum(b => (long)b);
        Put(header, 148, 8, Octal(sum, 6) + "\0 ");
        return header;
    }

    private static string Octal(long value, int digits) => Convert.ToString(value, 8).PadLeft(digits, '0');

    private static void Put(byte[] header, int at, int length, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Array.Copy(bytes, 0, header, at, Math.Min(bytes.Length, length));
    }

    private static string Sha256(string file)
    {
        using (FileStream data = File.OpenRead(file))
        using (SHA256 sha = SHA256.Create())
            return BitConverter.ToString(sha.ComputeHash(data)).Replace("-", "").ToLowerInvariant();
    }

    private sealed class Packed
    {
        public Packed(string path, string name)
        {
            Path = path;
            Name = name;
        }

        public string Path { get; }

        public string Name { get; }
    }
}
