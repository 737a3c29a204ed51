/*
 * Checks what identifies a build: its release number and commit, and the icon it ships with. The
 * version tests hold the command line's output, the build properties and the changelog against
 * GameVersion, so the release has to change in all of them together. The icon tests take
 * GameIcon.Draw as the reference, decode each packaged file to RGBA and compare it byte for byte.
 * On a mismatch they write freshly made files to a new temporary folder and fail with its path, so
 * nothing under the packaging folder is overwritten.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Topple.Desktop.Tests;

public sealed class IdentityTests
{
    /// <summary>
    /// A commit is cut to its first seven characters and a shorter one is kept whole. Nothing after
    /// the plus sign gives null, just as a missing plus sign does.
    /// </summary>
    [Theory]
    [InlineData("1.2.3+0123456789abcdef", "0123456")]
    [InlineData("1.2.3+abc", "abc")]
    [InlineData("1.2.3+", null)]
    [InlineData("1.2.3", null)]
    public void The_build_commit_is_read_from_the_version_stamp(string informational, string? commit) =>
        Assert.Equal(commit, GameVersion.ShortCommit(informational));

    [Fact]
    public void Version_prints_the_name_and_the_release_of_this_build_and_does_not_run()
    {
        CommandLineResult r = HostCommandLine.Parse(["--version"]);
        string release = typeof(GameVersion).Assembly.GetName().Version!.ToString(3);

        Assert.False(r.ShouldRun);
        Assert.False(r.IsError);
        Assert.StartsWith($"Topple {release}", r.Output, StringComparison.Ordinal);
        Assert.Equal(GameVersion.Describe() + Environment.NewLine, r.Output);
        Assert.Equal($"Topple {release}", GameVersion.Title);
    }

    [Fact]
    public void The_release_is_the_one_the_build_properties_name_and_the_changelog_starts_with_it()
    {
        // Single throws when the file has no Version element or more than one, so a second,
        // conditional version would fail here too.
        string version = System.Xml.Linq.XDocument.Load(RepoFiles.PathOf("Directory.Build.props")).Descendants("Version").Single().Value;
        // The space after the two hash signs matters: a "### " subheading does not count as a
        // release.
        string firstRelease = File.ReadLines(RepoFiles.PathOf("CHANGELOG.md")).First(l => l.StartsWith("## ", StringComparison.Ordinal));

        Assert.Equal(version, GameVersion.Number);
        Assert.Equal($"Topple {version}", GameVersion.Title);
        // The heading must be the number alone; any text after it on that line fails the test.
        Assert.Equal($"## {version}", firstRelease);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_opaque_picture_with_clear_corners(int size)
    {
        byte[] pixels = GameIcon.Draw(size);
        // Pixels are stored row by row, four bytes each with alpha last. At size 16, the corner
        // (15, 0) has its alpha at byte 15 * 4 + 3 = 63.
        byte Alpha(int x, int y) => pixels[(y * size + x) * 4 + 3];
        var colours = new HashSet<int>();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // Only fully opaque pixels count, so half-clear ones along the rounded edge cannot
            // make a flat picture look colourful.
            if (pixels[i + 3] == 255)
                colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        }

        Assert.Equal(size * size * 4, pixels.Length);
        Assert.All(new[] { Alpha(0, 0), Alpha(size - 1, 0), Alpha(0, size - 1), Alpha(size - 1, size - 1) }, a => Assert.Equal(0, a));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // A tenth of the way down the middle column, (8, 1) at size 16 and (128, 25) at 256, must
        // be solid already: the picture has to reach close to its top edge.
        Assert.Equal(255, Alpha(size / 2, size / 10));
        Assert.True(colours.Count >= 8, $"only {colours.Count} opaque colours");
    }

    [Fact]
    public unsafe void The_Linux_icon_file_is_the_picture_the_game_draws()
    {
        string file = RepoFiles.PathOf("packaging", "linux", "topple.png");
        byte[] drawn = GameIcon.Draw(256);
        // Stays null when the file is missing or not 256 pixels square, which ends in the same
        // failure as a wrong picture.
        byte[]? stored = null;
        if (File.Exists(file))
        {
            Image image = Raylib.LoadImage(file);
            try
            {
                // The copy below reads 256 * 256 * 4 = 262,144 bytes of native memory, so the
                // image must have four bytes per pixel first; a PNG without alpha would load with
                // fewer.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                if (image.Width == 256 && image.Height == 256)
                {
                    stored = new byte[drawn.Length];
                    Marshal.Copy((IntPtr)image.Data, stored, 0, stored.Length);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        if (stored != null && stored.AsSpan().SequenceEqual(drawn))
            return;

        // Leave the picture the code draws where the maintainer can look at it and copy it over if it is meant.
        string fresh = Path.Combine(Directory.CreateTempSubdirectory("topple-icon").FullName, "topple.png");
        fixed (byte* data = drawn)
        {
            // The image only borrows the pinned managed array, so it must not go to UnloadImage,
            // which would free memory raylib did not allocate.
            var image = new Image { Data = data, Width = 256, Height = 256, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, fresh);
        }

        Assert.Fail($"{file} is not the icon the game draws; the drawn one is in {fresh} (copy it over if the change is meant).");
    }

    [Fact]
    public void The_Windows_and_macOS_icon_files_hold_the_picture_the_game_draws_at_every_size()
    {
        string ico = RepoFiles.PathOf("packaging", "windows", "topple.ico");
        string icns = RepoFiles.PathOf("packaging", "macos", "Topple.icns");
        List<(int Size, byte[] Png)> icoImages = File.Exists(ico) ? IconFiles.ReadIco(File.ReadAllBytes(ico)) : [];
        List<(string Type, byte[] Data)> icnsEntries = File.Exists(icns) ? IconFiles.ReadIcns(File.ReadAllBytes(icns)) : [];
        // Comparing the sizes first also catches a missing file: its list is empty, and All alone
        // would be true for it.
        bool icoRight = icoImages.Select(i => i.Size).SequenceEqual(IconFiles.IcoSizes) && icoImages.All(i => Shows(i.Png, i.Size));
        // The expected edge comes from the table, since an entry holds only type and data. Zip
        // stops at the shorter list, so the types have to match in number and order before it.
        bool icnsRight = icnsEntries.Select(e => e.Type).SequenceEqual(IconFiles.IcnsEntries.Select(e => e.Type))
            && icnsEntries.Zip(IconFiles.IcnsEntries).All(p => Shows(p.First.Data, p.Second.Size));
        if (icoRight && icnsRight)
            return;

        // As with the Linux icon: leave the files the code makes where the maintainer can copy them over.
        string fresh = Directory.CreateTempSubdirectory("topple-icon").FullName;
        File.WriteAllBytes(Path.Combine(fresh, "topple.ico"), IconFiles.Ico());
        File.WriteAllBytes(Path.Combine(fresh, "Topple.icns"), IconFiles.Icns());
        // When both files are wrong the message names only the .ico, but fresh copies of both are
        // in the folder.
        Assert.Fail($"{(icoRight ? icns : ico)} is not the icon the game draws; fresh files are in {fresh} (copy them over if the change is meant).");
    }

    /// <summary>
    /// Data that does not decode gives null and so counts as a mismatch instead of throwing.
    /// </summary>
    private static bool Shows(byte[] png, int size) =>
        IconFiles.Decode(png) is { } image && image.Width == size && image.Height == size && image.Pixels.AsSpan().SequenceEqual(GameIcon.Draw(size));
}
