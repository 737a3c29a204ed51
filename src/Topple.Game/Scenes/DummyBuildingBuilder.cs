using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Turns a <see cref="DummyBuildingDescription"/> into scene objects: a root with the
/// <see cref="DummeyBuildingManager"/> whose direct children are the fragments, a one-piece sample for the debug
/// rewind, and a view blocker for the level controller's view ray.
/// </summary>
public static class DummyBuildingBuilder
{
    /// <summary>Fragments lie on the default layer: never on the building layer, whose hits they count.</summary>
    public const int FragmentLayer = Layers.Default;

    /// <summary>Opacity of the see-through look.</summary>
    public const float SeeThroughAlpha = 0.25f;

    private static readonly Color DefaultColor = new(0.78f, 0.78f, 0.76f);

    /// <summary>Builds dummy building <paramref name="number"/> into <paramref name="scene"/>. Objects are posed
    /// before their rewinders are added, so this works during a scene build and in a running scene alike.</summary>
    /// <exception cref="ArgumentException">The description has a size, count or layer that cannot be built.</exception>
    public static DummeyBuildingManager Build(Scene scene, DummyBuildingDescription description, int number)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(description);
        if (Problem(description) is { } problem)
            throw new ArgumentException($"Dummy building {number}: {problem}", nameof(description));
        DummyBuildingDescription d = description;

        SceneObject root = scene.CreateObject($"Dummy Building {number}");
        root.SetPositionAndRotation(d.Position, MathUtil.AngleAxis(d.YawDegrees, Vector3.UnitY));

        Material[] storeys = new Material[Math.Max(1, d.Colors.Count)];
        for (int i = 0; i < storeys.Length; i++)
            storeys[i] = new Material($"dummy-{number}-{i}", d.Colors.Count > 0 ? d.Colors[i] : DefaultColor);
        Color tint = storeys[0].Color;
        var seeThrough = new Material($"dummy-{number}-see-through", tint.WithAlpha(SeeThroughAlpha), transparent: true);

        var manager = root.AddComponent<DummeyBuildingManager>(m =>
        {
            m.MaxDamageCount = d.MaxDamageCount;
            m.AllBuildingMat = [.. storeys];
            m.MatList = [.. storeys];
            m.TransparentMat = seeThrough;
        });

        var cell = new Vector3(d.Width / d.GridX, d.FloorHeight / d.GridYPerFloor, d.Depth / d.GridZ);
        // The twin's pieces are the root's children too, so one count, one rewind and one see-through cover both.
        Vector3[] origins = d.TwinPosition is { } twin
            ? [Vector3.Zero, Vector3.Transform(twin - d.Position, Quaternion.Inverse(root.Rotation))]
            : [Vector3.Zero];
        foreach (Vector3 origin in origins)
            BuildPieces(scene, root, d, cell, origin, storeys, seeThrough, manager);

        for (int block = 0; block < origins.Length; block++)
        {
            SceneObject sample = scene.CreateObject($"Dummy Building {number} Sample{(block == 0 ? "" : " (twin)")}");
            sample.SetPositionAndRotation(root.TransformPoint(origins[block] + new Vector3(0, d.Height / 2, 0)), root.Rotation);
            sample.LocalScale = new Vector3(d.Width, d.Height, d.Depth);
            sample.AddComponent<MeshRenderer>(r => { r.SharedMaterial = storeys[0]; r.Enabled = false; });
            if (block == 0)
                manager.DummyBuildingSample = sample;
            else
                manager.TwinSample = sample;
            BuildViewBlocker(scene, root, d, cell, origins[block], manager, number);
        }

