using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>One building of the skyline: where its foot stands, its size, which way it faces and its colour.</summary>
public readonly record struct CityBlock(Vector3 Position, Vector3 Size, float YawDegrees, Color Color);

/// <summary>
/// The city around a level: two rings of tower blocks with window rows, their heights and colours drawn from the
/// level number, so every level has its own skyline and a level always looks the same. Every block is a plain
/// cube with the facade detail, so the whole city shares one instanced batch, and distance fog fades it into the
/// sky. Scenery only: no colliders.
/// </summary>
public static class CityBackdrop
{
    /// <summary>Blocks in the near ring and in the far ring.</summary>
    public const int NearCount = 26;

    public const int FarCount = 34;

    /// <summary>How far the near ring stands outside the play area.</summary>
    public const float ClearMargin = 58f;

    // Muted facade colours, a few per palette; each level takes a palette and varies it per block.
    private static readonly Color[][] Palettes =
    [
        [new(0.78f, 0.74f, 0.68f), new(0.66f, 0.7f, 0.76f), new(0.84f, 0.8f, 0.7f), new(0.6f, 0.62f, 0.66f)],
        [new(0.72f, 0.62f, 0.56f), new(0.82f, 0.76f, 0.66f), new(0.58f, 0.6f, 0.64f), new(0.76f, 0.7f, 0.62f)],
        [new(0.62f, 0.7f, 0.78f), new(0.74f, 0.78f, 0.82f), new(0.56f, 0.62f, 0.7f), new(0.84f, 0.84f, 0.8f)],
        [new(0.8f, 0.7f, 0.6f), new(0.7f, 0.56f, 0.5f), new(0.86f, 0.82f, 0.74f), new(0.64f, 0.6f, 0.58f)],
    ];

    /// <summary>The skyline of level <paramref name="levelNumber"/> around <paramref name="centre"/>, keeping
    /// <paramref name="clearRadius"/> free for the play area.</summary>
    public static IReadOnlyList<CityBlock> Layout(int levelNumber, Vector3 centre, float clearRadius)
    {
        var random = new Random(7919 * levelNumber + 17);
        Color[] palette = Palettes[(levelNumber % Palettes.Length + Palettes.Length) % Palettes.Length];
        // Taller cities further into the game.
        float heightScale = 1f + 0.06f * Math.Clamp(levelNumber - 1, 0, 10);
        var blocks = new List<CityBlock>(NearCount + FarCount);
        float near = clearRadius + ClearMargin;
        AddRing(blocks, random, palette, centre, NearCount, near, near + 14f, 7f, 22f * heightScale, 0f);
        AddRing(blocks, random, palette, centre, FarCount, near + 34f, near + 56f, 14f, 46f * heightScale, 0.5f);
        return blocks;
    }

    private static void AddRing(List<CityBlock> blocks, Random random, Color[] palette, Vector3 centre, int count,
        float innerRadius, float outerRadius, float minHeight, float maxHeight, float slotOffset)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = (i + slotOffset + 0.3f * (random.NextSingle() - 0.5f)) * MathF.Tau / count;
            float radius = innerRadius + (outerRadius - innerRadius) * random.NextSingle();
            var toward = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            // Mostly mid-rise with the odd tower: the square of a uniform number leans low.
            float u = random.NextSingle();
            float height = minHeight + (maxHeight - minHeight) * u * u;
            var size = new Vector3(8f + 8f * random.NextSingle(), height, 8f + 6f * random.NextSingle());
            float shade = 0.9f + 0.2f * random.NextSingle();
            Color c = palette[random.Next(palette.Length)];
            var color = new Color(c.R * shade, c.G * shade, c.B * shade);
            // Each block turns its face to the play area, so its window rows read from the camera.
            float yaw = angle * MathUtil.Rad2Deg;
            blocks.Add(new CityBlock(centre + toward * radius, size, yaw, color));
        }
    }

    /// <summary>Adds the skyline to the scene under one parent object and returns that parent.</summary>
    public static SceneObject Build(Scene scene, int levelNumber, Vector3 centre, float clearRadius)
    {
        SceneObject city = scene.CreateObject("City");
        IReadOnlyList<CityBlock> blocks = Layout(levelNumber, centre, clearRadius);
        for (int i = 0; i < blocks.Count; i++)
        {
            CityBlock b = blocks[i];
            SceneObject o = scene.CreateObject("City Block", city);
            o.SetPositionAndRotation(b.Position + new Vector3(0f, b.Size.Y / 2f, 0f), MathUtil.AngleAxis(b.YawDegrees, Vector3.UnitY));
            o.LocalScale = b.Size;
            var material = new Material("city", b.Color) { Detail = SurfaceDetail.Facade };
            o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        }

        return city;
    }
}
