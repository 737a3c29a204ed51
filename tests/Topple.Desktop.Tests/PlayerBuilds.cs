using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Topple.Desktop.Tests;

/// <summary>
/// Every player build and its archive, made once per test run the way the README's dist command makes them,
/// into a folder of its own (its own intermediate files too, so the checkout's builds are untouched). The Linux
/// archive is unpacked, as a player would, for the tests that run it.
/// </summary>
public sealed class PlayerBuilds : IDisposable
{
    public const string Collection = "Player builds";

    public static readonly string[] Platforms = ["win-x64", "linux-x64", "osx-arm64", "osx-x64"];

    public PlayerBuilds()
    {
        Root = Directory.CreateTempSubdirectory("topple-published").FullName;
        if (Unbuildable != null)
            return;

        Dist = Path.Combine(Root, "dist") + Path.DirectorySeparatorChar;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = RepoFiles.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[]
        {
            "build", RepoFiles.PathOf("src", "Topple.Desktop", "Topple.Desktop.csproj"), "-t:Dist",
            $"-p:DistDir={Dist}", "--artifacts-path", Path.Combine(Root, "artifacts"), "-nologo",
        })
            start.ArgumentList.Add(arg);
        // Leave no build servers running after the test.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["UseSharedCompilation"] = "false";

        (int exit, string output, string errors) = ProcessRun.Wait(start, TimeSpan.FromMinutes(20));
        BuildOutput = output + errors;
        if (exit != 0)
            throw new InvalidOperationException($"The player builds failed ({exit}):\n{BuildOutput}");

        string unpacked = Directory.CreateDirectory(Path.Combine(Root, "unpacked")).FullName;
        using (var gzip = new GZipStream(File.OpenRead(Archive("linux-x64")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, unpacked, overwriteFiles: false);
        Folder = Path.Combine(unpacked, ArchiveRoot("linux-x64"));
    }

    /// <summary>Why the player builds cannot be made and run here, or null.</summary>
    public static string? Unbuildable =>
        RuntimeInformation.RuntimeIdentifier == "linux-x64" ? null : "The player builds are checked on Linux x64 only.";

    public string Root { get; }

    /// <summary>The folder the archives and SHA256SUMS went into.</summary>
    public string Dist { get; } = "";

    /// <summary>The unpacked Linux game's folder.</summary>
    public string Folder { get; } = "";

    public string BuildOutput { get; } = "";

    public string Executable => Path.Combine(Folder, "Topple");

    public static string ArchiveRoot(string platform) => $"Topple-{GameVersion.Number}-{platform}";

    public string Archive(string platform) =>
        Path.Combine(Dist, ArchiveRoot(platform) + (platform.StartsWith("linux-", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is no failure.
        }
    }
}

[CollectionDefinition(PlayerBuilds.Collection)]
public sealed class PlayerBuildsShared : ICollectionFixture<PlayerBuilds>;
