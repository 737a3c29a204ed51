using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Where a player must turn the view to put a bomb on a spot. The orbit drag turns the camera about the pivot's
/// vertical axis only, so a spot on a side or back wall is reachable when, from one of a few turns of the view,
/// the pointer's ray through it meets the building first, right there. The solver and the attract mode ask the
/// same question in the same order, so a stored placement is reached the way it was found.
/// </summary>
public static class OrbitReach
{
    /// <summary>The turns of the view tried, in degrees from where it stands, nearest first.</summary>
    public static readonly float[] TurnsDegrees = [0f, 45f, -45f, 90f, -90f, 135f, -135f, 180f];

    /// <summary>A point counts as reached only when the ray through it first meets the building this close to it.</summary>
    public const float SnapToleranceUnits = 0.05f;

    /// <summary>Most pixels of one swipe of the orbit drag; a bigger turn is made of several.</summary>
    public const int SwipePixels = 200;

    /// <summary>
    /// The first of <see cref="TurnsDegrees"/>, counted from the pivot rotation <paramref name="from"/>, from which
    /// <paramref name="spot"/> is reached; null when none reaches it. The pivot is turned to look and put back.
    /// </summary>
    public static float? TurnFor(GameEngine engine, SceneObject pivot, Quaternion from, Vector3 spot, LayerMask mask, Func<SceneObject, bool> isTarget)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(pivot);
        if (engine.MainCamera is not { } camera)
            return null;
        Quaternion was = pivot.Rotation;
        try
        {
            foreach (float turn in TurnsDegrees)
            {
                pivot.Rotation = Turned(from, turn);
                if (Snap(engine, camera, mask, isTarget, spot) != null)
                    return turn;
            }

            return null;
        }
        finally
        {
            pivot.Rotation = was;
        }
    }

    /// <summary>The pivot rotation after the view is turned by <paramref name="degrees"/> from <paramref name="from"/>,
    /// as the orbit step turns it.</summary>
    public static Quaternion Turned(Quaternion from, float degrees) => from * MathUtil.AngleAxis(degrees, Vector3.UnitY);

    /// <summary>Horizontal pixels of orbit drag that turn the view by <paramref name="degrees"/> at
    /// <paramref name="rotSpeed"/> degrees a pixel (the orbit turns against the finger).</summary>
    public static int PixelsFor(float degrees, float rotSpeed) => rotSpeed == 0f ? 0 : (int)MathF.Round(-degrees / rotSpeed);

    // Where a swipe may begin, as fractions of the window: the sky above the building first.
    private static readonly Vector2[] EmptyCandidates =
    [
        new(0.5f, 0.2f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.5f, 0.12f), new(0.15f, 0.45f), new(0.85f, 0.45f),
    ];

    /// <summary>
    /// A window pixel off the UI whose press reaches no pointer handler (no bomb), from which a horizontal drag of
    /// <paramref name="dragPixels"/> stays inside the window: where a tap or a swipe of the view begins. Null when
    /// the view has no such point.
    /// </summary>
    public static Vector2? EmptyPoint(GameEngine engine, float dragPixels = 0f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.MainCamera is not { } camera)
            return null;
        var mask = new LayerMask(~(1 << Layers.IgnoreRaycast));
        float width = engine.Screen.Width;
        foreach (Vector2 fraction in EmptyCandidates)
        {
            Vector2 p = fraction * engine.Screen.Size;
            p.X = Math.Clamp(p.X, Math.Max(0f, -dragPixels), Math.Max(0f, width - Math.Max(0f, dragPixels)));
            if (engine.UiElementsAt(p).Count > 0)
                continue;
            if (engine.Physics.Raycast(camera.ScreenPointToRay(p), camera.FarClip, mask, out RaycastHit hit)
                && hit.SceneObject.Components.Any(c => c is IPointerHandler))
                continue;
            return p;
        }

        return null;
    }

    /// <summary>
    /// Where a bomb dragged to the window pixel of <paramref name="point"/> would snap with the camera as it stands:
    /// the first hit of the pointer's ray, when that is on the target within <see cref="SnapToleranceUnits"/> of the
    /// point, the point in view and off the UI; otherwise null.
    /// </summary>
    public static Vector3? Snap(GameEngine engine, Camera camera, LayerMask mask, Func<SceneObject, bool> isTarget, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(isTarget);
        Vector3 screen = camera.WorldToScreenPoint(point);
        var at = new Vector2(screen.X, screen.Y);
        if (screen.Z <= 0 || at.X < 0 || at.Y < 0 || at.X > engine.Screen.Width || at.Y > engine.Screen.Height)
            return null;
        if (engine.UiElementsAt(at).Count > 0)
            return null;
        if (!engine.Physics.Raycast(camera.ScreenPointToRay(at), DragObject.RayLengthUnits, mask, out RaycastHit hit)
            || !isTarget(hit.SceneObject) || Vector3.Distance(hit.Point, point) > SnapToleranceUnits)
            return null;
        return hit.Point;
    }
}
