/*
 * Turns a sprite name into a few filled shapes, layered back to front, so the order of the calls
 * decides what covers what. Draw is the entry point: it reduces the rectangle to a centre c and a
 * half-size s, then hands them to one helper per kind. Helpers size everything as fractions of s,
 * so a sprite keeps its proportions at any scale. Angles are degrees on a screen whose y grows
 * downward: 0 is right, 90 down, -90 up. Nothing is remembered between calls.
 */
using System.Numerics;
using Raylib_cs;
using static Topple.Desktop.Ui.Painter;

namespace Topple.Desktop.Ui;

/// <summary>
/// Draws the game's sprites in code, by kind, inside a rectangle of window pixels. The tint is the main colour;
/// for faces the variant picks the skin.
/// </summary>
internal static class SpritePainter
{
    private static readonly Color Ink = new(45, 32, 40, 255);
    private static readonly Color[] FaceSkins =
    [
        new(255, 206, 72, 255), new(255, 160, 70, 255), new(130, 210, 120, 255),
        new(120, 180, 255, 255), new(240, 120, 150, 255), new(190, 150, 255, 255),
    ];

    /// <summary>Kinds this painter knows; anything else is drawn as a rounded tile.</summary>
    public static readonly string[] Kinds =
    [
        "circle", "rounded", "arrow", "coin", "bomb", "fire", "reset", "shop", "star", "star-outline", "cross",
        "face-happy", "face-laugh", "face-cool", "face-sad", "face-cry", "face-angry",
    ];

    /// <param name="tinted">The sprite names its own colour; faces then use it as their skin.</param>
    public static void Draw(string kind, int variant, Rectangle r, Color tint, float alpha, bool tinted = false)
    {
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        // Half the shorter side, so most kinds stay centred and undistorted in a long rectangle;
        // "rounded" and the fallback tile fill all of r instead. A 60 by 40 rectangle gives s =
        // 20.
        float s = MathF.Min(r.Width, r.Height) / 2f;
        // Under one pixel across there is nothing worth drawing; this also drops empty and
        // negative rectangles.
        if (s < 0.5f)
            return;
        Color t = WithAlpha(tint, alpha);
        switch (kind)
        {
            case "circle":
                Raylib.DrawCircleV(c, s, t);
                break;
            case "rounded":
                RoundedRect(r, s * 0.45f, t);
                break;
            case "arrow":
                Arrow(c, s, variant, t);
                break;
            // Coin, bomb and fire have fixed palettes: they take only the alpha, and the tint has
            // no effect on them.
            case "coin":
                Coin(c, s, alpha);
                break;
            case "bomb":
                Bomb(c, s, alpha);
                break;
            case "fire":
                Fire(c, s, alpha);
                break;
            case "reset":
                Reset(c, s, t);
                break;
            case "shop":
                Shop(c, s, t);
                break;
            case "star":
                Star(c, s, t);
                break;
            case "star-outline":
                StarOutline(c, s, t);
                break;
            case "cross":
                Stroke(c + new Vector2(-s, -s) * 0.8f, c + new Vector2(s, s) * 0.8f, s * 0.3f, t);
                Stroke(c + new Vector2(-s, s) * 0.8f, c + new Vector2(s, -s) * 0.8f, s * 0.3f, t);
                break;
            default:
                // The mood is what follows the five characters of "face-". Untinted faces cycle
                // through the six skins, so variant 8 picks index 2. A name without the prefix
                // becomes a tile.
                if (kind.StartsWith("face-", StringComparison.Ordinal))
                    Face(kind.AsSpan(5), c, s, tinted ? tint : FaceSkins[Math.Abs(variant) % FaceSkins.Length], alpha);
                else
                    RoundedRect(r, s * 0.3f, t);
                break;
        }
    }