        return manager;
    }

    private static void BuildPieces(Scene scene, SceneObject root, DummyBuildingDescription d, Vector3 cell, Vector3 origin,
        Material[] storeys, Material seeThrough, DummeyBuildingManager manager)
    {
        Vector3 size = cell * BuildingBuilder.FragmentFill;
        for (int floor = 0; floor < d.Floors; floor++)
        {
            Material look = storeys[floor % storeys.Length];
            for (int iy = 0; iy < d.GridYPerFloor; iy++)
            {
                for (int iz = 0; iz < d.GridZ; iz++)
                {
                    for (int ix = 0; ix < d.GridX; ix++)
                    {
                        SceneObject piece = scene.CreateObject("Dummy Fragment", root);
                        piece.Layer = FragmentLayer;
                        piece.LocalPosition = origin + new Vector3(
                            (ix + 0.5f) * cell.X - d.Width / 2,
                            (floor * d.GridYPerFloor + iy + 0.5f) * cell.Y,
                            (iz + 0.5f) * cell.Z - d.Depth / 2);
                        piece.LocalScale = size;
                        MeshRenderer renderer = piece.AddComponent<MeshRenderer>(r => r.SharedMaterial = look);
                        piece.AddComponent<BoxCollider>();
                        piece.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
                        manager.DummyFragments.Add(piece.AddComponent<DummyFragment>(f => f.Transparent = seeThrough));
                        piece.AddComponent<QuickRewind>();
                        manager.ren.Add(renderer);
                    }
                }
            }
        }
    }

    /// <summary>
    /// One view blocker made of two thin slabs that cross inside the building, each in the gap between two rows of
    /// fragments nearest the middle: the view ray meets it wherever it passes through the building, yet it touches
    /// no fragment, so a loosened fragment does not start inside it, and flying debris reaches the fragments first.
    /// One object rather than two, so the ray passing from one slab to the other never leaves a blocker that
    /// believes it still has the building see-through. Not drawn.
    /// </summary>
    private static void BuildViewBlocker(Scene scene, SceneObject root, DummyBuildingDescription d, Vector3 cell, Vector3 origin,
        DummeyBuildingManager manager, int number)
    {
        float open = 1f - BuildingBuilder.FragmentFill;
        float height = d.Height - open * cell.Y;
        float gapX = (d.GridX / 2) * cell.X - d.Width / 2;
        float gapZ = (d.GridZ / 2) * cell.Z - d.Depth / 2;
        SceneObject blocker = scene.CreateObject($"Dummy Building {number} View Blocker");
        blocker.Layer = d.ViewLayer;
        blocker.SetPositionAndRotation(root.TransformPoint(origin + new Vector3(0, d.Height / 2, 0)), root.Rotation);
        blocker.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(gapX, 0, 0);
            c.Size = new Vector3(open * cell.X / 3, height, d.Depth - open * cell.Z);
        });
        blocker.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, 0, gapZ);
            c.Size = new Vector3(d.Width - open * cell.X, height, open * cell.Z / 3);
        });
        var hidden = new Material($"dummy-{number}-blocker", new Color(1f, 1f, 1f, 0.1f), transparent: true);
        MeshRenderer renderer = blocker.AddComponent<MeshRenderer>(r => { r.SharedMaterial = hidden; r.Enabled = false; });
        blocker.AddComponent<DummyBuildingOverLapping>(o =>
        {
            o.Renderer = renderer;
            o.Dbm = manager;
            o.TransparentMat = manager.TransparentMat;
        });
    }

    /// <summary>What makes the description unbuildable, or null.</summary>
    private static string? Problem(DummyBuildingDescription d)
    {
        foreach ((float value, string name) in new[] { (d.Width, nameof(d.Width)), (d.Depth, nameof(d.Depth)), (d.FloorHeight, nameof(d.FloorHeight)) })
        {
            if (!(value > 0f) || !float.IsFinite(value))
                return $"{name} must be a positive number; it is {value}.";
        }

        if (d.Floors < 1)
            return $"{nameof(d.Floors)} must be at least 1; it is {d.Floors}.";
        if (d.GridYPerFloor < 1)
            return $"{nameof(d.GridYPerFloor)} must be at least 1; it is {d.GridYPerFloor}.";
        // The view blocker sits in a gap between two rows of fragments, so each way needs at least two.
        if (d.GridX < 2)
            return $"{nameof(d.GridX)} must be at least 2; it is {d.GridX}.";
        if (d.GridZ < 2)
            return $"{nameof(d.GridZ)} must be at least 2; it is {d.GridZ}.";
        if (d.ViewLayer is < 0 or > 31 || d.ViewLayer == BuildingManager.BuildingLayer || d.ViewLayer == FragmentLayer)
            return $"{nameof(d.ViewLayer)} {d.ViewLayer} must be a layer of its own (0 to 31, not {FragmentLayer} or {BuildingManager.BuildingLayer}).";
        if (!float.IsFinite(d.Position.X) || !float.IsFinite(d.Position.Y) || !float.IsFinite(d.Position.Z) || !float.IsFinite(d.YawDegrees))
            return $"{nameof(d.Position)} and {nameof(d.YawDegrees)} must be finite numbers.";
        if (d.TwinPosition is { } twin && !(float.IsFinite(twin.X) && float.IsFinite(twin.Y) && float.IsFinite(twin.Z)))
            return $"{nameof(d.TwinPosition)} must be finite numbers.";
        if (d.MaxDamageCount < 0)
            return $"{nameof(d.MaxDamageCount)} must not be negative; it is {d.MaxDamageCount}.";
        return null;
    }
}
