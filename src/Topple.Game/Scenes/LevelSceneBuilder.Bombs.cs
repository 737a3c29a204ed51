/*
 * Turns the level's bomb list into draggable bombs standing in the tray. For each entry,
 * BuildBombs looks up the tray anchor and the building, builds the body, outline and effects,
 * attaches the components and files the bomb under its viewpoint in ctx.BombsByViewpoint.
 * BuildManagers reads those lists, so bombs come before managers, and the tray, its slots, the
 * buildings and the tiers must already be in the context. The null-forgiving reads rely on the
 * level having passed LevelFileLoader's checks.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

public static partial class LevelSceneBuilder
{
    /// <summary>Size of a bomb's collider before its scale: in the tray at scale 3, on a building at scale 7.</summary>
    private const float BombSize = 0.15f;

    private static void BuildBombs(BuildContext ctx)
    {
        Scene scene = ctx.Scene;
        LevelFile level = ctx.Level;
        LayerMask dragMask = LayerMask.Of(GroundLayer, BuildingManager.BuildingLayer, BackdropLayer);
        LayerMask blastMask = LayerMask.Of(BuildingManager.BuildingLayer);
        // One model per tier; without a tier file every designed model, as the shop then sells nothing.
        int modelCount = ctx.Tiers?.Count ?? BombModels.DesignCount;
        // One material serves the outlines of all bombs, so changing its colour at run time
        // changes them together.
        var outline = new Material("outline", new Color(1f, 0.92f, 0.3f, 0.4f), transparent: true) { Unlit = true };

        for (int i = 0; i < level.Bombs!.Count; i++)
        {
            BombData data = level.Bombs[i];
            int viewpoint = data.Viewpoint!.Value;
            // Only the pair of viewpoint and slot is unique: bombs of viewpoints 0 and 1 may both
            // use slot 2 and then stand in the same place.
            SceneObject anchor = ctx.TraySlots[data.Slot!.Value];
            // The viewpoint number doubles as the building index, because the loader demands
            // exactly one viewpoint per building.
            SceneObject[] shells = ShellsUncovered(ctx.Buildings[viewpoint], data);

            SceneObject bomb = scene.CreateObject($"Bomb {i}", ctx.Tray);
            bomb.Tag = BombTag;
            bomb.Layer = BombLayer;
            bomb.LocalPosition = anchor.LocalPosition;
            bomb.LocalRotation = anchor.LocalRotation;
            bomb.LocalScale = new Vector3(BombTrayScale);
            // The collider follows the object's scale: 0.15 becomes 0.45 units at scale 3 and 1.05
            // at scale 7.
            bomb.AddComponent<BoxCollider>(c => c.Size = new Vector3(BombSize));

            SceneObject body = scene.CreateObject("Body", bomb);
            body.Layer = BombLayer;
            var models = new List<SceneObject>(modelCount);
            for (int t = 0; t < modelCount; t++)
            {
                SceneObject model = BombModels.Build(scene, body, t);
                // Models of all tiers are made now and listed in tier order, so an index into
                // BombModel is a tier; the bomb starts with tier 0 showing.
                model.SetActive(t == 0);
                models.Add(model);
            }

            SceneObject ring = scene.CreateObject("Outline", bomb);
            ring.Layer = BombLayer;
            ring.LocalScale = new Vector3(BombSize * 1.5f);
            ring.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Sphere; r.SharedMaterial = outline; });
            ring.SetActive(false);

            ParticleEffect explosion = Effect(scene, "Explosion", bomb,
                new Color(1f, 0.8f, 0.3f), new Color(0.9f, 0.25f, 0.05f, 0f), 50, 1.3f, 0.7f, 0.08f, 0.3f, 0f);
            ParticleEffect dust = Effect(scene, "Dust", bomb,
                new Color(0.6f, 0.55f, 0.5f, 0.8f), new Color(0.5f, 0.48f, 0.45f, 0f), 40, 0.6f, 2.2f, 0.1f, 0.5f, 0.3f);

            bomb.AddComponent<TNT>(t =>
            {
                t.ExplosionEffect = explosion;
                t.Dust = dust;
                t.BombModel = models;
                t.Child = [body];
                t.layerMask = blastMask;
            });
            SceneObject tray = ctx.Tray;
            bomb.AddComponent<DragObject>(d =>
            {
                d.Target = bomb;
                d.ResetRef = anchor;
                d.Parent = tray;
                d.Outline = ring;
                d.OuterBuilding = shells;
                d.layerMask = dragMask;
            });
            bomb.AddComponent<CarryLook>(c => c.Body = body);
            Vector3 suggested = BuildingBuilder.ToVector(data.Suggested!);
            bomb.AddComponent<PlacementHint>(h => h.Point = suggested);

            // Bombs of later viewpoints wait hidden until the camera has flown there.
            bomb.SetActive(viewpoint == 0);
            ctx.BombsByViewpoint[viewpoint].Add(bomb);
        }
    }

    /// <summary>The shell pieces a bomb uncovers, as positions matching the pieces' sibling indices.</summary>
    private static SceneObject[] ShellsUncovered(BuildingManager building, BombData data)
    {
        List<SubLevels> floors = building.SubLevelsList;
        // No list means all floors, while an empty list means none. A list of 2, 0 gives the
        // shells of floors 2 and 0 in that order; the loader has checked each index against the
        // building's floor count.
        if (data.Uncovers is not { } list)
            return [.. floors.Select(f => f.SceneObject)];
        return [.. list.Select(i => floors[i].SceneObject)];
    }
}
