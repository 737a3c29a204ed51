using System.Numerics;
using Raylib_cs;
using Topple.Desktop.Rendering;
using Topple.Engine;
using EngineColor = Topple.Engine.Color;
using EngineImage = Topple.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Topple.Desktop.Ui;

/// <summary>
/// Draws the UI over the 3D view: canvases in draw order, each tree depth first, every active image and text;
/// then floating world labels. Reads the scene, changes nothing in it.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly List<Canvas> canvases = [];
    private readonly TextCache texts;
    private readonly Font font;
    private Topple.Engine.Screen? screen;

    public UiRenderer()
    {
        font = Raylib.GetFontDefault();
        // The default font is a crisp 10-pixel bitmap: kept sharp (no filtering) and drawn at whole multiples.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
        texts = new TextCache(font);
    }

    /// <summary>Font sizes snap to whole multiples of the bitmap font's own size, so every letter keeps even
    /// pixels; very small labels stay at their size.</summary>
    internal static float SnapFontSize(float pixels) =>
        pixels < 20f ? MathF.Max(6f, MathF.Round(pixels)) : MathF.Floor(pixels / 10f) * 10f;

    private List<UiMark>? marks;
    private Rectangle? clip;

    /// <summary>UI elements drawn in the last frame.</summary>
    public int Elements { get; private set; }

    /// <summary>
    /// Writes a mark for every element <see cref="Draw"/> would draw, in the same order, instead of drawing: where
    /// it may touch the window and a hash of how it looks. Nothing reaches the GPU.
    /// </summary>
    public void Describe(GameEngine engine, Topple.Engine.Camera? camera, List<UiMark> into)
    {
        marks = into;
        try
        {
            Draw(engine, camera);
        }
        finally
        {
            marks = null;
        }
    }

    /// <summary>Draws only inside <paramref name="area"/> (window pixels), whatever the elements clip themselves to.</summary>
    public void Draw(GameEngine engine, Topple.Engine.Camera? camera, Rectangle area)
    {
        clip = area;
        try
        {
            Draw(engine, camera);
        }
        finally
        {
            clip = null;
        }
    }

    private void Mark(float x0, float y0, float x1, float y1, int look) => marks!.Add(new UiMark(x0, y0, x1 - x0, y1 - y0, look));

    /// <summary>Clips what follows to <paramref name="area"/>, within the frame's own clip if it has one.</summary>
    private void BeginClip(Rectangle area)
    {
        if (clip is { } outer)
        {
            float x0 = MathF.Max(area.X, outer.X), y0 = MathF.Max(area.Y, outer.Y);
            float x1 = MathF.Min(area.X + area.Width, outer.X + outer.Width), y1 = MathF.Min(area.Y + area.Height, outer.Y + outer.Height);
            area = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
    }

    /// <summary>Ends a <see cref="BeginClip"/>: back to the frame's own clip, or none.</summary>
    private void EndClip()
    {
        if (clip is { } outer)
            Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)outer.Width, (int)outer.Height);
        else
            Raylib.EndScissorMode();
    }

    /// <summary>Draws world labels seen by <paramref name="camera"/>, then every canvas.</summary>
    public void Draw(GameEngine engine, Topple.Engine.Camera? camera)
    {
        Elements = 0;
        screen = engine.Screen;
        DrawWorldTexts(engine, camera);
        CollectCanvases(engine);
        foreach (Canvas canvas in canvases)
            DrawTree(canvas.SceneObject, canvas.PixelsPerUnit(engine.Screen));
    }

    private void CollectCanvases(GameEngine engine)
    {
        canvases.Clear();
        AddCanvases(engine.Scenes.Persistent);
        AddCanvases(engine.Scenes.Active);
        // Stable insertion sort by sort order: equal orders keep the order they were made in.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    private void AddCanvases(Scene scene)
    {
        IReadOnlyList<SceneObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveInHierarchy && objects[i].GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas
                && objects[i].Parent?.GetComponentInParent<Canvas>() == null)
                canvases.Add(canvas);
        }
    }

    private void DrawTree(SceneObject o, float scale)
    {
        if (!o.ActiveInHierarchy)
            return;
        if (o.GetComponent<UiRect>() is { } rect)
        {
            (Vector2 min, Vector2 max) = rect.ScreenRect();
            var r = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            // UI turns about the view axis (an arrow pointing somewhere); canvas y is up, the screen's is down.
            float degrees = -RollDegrees(o.Rotation);
            bool turned = MathF.Abs(degrees) > 0.01f;
            if (turned && marks != null)
            {
                // A turned element may reach anywhere within the circle round its rectangle.
                float reach = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2f;
                Vector2 centre = new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
                r = new Rectangle(centre.X - reach, centre.Y - reach, 2 * reach, 2 * reach);
                turned = false;
            }

            if (turned)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0f);
                Rlgl.Rotatef(degrees, 0f, 0f, 1f);
                Rlgl.Translatef(-(r.X + r.Width / 2f), -(r.Y + r.Height / 2f), 0f);
            }

            float unitScale = rect.CanvasRect().Scale;
            if (o.GetComponent<EngineImage>() is { IsActiveAndEnabled: true } image)
                DrawImage(image, r, unitScale * scale);
            if (o.GetComponent<Text>() is { IsActiveAndEnabled: true } text)
                DrawText(text, r, unitScale);
            if (turned)
                Rlgl.PopMatrix();
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
            DrawTree(children[i], scale);
    }

    private void DrawImage(EngineImage image, Rectangle r, float pixelsPerUnit)
    {
        EngineColor color = image.Color;
        if (color.A <= 0.003f || r.Width <= 0 || r.Height <= 0)
            return;
        if (image.Filled && image.FillAmount <= 0f)
            return;
        if (marks != null)
        {
            // A widget's drop shadow falls a little below it.
            float below = MathF.Max(2f, r.Height * 0.05f) + 1f;
            Mark(r.X - 1f, r.Y - 1f, r.X + r.Width + 1f, r.Y + r.Height + below,
                HashCode.Combine(color, image.Sprite?.Kind, image.Sprite?.Variant, image.Sprite?.Tint, image.Filled, image.FillMethod,
                    image.FillAmount, image.CornerRadius));
            return;
        }

        Elements++;
        if (image.Sprite is { } sprite)
        {
            EngineColor tint = sprite.Tint == default ? color : sprite.Tint;
            Rectangle area = r;
            if (image.Filled && image.FillMethod != FillMethod.Radial)
                area = Clip(r, image.FillMethod, image.FillAmount);
            BeginClip(area);
            SpritePainter.Draw(sprite.Kind, sprite.Variant, r, SceneRenderer.ToRl(tint with { A = 1f }), tint.A * color.A, sprite.Tint != default);
            EndClip();
            return;
        }

        RlColor rl = SceneRenderer.ToRl(color);
        float radius = image.CornerRadius * pixelsPerUnit;
        if (image.Filled && image.FillMethod == FillMethod.Radial)
        {
            var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            float sweep = 360f * image.FillAmount;
            Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2f, -90f, -90f + sweep, Math.Max(8, (int)(sweep / 6f)), rl);
            return;
        }

        // A soft drop shadow under opaque rounded widgets (buttons, cards); full-window panels get none.
        bool widget = radius > 0.5f && color.A > 0.9f && r.Width < Raylib.GetScreenWidth() * 0.95f;
        Rectangle shown = image.Filled ? Clip(r, image.FillMethod, image.FillAmount) : r;
        if (widget && !image.Filled)
        {
            float drop = MathF.Max(2f, r.Height * 0.05f);
            Painter.RoundedRect(new Rectangle(r.X, r.Y + drop, r.Width, r.Height), radius, new RlColor(0, 0, 0, 50));
        }

        Painter.RoundedRect(shown, MathF.Min(radius, MathF.Min(shown.Width, shown.Height) / 2f), rl);
        if (widget && !image.Filled && r.Height > 12f)
        {
            // A faint light band along the top edge gives buttons some relief.
            Painter.RoundedRect(new Rectangle(r.X + radius * 0.3f, r.Y + r.Height * 0.08f, r.Width - radius * 0.6f, r.Height * 0.22f),
                radius * 0.6f, new RlColor(255, 255, 255, 28));
        }
    }

    /// <summary>Turn about the Z axis in degrees, counter-clockwise seen from the viewer.</summary>
    internal static float RollDegrees(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * MathUtil.Rad2Deg;

    /// <summary>The part of a rectangle a linear fill shows: from the left, or from the bottom.</summary>
    internal static Rectangle Clip(Rectangle r, FillMethod method, float amount) => method switch
    {
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1f - amount), r.Width, r.Height * amount),
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * amount, r.Height),
        _ => r,
    };

    private void DrawText(Text text, Rectangle r, float unitScale)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A <= 0.003f)
            return;
        float size = SnapFontSize(text.PixelSize(new Vector2(r.Width, r.Height), screen!, unitScale));
        TextLayout layout = texts.Get(text.Value, r.Width, size);
        if (marks != null)
        {
            MarkText(layout, r, text.Align, size, HashCode.Combine(text.Value, size, text.Color, text.Align, text.Outline));
            return;
        }

        Elements++;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            fixed (byte* p = layout.Lines[i])
                DrawLabel((sbyte*)p, TextCache.LinePosition(layout, i, r, text.Align), size, text.Color, text.Outline);
        }
    }

    /// <summary>Marks the pixels a laid-out text reaches: its lines, their outline and drop shadow.</summary>
    private void MarkText(TextLayout layout, Rectangle area, TextAlign align, float size, int look)
    {
        float o = MathF.Max(1f, MathF.Round(size / 20f));
        float x0 = area.X, y0 = area.Y, x1 = area.X + area.Width, y1 = area.Y + area.Height;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            Vector2 at = TextCache.LinePosition(layout, i, area, align);
            (x0, y0) = (MathF.Min(x0, at.X), MathF.Min(y0, at.Y));
            (x1, y1) = (MathF.Max(x1, at.X + layout.Widths[i]), MathF.Max(y1, at.Y + layout.LineHeight));
        }

        Mark(x0 - o - 1f, y0 - o - 1f, x1 + o + 1f, y1 + o * 2.5f + 1f, look);
    }

    private void DrawLabel(sbyte* s, Vector2 position, float size, EngineColor color, bool outline)
    {
        float spacing = TextCache.Spacing(size);
        if (outline)
        {
            // A hard one-step outline and a soft drop shadow: readable on sky and on buildings alike.
            float o = MathF.Max(1f, MathF.Round(size / 20f));
            var dark = new RlColor(24, 18, 36, (int)(230 * color.A));
            Raylib.DrawTextEx(font, s, position + new Vector2(0, o * 2.5f), size, spacing, new RlColor(0, 0, 0, (int)(80 * color.A)));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Raylib.DrawTextEx(font, s, position + new Vector2(MathF.Round(MathF.Cos(a) * o), MathF.Round(MathF.Sin(a) * o)), size, spacing, dark);
            }
        }

        Raylib.DrawTextEx(font, s, position, size, spacing, SceneRenderer.ToRl(color));
    }

    /// <summary>World labels: projected with the engine camera, sized by their world height and depth.</summary>
    private void DrawWorldTexts(GameEngine engine, Topple.Engine.Camera? camera)
    {
        if (camera == null)
            return;
        float tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        DrawWorldTexts(engine.Scenes.Persistent, camera, tanHalf, engine.Screen.Height);
        DrawWorldTexts(engine.Scenes.Active, camera, tanHalf, engine.Screen.Height);
    }

    private void DrawWorldTexts(Scene scene, Topple.Engine.Camera camera, float tanHalf, int screenHeight)
    {
        IReadOnlyList<SceneObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!o.ActiveInHierarchy || o.GetComponent<WorldText>() is not { IsActiveAndEnabled: true } label || string.IsNullOrEmpty(label.Value))
                continue;
            Vector3 screen = camera.WorldToScreenPoint(o.Position);
            if (screen.Z <= camera.NearClip)
                continue;
            float size = label.WorldHeight * o.LossyScale.Y / (2f * screen.Z * tanHalf) * screenHeight;
            if (size < 4f)
                continue;
            size = SnapFontSize(size);
            TextLayout layout = texts.Get(label.Value, 0, size);
            var area = new Rectangle(screen.X, screen.Y, 0, 0);
            if (marks != null)
            {
                MarkText(layout, area, TextAlign.Center, size, HashCode.Combine(label.Value, size, label.Color));
                continue;
            }

            Elements++;
            for (int l = 0; l < layout.Lines.Length; l++)
            {
                fixed (byte* p = layout.Lines[l])
                    DrawLabel((sbyte*)p, TextCache.LinePosition(layout, l, area, TextAlign.Center), size, label.Color, outline: true);
            }
        }
    }
}
