/*
 * Colour arithmetic and basic shapes, kept stateless so callers can mix them freely between raylib
 * drawing calls. Shapes appear in call order, later ones on top. Y grows downward, so positive
 * angles turn clockwise.
 */
using System.Numerics;
using Raylib_cs;

namespace Topple.Desktop.Ui;

/// <summary>Small 2D drawing helpers over raylib in window pixels.</summary>
internal static class Painter
{
    /// <summary>
    /// Scales the alpha the colour already has rather than replacing it: 128 at 0.5 gives 64.
    /// </summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    public static Color Shade(Color c, float factor) => new(
        (byte)Math.Clamp(c.R * factor, 0f, 255f), (byte)Math.Clamp(c.G * factor, 0f, 255f), (byte)Math.Clamp(c.B * factor, 0f, 255f), c.A);

    /// <summary>
    /// Keep t within 0 to 1, since nothing clamps the result to a byte here.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>A triangle in either winding (raylib culls the clockwise-on-screen one).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Negative means counter-clockwise on screen, as with (0,0), (0,1), (1,0), which gives -1;
        // otherwise b and c are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0)
            Raylib.DrawTriangle(a, b, c, color);
        else
            Raylib.DrawTriangle(a, c, b, color);
    }

    public static void RoundedRect(Rectangle r, float radiusPixels, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0)
            return;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (radiusPixels <= 0.5f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }

        // raylib wants a fraction of half the shorter side, not pixels: radius 5 on a 40 by 20 box
        // gives 0.5, and 10 or more gives fully round ends.
        float roundness = Math.Clamp(2f * radiusPixels / shortSide, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, Segments(radiusPixels), color);
    }

    /// <summary>
    /// Radius 10 gives 5, raised to 6; radius 40 gives 20; from 64 up it stays at 32.
    /// </summary>
    public static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels / 2f), 6, 32);

    /// <summary>A thick line with round ends.</summary>
    public static void Stroke(Vector2 a, Vector2 b, float thickness, Color color)
    {
        Raylib.DrawLineEx(a, b, thickness, color);
        Raylib.DrawCircleV(a, thickness / 2f, color);
        Raylib.DrawCircleV(b, thickness / 2f, color);
    }

    /// <summary>An arc of a ring; angles in degrees, 0 to the right, growing clockwise on screen.</summary>
    public static void Arc(Vector2 centre, float radius, float thickness, float fromDegrees, float toDegrees, Color color) =>
        Raylib.DrawRing(centre, radius - thickness / 2f, radius + thickness / 2f, fromDegrees, toDegrees, Segments(radius * 2), color);

    public static Vector2 Polar(Vector2 centre, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }
}