    /// <summary>Variant 0 points right, 1 left, 2 up, 3 down.</summary>
    private static void Arrow(Vector2 c, float s, int variant, Color t)
    {
        // Only the low two bits count, so other variants wrap: 5 points left like 1, and -1 points
        // down like 3.
        Vector2 dir = (variant & 3) switch { 1 => -Vector2.UnitX, 2 => -Vector2.UnitY, 3 => Vector2.UnitY, _ => Vector2.UnitX };
        var side = new Vector2(-dir.Y, dir.X);
        // With s = 20 the tip lies 18 pixels ahead of the centre and the head's base 1 pixel
        // ahead; the shaft starts 16 behind and stops at that base, so it never shows beyond the
        // tip.
        Vector2 tip = c + dir * s * 0.9f, headBase = c + dir * s * 0.05f;
        Stroke(c - dir * s * 0.8f, headBase, s * 0.34f, t);
        Triangle(tip, headBase + side * s * 0.62f, headBase - side * s * 0.62f, t);
    }

    private static void Coin(Vector2 c, float s, float alpha)
    {
        // The darker disc sits slightly lower and goes first, leaving a crescent below the rim
        // that reads as thickness.
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.08f), s, WithAlpha(new Color(170, 110, 20, 255), alpha));
        Raylib.DrawCircleV(c, s * 0.96f, WithAlpha(new Color(255, 196, 40, 255), alpha));
        Raylib.DrawCircleV(c, s * 0.74f, WithAlpha(new Color(240, 168, 28, 255), alpha));
        Arc(c, s * 0.74f, s * 0.08f, 200, 290, WithAlpha(new Color(255, 236, 150, 255), alpha));
        // An embossed star in the middle.
        Star(c, s * 0.45f, WithAlpha(new Color(255, 220, 90, 255), alpha));
    }

    private static void Bomb(Vector2 c, float s, float alpha)
    {
        Vector2 body = c + new Vector2(-s * 0.08f, s * 0.12f);
        float r = s * 0.78f;
        Raylib.DrawCircleV(body, r, WithAlpha(new Color(40, 42, 56, 255), alpha));
        Raylib.DrawCircleV(body - new Vector2(r * 0.32f, r * 0.32f), r * 0.28f, WithAlpha(new Color(110, 115, 140, 255), alpha));
        // Cap, its rotation and the fuse's start share the angle -45; change them together or the
        // neck comes apart. The origin passed below is half the cap's size, so it turns about its
        // own centre.
        Vector2 cap = Polar(body, r * 0.92f, -45);
        Raylib.DrawRectanglePro(new Rectangle(cap.X, cap.Y, s * 0.34f, s * 0.26f), new Vector2(s * 0.17f, s * 0.13f), -45,
            WithAlpha(new Color(90, 92, 110, 255), alpha));
        Vector2 fuseEnd = c + new Vector2(s * 0.72f, -s * 0.8f);
        // Starts at about 0.84s from the body's centre, inside the cap that ends near 0.89s, so no
        // gap opens between them.
        Stroke(Polar(body, r * 1.08f, -45), fuseEnd, s * 0.07f, WithAlpha(new Color(200, 160, 110, 255), alpha));
        Raylib.DrawCircleV(fuseEnd, s * 0.16f, WithAlpha(new Color(255, 140, 30, 255), alpha));
        Raylib.DrawCircleV(fuseEnd, s * 0.08f, WithAlpha(new Color(255, 240, 140, 255), alpha));
    }

    private static void Fire(Vector2 c, float s, float alpha)
    {
        // Each smaller flame is shifted further down to nest inside the last: the bottoms lie at
        // 1.0s, 0.91s and 0.84s below c, the tips at -0.75s, -0.28s and 0.18s.
        Flame(c + new Vector2(0, s * 0.1f), s, WithAlpha(new Color(235, 60, 30, 255), alpha));
        Flame(c + new Vector2(0, s * 0.3f), s * 0.68f, WithAlpha(new Color(255, 150, 30, 255), alpha));
        Flame(c + new Vector2(0, s * 0.5f), s * 0.38f, WithAlpha(new Color(255, 235, 120, 255), alpha));
    }

    /// <summary>A teardrop: a round bottom and a pointed top.</summary>
    private static void Flame(Vector2 c, float s, Color color)
    {
        var bottom = new Vector2(c.X, c.Y + s * 0.35f);
        float r = s * 0.55f;
        Raylib.DrawCircleV(bottom, r, color);
        // The base corners are 0.98r across and 0.2r up from the circle's centre, almost exactly r
        // away, so the straight sides meet the round bottom without a step.
        Triangle(new Vector2(c.X, c.Y - s * 0.85f), new Vector2(c.X - r * 0.98f, bottom.Y - r * 0.2f), new Vector2(c.X + r * 0.98f, bottom.Y - r * 0.2f), color);
    }

    private static void Reset(Vector2 c, float s, Color t)
    {
        float r = s * 0.62f, w = s * 0.22f;
        // Sweeps 270 degrees and leaves a quarter open at the upper right for the arrowhead.
        Arc(c, r, w, -20, 250, t);
        Vector2 end = Polar(c, r, -20);
        // 70 is -20 + 90, the direction of growing angle at the arc's start. The head points
        // against it, into the gap, so moving the start means changing this angle too.
        Vector2 tangent = Vector2.Normalize(Polar(Vector2.Zero, 1, 70));
        Vector2 radial = Vector2.Normalize(end - c);
        Triangle(end + radial * w * 1.5f, end - radial * w * 1.5f, end - tangent * w * 1.8f, t);
    }

    private static void Shop(Vector2 c, float s, Color t)
    {
        var bag = new Rectangle(c.X - s * 0.7f, c.Y - s * 0.3f, s * 1.4f, s * 1.1f);
        // The upper half of a ring centred on the bag's top edge, so both ends of the handle land
        // on the bag.
        Arc(new Vector2(c.X, c.Y - s * 0.3f), s * 0.4f, s * 0.13f, 180, 360, t);
        RoundedRect(bag, s * 0.18f, t);
        Raylib.DrawCircleV(new Vector2(c.X - s * 0.3f, c.Y - s * 0.08f), s * 0.08f, Shade(t, 0.6f));
        Raylib.DrawCircleV(new Vector2(c.X + s * 0.3f, c.Y - s * 0.08f), s * 0.08f, Shade(t, 0.6f));
    }

    private static void Star(Vector2 c, float s, Color t)
    {
        float inner = s * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            // Each point is a kite of two triangles filling its own 72 degree wedge; the first
            // points up. Wedges do not overlap, so a translucent star has an even fill. The two
            // triangles wind opposite ways, so Triangle must accept either order.
            float a = -90 + i * 72;
            Vector2 tip = Polar(c, s, a);
            Triangle(tip, Polar(c, inner, a - 36), Polar(c, inner, a + 36), t);
            Triangle(c, Polar(c, inner, a - 36), Polar(c, inner, a + 36), t);
        }
    }

    /// <summary>A star not won: its outline in the tint over a faint fill, so it reads as a place for a star.</summary>
    private static void StarOutline(Vector2 c, float s, Color t)
    {
        Star(c, s, WithAlpha(t, t.A / 255f * 0.22f));
        float inner = s * 0.45f, width = MathF.Max(2f, s * 0.1f);
        for (int i = 0; i < 10; i++)
        {
            // Walks the ten corners, even ones outer and odd ones inner; the last stroke ends at
            // 270 degrees, back at the top. The dot at each corner rounds the joint between
            // strokes.
            Vector2 a = Polar(c, i % 2 == 0 ? s : inner, -90 + i * 36);
            Vector2 b = Polar(c, i % 2 == 0 ? inner : s, -90 + (i + 1) * 36);
            Stroke(a, b, width, t);
            Raylib.DrawCircleV(a, width / 2f, t);
        }
    }

    private static void Face(ReadOnlySpan<char> mood, Vector2 c, float s, Color skin, float alpha)
    {
        // Drops the tint's own alpha, so a face's opacity comes from the alpha argument alone.
        skin.A = 255;
        // Tested ahead of the switch because the head is painted before the features; a tinted
        // face reddens too.
        if (mood.SequenceEqual("angry"))
            skin = Mix(skin, new Color(235, 80, 60, 255), 0.55f);
        Color ink = WithAlpha(Ink, alpha);
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.06f), s, WithAlpha(Shade(skin, 0.7f), alpha));
        Raylib.DrawCircleV(c, s * 0.94f, WithAlpha(skin, alpha));
        Raylib.DrawCircleV(c - new Vector2(s * 0.35f, s * 0.42f), s * 0.2f, WithAlpha(Mix(skin, new Color(255, 255, 255, 255), 0.45f), alpha));
        Vector2 leftEye = c + new Vector2(-s * 0.34f, -s * 0.18f), rightEye = c + new Vector2(s * 0.34f, -s * 0.18f);
        float eye = s * 0.12f, line = s * 0.1f;
        var mouth = new Vector2(c.X, c.Y + s * 0.1f);
        switch (mood)
        {
            case "happy":
                Raylib.DrawCircleV(leftEye, eye, ink);
                Raylib.DrawCircleV(rightEye, eye, ink);
                // Arcs through 90 degrees sag into a smile; those through 270, as in "sad" and
                // "angry", arch into a frown and have their centre lowered to keep the mouth in
                // place.
                Arc(mouth, s * 0.45f, line, 25, 155, ink);
                break;
            case "laugh":
                Arc(leftEye + new Vector2(0, eye), eye * 1.4f, line * 0.8f, 200, 340, ink);
                Arc(rightEye + new Vector2(0, eye), eye * 1.4f, line * 0.8f, 200, 340, ink);
                Raylib.DrawCircleSector(mouth, s * 0.5f, 0, 180, 24, ink);
                // The tongue's half disc stays within the mouth: its corners are about 0.33s from
                // the mouth's centre, against a radius of 0.5s.
                Raylib.DrawCircleSector(mouth + new Vector2(0, s * 0.26f), s * 0.2f, 180, 360, 16, WithAlpha(new Color(240, 100, 110, 255), alpha));
                break;
            case "cool":
                var glass = WithAlpha(new Color(30, 30, 40, 255), alpha);
                // The lenses mirror each other about c, 0.12s to 0.62s on either side; the stroke
                // below bridges the gap.
                RoundedRect(new Rectangle(leftEye.X - s * 0.28f, leftEye.Y - s * 0.16f, s * 0.5f, s * 0.3f), s * 0.1f, glass);
                RoundedRect(new Rectangle(rightEye.X - s * 0.22f, rightEye.Y - s * 0.16f, s * 0.5f, s * 0.3f), s * 0.1f, glass);
                Stroke(leftEye, rightEye, line * 0.7f, glass);
                Arc(mouth + new Vector2(s * 0.1f, 0), s * 0.3f, line, 20, 120, ink);
                break;
            case "sad":
            case "cry":
                Raylib.DrawCircleV(leftEye, eye, ink);
                Raylib.DrawCircleV(rightEye, eye, ink);
                Arc(mouth + new Vector2(0, s * 0.45f), s * 0.35f, line, 215, 325, ink);
                if (mood.SequenceEqual("cry"))
                {
                    Color tear = WithAlpha(new Color(90, 170, 255, 255), alpha);
                    // Flame doubles as a teardrop, its point starting at the eye's lower edge.
                    Flame(leftEye + new Vector2(-s * 0.05f, s * 0.32f), s * 0.24f, tear);
                    Flame(rightEye + new Vector2(s * 0.05f, s * 0.32f), s * 0.24f, tear);
                }

                break;
            case "angry":
                Raylib.DrawCircleV(leftEye, eye, ink);
                Raylib.DrawCircleV(rightEye, eye, ink);
                // Brows run from a high outer end to a lower inner one.
                Stroke(leftEye + new Vector2(-s * 0.2f, -s * 0.24f), leftEye + new Vector2(s * 0.16f, -s * 0.1f), line, ink);
                Stroke(rightEye + new Vector2(s * 0.2f, -s * 0.24f), rightEye + new Vector2(-s * 0.16f, -s * 0.1f), line, ink);
                Arc(mouth + new Vector2(0, s * 0.42f), s * 0.3f, line, 220, 320, ink);
                break;
            // An unlisted mood still gets a face, with a flat mouth.
            default:
                Raylib.DrawCircleV(leftEye, eye, ink);
                Raylib.DrawCircleV(rightEye, eye, ink);
                Stroke(mouth + new Vector2(-s * 0.3f, s * 0.15f), mouth + new Vector2(s * 0.3f, s * 0.15f), line, ink);
                break;
        }
    }
}
