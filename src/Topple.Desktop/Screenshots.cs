using Raylib_cs;

namespace Topple.Desktop;

/// <summary>
/// Saves what is on screen as a PNG at a full path. raylib's own TakeScreenshot keeps only the file name and
/// writes into the working folder, so the frame is read back and exported here instead.
/// </summary>
internal static class Screenshots
{
    /// <summary>Call inside drawing, after the last draw of the frame; returns false (and says why) on failure.</summary>
    public static bool Save(string path, out string error)
    {
        error = "";
        string full = Path.GetFullPath(path);
        if (TargetProblem(full) is { } problem)
        {
            error = problem;
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            // Write beside the target, then rename: a reader never sees half a picture.
            string temp = full + ".tmp.png";
            if (!Raylib.ExportImage(image, temp))
            {
                error = "the image could not be written";
                return false;
            }

            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Why no picture may be written at <paramref name="path"/>, or null: a picture goes only into a new
    /// file or over a regular one, in a folder that exists. A device, a pipe, a link or a folder at the path is
    /// left alone, and no folder is made.</summary>
    public static string? TargetProblem(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || Path.GetFileName(full).Length == 0)
            return $"{full} names no file";
        if (FileKind.Of(folder) is not (FileKind.Kind.Folder or FileKind.Kind.Link) || !Directory.Exists(folder))
            return $"the folder {folder} does not exist";
        return FileKind.Of(full) switch
        {
            FileKind.Kind.Missing or FileKind.Kind.RegularFile => null,
            FileKind.Kind.Folder => $"{full} is a folder",
            FileKind.Kind.Link => $"{full} is a link; name the file itself",
            _ => $"{full} is a device or a pipe, not a file",
        };
    }

    /// <summary>A fresh name for an F12 picture in the data folder.</summary>
    public static string NextPath(string folder, DateTime localTime)
    {
        string stem = $"screenshot-{localTime:yyyyMMdd-HHmmss}";
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++)
            path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
