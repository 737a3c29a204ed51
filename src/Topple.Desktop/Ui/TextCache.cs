using System.Text;

namespace Topple.Desktop.Ui;

/// <summary>
/// Zero-terminated UTF-8 copies of the strings on screen, so drawing a label that did not change allocates
/// nothing. Labels change rarely; the cache is dropped when it grows past a bound (a counting label).
/// </summary>
internal sealed class TextCache
{
    private const int MaxEntries = 1024;
    private readonly Dictionary<string, byte[]> bytes = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (!bytes.TryGetValue(text, out byte[]? b))
        {
            if (bytes.Count >= MaxEntries)
                bytes.Clear();
            b = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, b);
            bytes.Add(text, b);
        }

        return b;
    }
}
