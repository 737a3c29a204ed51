using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Topple.Desktop.Tests;

/// <summary>
/// The game's icon in the Windows (.ico) and macOS (.icns) file formats, every size a PNG of the picture the game
/// draws. The packaging folder keeps the files; the identity tests check that they still hold that picture.
/// </summary>
internal static class IconFiles
{
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The icns entry types that hold PNG data, with their edge in pixels (the @2x ones doubled).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512)];

    public static byte[] Ico()
    {
        byte[][] images = [.. IcoSizes.Select(Png)];
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }

        foreach (byte[] image in images)
            w.Write(image);
        w.Flush();
        return stream.ToArray();
    }

    public static byte[] Icns()
    {
        using var body = new MemoryStream();
        foreach ((string type, int size) in IcnsEntries)
        {
            byte[] png = Png(size);
            body.Write(Encoding.ASCII.GetBytes(type));
            body.Write(BigEndian(png.Length + 8));
            body.Write(png);
        }

        using var file = new MemoryStream();
        file.Write("icns"u8);
        file.Write(BigEndian((int)body.Length + 8));
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>The PNG images of an .ico file, by their edge in pixels.</summary>
    public static List<(int Size, byte[] Png)> ReadIco(byte[] file)
    {
        var images = new List<(int, byte[])>();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> entry = file.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            images.Add((size, file.AsSpan(offset, length).ToArray()));
        }

        return images;
    }

    /// <summary>The entries of an .icns file: their type and data.</summary>
    public static List<(string Type, byte[] Data)> ReadIcns(byte[] file)
    {
        var entries = new List<(string, byte[])>();
        if (file.Length < 8 || Encoding.ASCII.GetString(file, 0, 4) != "icns")
            return entries;
        int end = Math.Min(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        for (int at = 8; at + 8 <= end;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            if (length < 8 || at + length > end)
                break;
            entries.Add((Encoding.ASCII.GetString(file, at, 4), file.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }

        return entries;
    }

    /// <summary>The game's icon at <paramref name="size"/> pixels, PNG-encoded.</summary>
    public static unsafe byte[] Png(int size)
    {
        byte[] drawn = GameIcon.Draw(size);
        fixed (byte* data = drawn)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int length = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
            try
            {
                return new ReadOnlySpan<byte>(png, length).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }

    /// <summary>The RGBA pixels of a PNG and its edge, or null when it does not decode.</summary>
    public static unsafe (int Width, int Height, byte[] Pixels)? Decode(byte[] png)
    {
        Image image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null)
            return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] BigEndian(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }
}
