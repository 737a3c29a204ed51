using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Turns a building description into scene objects: a <see cref="BuildingManager"/> whose sub-levels are its
/// direct children in floor order (so a shell piece's sibling index is its floor index), each sub-level a
/// shell piece holding its pre-broken fragments as inactive children.
/// </summary>
public static class BuildingBuilder
{
    /// <summary>Share of a grid cell a fragment fills, so that no two fragments start in contact.</summary>
    public const float FragmentFill = 0.94f;

    private const int ShadeCount = 6;

    /// <summary>Builds building <paramref name="number"/> of a validated level file into <paramref name="scene"/>.</summary>
    public static BuildingManager Build(Scene scene, BuildingData data, int number)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(data);
        SceneObject root = scene.CreateObject($"Building {number}");
        root.Position = ToVector(data.Position!);
        root.Rotation = MathUtil.AngleAxis(data.Yaw ?? 0f, Vector3.UnitY);

        var manager = root.AddComponent<BuildingManager>(b => b.ThisBuildingNumber = number);
        float[] bases = BasesOf(data);
        for (int f = 0; f < data.Floors!.Count; f++)
        {
            FloorData floor = data.Floors[f];
            Color color = LevelFileLoader.ParseColor(floor.Color ?? data.Colors![f % data.Colors.Count]);
            SubLevels sub = BuildFloor(scene, root, floor, f, bases[f], color, FloorMaterial.SubstanceOf(data, floor));
            manager.SubLevelsList.Add(sub);
        }

        float y = HeightOf(data);

