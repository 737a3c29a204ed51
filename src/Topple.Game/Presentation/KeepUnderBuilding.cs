using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Keeps a UI element just below the current building's foot on screen, whatever the window's shape: it then
/// covers no part of the building, where the bombs go, nor the alerts above it.
/// </summary>
public sealed class KeepUnderBuilding : Component
{
    /// <summary>Window pixels between the building's lowest edge and the panel.</summary>
    public float MarginPixels = 6f;

    protected override void Update()
    {
        if (GetComponent<UiRect>() is not { } rect || Engine.MainCamera is not { } camera
            || GameManager.Instance is not { HasCurrentBuilding: true } level)
            return;
        List<SubLevels> floors = level.Buildings[level.BuidingNum].SubLevelsList;
        if (floors.Count == 0)
            return;
        // The lowest point of the ground floor's box on screen: its front bottom edge.
        SceneObject ground = floors[0].SceneObject;
        float foot = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            foot = MathF.Max(foot, camera.WorldToScreenPoint(ground.TransformPoint(local)).Y);
        }

        (Vector2 min, _) = rect.ScreenRect();
        float pixelsPerUnit = SceneObject.GetComponentInParent<Canvas>()?.PixelsPerUnit(Engine.Screen) ?? 1f;
        float move = (foot + MarginPixels - min.Y) / pixelsPerUnit;
        if (MathF.Abs(move) > 0.01f)
            rect.AnchoredPosition -= new Vector2(0f, move);
    }
}
