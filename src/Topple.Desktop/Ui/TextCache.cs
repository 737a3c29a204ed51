using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Topple.Desktop.Ui;

/// <summary>A label broken into lines that fit its rectangle, as zero-terminated UTF-8 for raylib.</summary>
internal sealed class TextLayout(byte[][] lines, float[] widths, float lineHeight)
{
    public byte[][] Lines { get; } = lines;

    public float[] Widths { get; } = widths;

    public float LineHeight { get; } = lineHeight;

    public float Height => Lines.Length * LineHeight;
}

/// <summary>
/// Lays labels out once and keeps the result, so drawing a label that did not change allocates nothing. Labels
/// change rarely; the cache is dropped when it grows past a bound (a counting label, say).
/// </summary>
internal sealed unsafe class TextCache(Font font)
{
    private const int MaxEntries = 512;
    private readonly Dictionary<(string Text, int MaxWidth, int Size), TextLayout> layouts = [];

    /// <summary>Lines of <paramref name="text"/> at <paramref name="size"/> pixels; words wrap past
    /// <paramref name="maxWidth"/> (0 for no wrapping), explicit newlines always break.</summary>
    public TextLayout Get(string text, float maxWidth, float size)
    {
        var key = (text, (int)maxWidth, (int)size);
        if (!layouts.TryGetValue(key, out TextLayout? layout))
        {
            if (layouts.Count >= MaxEntries)
                layouts.Clear();
            layout = Layout(text, key.Item2, size);
            layouts.Add(key, layout);
        }

        return layout;
    }

    public static float Spacing(float size) => MathF.Max(1f, size / 10f);

    private TextLayout Layout(string text, int maxWidth, float size)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth <= 0)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (string whole in paragraph.Split(' '))
            {
                string word = whole;
                // A word wider than the whole line (a long path) is cut where it must be.
                while (word.Length > 1 && Measure(word, size) > maxWidth)
                {
                    int fit = 1;
                    while (fit < word.Length && Measure(word[..(fit + 1)], size) <= maxWidth)
                        fit++;
                    if (line.Length > 0)
                        lines.Add(line.ToString());
                    line.Clear();
                    lines.Add(word[..fit]);
                    word = word[fit..];
                }

                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size) > maxWidth)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            lines.Add(line.ToString());
        }

        var bytes = new byte[lines.Count][];
        var widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            bytes[i] = Utf8(lines[i]);
            widths[i] = Measure(lines[i], size);
        }

        return new TextLayout(bytes, widths, size * 1.15f);
    }

    private float Measure(string s, float size)
    {
        byte[] b = Utf8(s);
        fixed (byte* p = b)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private static byte[] Utf8(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    /// <summary>Top-left corner of line <paramref name="index"/> inside <paramref name="area"/>, vertically centred.</summary>
    public static Vector2 LinePosition(TextLayout layout, int index, Rectangle area, Topple.Engine.TextAlign align)
    {
        float width = layout.Widths[index];
        float x = align switch
        {
            Topple.Engine.TextAlign.Left => area.X,
            Topple.Engine.TextAlign.Right => area.X + area.Width - width,
            _ => area.X + (area.Width - width) / 2f,
        };
        float y = area.Y + (area.Height - layout.Height) / 2f + index * layout.LineHeight;
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }
}