        manager.CoinCollector = BuildCoin(scene, root.TransformPoint(new Vector3(0, y + 1.6f, 0)), number);
        BuildShadow(scene, root, data, number);
        return manager;
    }

    /// <summary>Largest width and depth over the building's floors (offsets included).</summary>
    public static (float Width, float Depth) FootprintOf(BuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        float w = 0f, d = 0f;
        foreach (FloorData f in data.Floors!)
        {
            float[] off = f.Offset ?? [0f, 0f];
            w = MathF.Max(w, f.Size![0] + 2 * MathF.Abs(off[0]));
            d = MathF.Max(d, f.Size[2] + 2 * MathF.Abs(off[1]));
        }

        return (w, d);
    }

    /// <summary>Height of the building's top above its base.</summary>
    public static float HeightOf(BuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        float[] bases = BasesOf(data);
        return data.Floors!.Select((f, i) => bases[i] + f.Size![1]).Max();
    }

    /// <summary>Height of each floor's underside: on top of the floor before it, or on that floor's own base when
    /// it stands beside it.</summary>
    public static float[] BasesOf(BuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        List<FloorData> floors = data.Floors!;
        var bases = new float[floors.Count];
        for (int f = 1; f < floors.Count; f++)
            bases[f] = floors[f].Beside == true ? bases[f - 1] : bases[f - 1] + floors[f - 1].Size![1];
        return bases;
    }

    private static SubLevels BuildFloor(Scene scene, SceneObject building, FloorData floor, int index, float baseY, Color color, Substance substance)
    {
        Vector3 size = ToVector(floor.Size!);
        float[] offset = floor.Offset ?? [0f, 0f];
        SceneObject shell = scene.CreateObject($"Floor {index}", building);
        shell.Layer = BuildingManager.BuildingLayer;
        shell.LocalPosition = new Vector3(offset[0], baseY + size.Y / 2, offset[1]);
        shell.LocalScale = size;
        var shellMaterial = new Material($"floor-{index}", color) { Detail = SurfaceDetail.Facade, Substance = substance };
        shell.AddComponent<MeshRenderer>(r => r.SharedMaterial = shellMaterial);
        shell.AddComponent<BoxCollider>();
        var sub = shell.AddComponent<SubLevels>(s => s.Target = floor.Target!.Value);

        // A few shades of the wall colour, shared between fragments: debris looks varied, batches stay few.
        var shades = new Material[ShadeCount];
        for (int s = 0; s < ShadeCount; s++)
        {
            float factor = 0.84f + 0.32f * s / (ShadeCount - 1);
            Color shade = new(Math.Min(1f, color.R * factor), Math.Min(1f, color.G * factor), Math.Min(1f, color.B * factor), color.A);
            shades[s] = new Material($"fragment-{index}-{s}", shade) { Detail = SurfaceDetail.Rubble, Substance = substance };
        }

        int nx = floor.Grid![0], ny = floor.Grid[1], nz = floor.Grid[2];
        // In the shell's unit space: the shell's scale stretches cells to the floor's size.
        var cell = new Vector3(1f / nx, 1f / ny, 1f / nz);
        Vector3 fragmentScale = cell * FragmentFill;
        for (int iy = 0; iy < ny; iy++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                for (int ix = 0; ix < nx; ix++)
                {
                    SceneObject fragment = scene.CreateObject("Fragment", shell);
                    fragment.SetActive(false);
                    fragment.Layer = BuildingManager.BuildingLayer;
                    fragment.LocalPosition = new Vector3((ix + 0.5f) * cell.X - 0.5f, (iy + 0.5f) * cell.Y - 0.5f, (iz + 0.5f) * cell.Z - 0.5f);
                    fragment.LocalScale = fragmentScale;
                    int hash = Hash(ix, iy, iz, index);
                    Material shade = shades[hash % ShadeCount];
                    fragment.AddComponent<MeshRenderer>(r =>
                    {
                        r.SharedMaterial = shade;
                        r.Variant = hash / ShadeCount;
                    });
                    fragment.AddComponent<BoxCollider>();
                    fragment.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
                    fragment.AddComponent<Revinding>(r => r.Enabled = false);
                }
            }
        }

        return sub;
    }

    /// <summary>
    /// A soft dark patch on the ground around the building's foot, so it sits on the plaza instead of floating.
    /// Its own object beside the building, not a child: the building's children are its floors.
    /// </summary>
    private static void BuildShadow(Scene scene, SceneObject root, BuildingData data, int number)
    {
        (float w, float d) = FootprintOf(data);
        SceneObject shadow = scene.CreateObject($"Building {number} Shadow");
        // Just above the plaza the level lays under every building.
        shadow.SetPositionAndRotation(root.Position + new Vector3(0, 0.1f, 0), root.Rotation);
        shadow.LocalScale = new Vector3(w + ShadowMarginUnits, 1f, d + ShadowMarginUnits);
        shadow.AddComponent<MeshRenderer>(r => { r.Mesh = ShadowMesh; r.SharedMaterial = ShadowMaterial; });
    }

    private const float ShadowMarginUnits = 2.6f;

    private static readonly Material ShadowMaterial = new("shadow", new Color(0f, 0f, 0f, 0.38f), transparent: true) { Unlit = true };

    /// <summary>A flat unit square, dark in its middle and fading to nothing at its rim.</summary>
    private static readonly Mesh ShadowMesh = SoftSquare();

    private static Mesh SoftSquare()
    {
        const float inner = 0.3f, outer = 0.5f;
        Vector3[] vertices =
        [
            new(-inner, 0, -inner), new(inner, 0, -inner), new(inner, 0, inner), new(-inner, 0, inner),
            new(-outer, 0, -outer), new(outer, 0, -outer), new(outer, 0, outer), new(-outer, 0, outer),
        ];
        Vector3[] normals = [.. vertices.Select(_ => Vector3.UnitY)];
        Color[] colors = [.. vertices.Select((_, i) => i < 4 ? Color.White : Color.White.WithAlpha(0f))];
        ushort[] indices = [0, 2, 1, 0, 3, 2];
        for (int i = 0; i < 4; i++)
        {
            var a = (ushort)i;
            var b = (ushort)((i + 1) % 4);
            indices = [.. indices, a, b, (ushort)(b + 4), a, (ushort)(b + 4), (ushort)(a + 4)];
        }

        return new Mesh("soft-square", vertices, normals, indices, colors);
    }

    private static SceneObject BuildCoin(Scene scene, Vector3 position, int number)
    {
        SceneObject coin = scene.CreateObject($"Coin Collector {number}");
        coin.Position = position;
        coin.Rotation = MathUtil.AngleAxis(90f, Vector3.UnitX);
        var gold = new Material("coin", new Color(1f, 0.8f, 0.15f)) { Unlit = true };
        SceneObject disc = scene.CreateObject("Coin", coin);
        disc.LocalScale = new Vector3(0.8f, 0.14f, 0.8f);
        disc.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder; r.SharedMaterial = gold; });
        SceneObject rim = scene.CreateObject("Coin Face", coin);
        rim.LocalScale = new Vector3(0.5f, 0.16f, 0.5f);
        var face = new Material("coin-face", new Color(1f, 0.92f, 0.5f)) { Unlit = true };
        rim.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder; r.SharedMaterial = face; });
        coin.AddComponent<Spinner>(s => s.DegreesPerSecond = 90f);
        return coin;
    }

    private static int Hash(int x, int y, int z, int w)
    {
        unchecked
        {
            uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791) ^ (uint)(w * 2654435761u);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }

    internal static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
