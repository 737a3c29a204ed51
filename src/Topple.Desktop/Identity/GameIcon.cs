namespace Topple.Desktop;

/// <summary>
/// The game's icon, drawn here rather than shipped as art: a tower tipping over beside a standing block, a bomb
/// at its foot, debris in a sunset sky. Pure arithmetic on pixels, so the window icon and the icon file of the
/// Linux package are the same picture and a test can compare them.
/// </summary>
internal static class GameIcon
{
    private const int SamplesPerAxis = 4;

    // Angle the tower leans by, clockwise, about its bottom-right corner.
    private static readonly float Lean = 16f * MathF.PI / 180f;
    private static readonly float LeanCos = MathF.Cos(Lean), LeanSin = MathF.Sin(Lean);

    private static readonly Rgb SkyTop = new(246, 178, 120);
    private static readonly Rgb SkyBottom = new(214, 118, 98);
    private static readonly Rgb Sun = new(255, 226, 164);
    private static readonly Rgb Ground = new(118, 96, 146);
    private static readonly Rgb Block = new(70, 50, 84);
    private static readonly Rgb Tower = new(98, 68, 112);
    private static readonly Rgb Window = new(255, 210, 100);
    private static readonly Rgb Bomb = new(222, 60, 52);
    private static readonly Rgb BombBand = new(255, 236, 214);

    /// <summary>A square picture <paramref name="size"/> pixels wide as RGBA bytes, row by row from the top,
    /// transparent outside its rounded corners.</summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        const float step = 1f / SamplesPerAxis;
        const float samples = SamplesPerAxis * SamplesPerAxis;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Supersampled: the average of 4 x 4 points in the pixel, premultiplied by coverage.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < SamplesPerAxis; sy++)
                {
                    for (int sx = 0; sx < SamplesPerAxis; sx++)
                    {
                        float u = (x + (sx + 0.5f) * step) / size;
                        float v = (y + (sy + 0.5f) * step) / size;
                        if (Sample(u, v) is not { } c)
                            continue;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1;
                    }
                }

                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    pixels[i] = ToByte(r / a);
                    pixels[i + 1] = ToByte(g / a);
                    pixels[i + 2] = ToByte(b / a);
                }

                pixels[i + 3] = ToByte(255 * a / samples);
            }
        }

        return pixels;
    }

    /// <summary>The colour at (u, v) in the unit square, v downwards; null outside the icon.</summary>
    private static Rgb? Sample(float u, float v)
    {
        if (!InRoundedSquare(u, v, inset: 0.03f, radius: 0.2f))
            return null;

        // Into the tower's own frame: undo the lean about its bottom-right corner.
        const float pivotU = 0.74f, pivotV = 0.82f;
        float du = u - pivotU, dv = v - pivotV;
        float tu = pivotU + du * LeanCos + dv * LeanSin;
        float tv = pivotV - du * LeanSin + dv * LeanCos;

        // Front to back: the bomb, the tower, the block, the debris, the ground, the sky.
        if (InRect(u, v, 0.42f, 0.70f, 0.52f, 0.84f))
            return InRect(u, v, 0.42f, 0.75f, 0.52f, 0.78f) ? BombBand : Bomb;
        if (InRect(tu, tv, 0.50f, 0.18f, 0.74f, 0.82f) && v < 0.84f)
            return TowerWindow(tu, tv) ? Window : Tower;
        if (InRect(u, v, 0.14f, 0.44f, 0.40f, 0.84f))
            return BlockWindow(u, v) ? Window : Block;
        if (Debris(u, v))
            return Tower;
        if (v >= 0.84f)
            return Ground;
        float sunU = u - 0.30f, sunV = v - 0.26f;
        if (sunU * sunU + sunV * sunV <= 0.11f * 0.11f)
            return Sun;
        return Rgb.Lerp(SkyTop, SkyBottom, v);
    }

    private static bool BlockWindow(float u, float v) => Grid(u, v, left: 0.18f, top: 0.49f, columns: 2, rows: 5, width: 0.07f, height: 0.04f, gapU: 0.11f, gapV: 0.065f);

    private static bool TowerWindow(float u, float v) => Grid(u, v, left: 0.54f, top: 0.23f, columns: 2, rows: 8, width: 0.065f, height: 0.04f, gapU: 0.095f, gapV: 0.07f);

    private static bool Grid(float u, float v, float left, float top, int columns, int rows, float width, float height, float gapU, float gapV)
    {
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                float x = left + c * gapU, y = top + r * gapV;
                if (InRect(u, v, x, y, x + width, y + height))
                    return true;
            }
        }

        return false;
    }

    private static bool Debris(float u, float v) =>
        InTurnedSquare(u, v, 0.45f, 0.30f, 0.035f, 0.5f)
        || InTurnedSquare(u, v, 0.40f, 0.19f, 0.025f, 1.1f)
        || InTurnedSquare(u, v, 0.88f, 0.58f, 0.03f, 0.8f);

    private static bool InTurnedSquare(float u, float v, float cu, float cv, float half, float angle)
    {
        float du = u - cu, dv = v - cv;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return MathF.Abs(du * c + dv * s) <= half && MathF.Abs(-du * s + dv * c) <= half;
    }

    private static bool InRect(float u, float v, float left, float top, float right, float bottom) =>
        u >= left && u <= right && v >= top && v <= bottom;

    private static bool InRoundedSquare(float u, float v, float inset, float radius)
    {
        float lo = inset + radius, hi = 1 - inset - radius;
        float du = MathF.Max(MathF.Max(lo - u, u - hi), 0), dv = MathF.Max(MathF.Max(lo - v, v - hi), 0);
        return u >= inset && u <= 1 - inset && v >= inset && v <= 1 - inset && du * du + dv * dv <= radius * radius;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value), 0, 255);

    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }
}
