using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Shows each won level's best rating over its marker on the globe as a row of three flat stars on the map's
/// canvas: gold for a star won, a light outline for one not, on a dark backing that reads over sea, land and ice
/// alike. The row keeps its size wherever the marker stands, so it stays readable at the smallest window; a
/// marker turned away from the camera, or seen almost edge-on at the globe's rim, shows none.
/// </summary>
public sealed class MarkerStars : Component
{
    /// <summary>How squarely a marker must face the camera (the cosine between its up and the way to the
    /// camera) for its stars to show.</summary>
    public const float MinFacing = 0.3f;

    /// <summary>Size of one star, in canvas units.</summary>
    public const float StarUnits = 48f;

    /// <summary>A star not won, light enough to read on the dark backing.</summary>
    public static readonly Color MissedColor = new(0.78f, 0.82f, 0.92f, 0.95f);

    private static readonly Color Backing = new(0.05f, 0.06f, 0.12f, 0.78f);

    private readonly List<(SceneObject Marker, UiRect Row)> rows = [];
    private Canvas? canvas;

    /// <summary>The name of the row shown for the marker of level scene <paramref name="level"/>.</summary>
    public static string RowName(int level) => $"Level {level} Stars";

    /// <summary>Puts a row on <paramref name="canvasObject"/> for every marker with a "Stars" child: its rating,
    /// a "Star" or "No star" child for each of the three.</summary>
    public static MarkerStars AddTo(Scene scene, SceneObject canvasObject, IReadOnlyList<EarthLevelChecker> markers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvasObject);
        ArgumentNullException.ThrowIfNull(markers);
        SceneObject holder = scene.CreateObject("MarkerStars");
        MarkerStars stars = holder.AddComponent<MarkerStars>();
        stars.canvas = canvasObject.GetComponent<Canvas>();
        for (int i = 0; i < markers.Count; i++)
        {
            SceneObject marker = markers[i].SceneObject;
            if (marker.Children.FirstOrDefault(c => c.Name == "Stars") is not { } anchor)
                continue;
            SceneObject row = UiBuilder.Rect(scene, canvasObject, RowName(i), Vector2.Zero, Vector2.Zero,
                new Vector2(StarUnits * StarRating.MaxStars + 20f, StarUnits + 12f));
            UiBuilder.Image(row, Backing, (StarUnits + 12f) / 2f, catchesPointer: false);
            int s = 0;
            foreach (SceneObject pip in anchor.Children)
            {
                bool won = pip.Name == "Star";
                SceneObject star = UiBuilder.Rect(scene, row, won ? "Star" : "No star", UiBuilder.Center, new Vector2((s++ - 1) * StarUnits, 0f),
                    new Vector2(StarUnits - 4f, StarUnits - 4f));
                Image image = UiBuilder.Image(star, Color.White, 0f, catchesPointer: false);
                StarRating.Paint(image, won, StarRating.GoldColor, MissedColor);
            }

            row.SetActive(false);
            stars.rows.Add((marker, row.GetComponent<UiRect>()!));
        }

        return stars;
    }

    protected override void Update()
    {
        if (Engine.MainCamera is not { } camera || canvas == null)
            return;
        Screen screen = Engine.Screen;
        float pixelsPerUnit = canvas.PixelsPerUnit(screen);
        float bottom = screen.Height - canvas.ReservedBottom(screen);
        Vector3 eye = camera.SceneObject.Position;
        foreach ((SceneObject marker, UiRect row) in rows)
        {
            Vector3 up = Vector3.Normalize(marker.Position - (marker.Parent?.Position ?? Vector3.Zero));
            float facing = Vector3.Dot(up, Vector3.Normalize(eye - marker.Position));
            Vector3 at = camera.WorldToScreenPoint(marker.Position);
            bool shown = facing >= MinFacing && at.Z > camera.NearClip;
            // Just above the marker on screen, clear of it and of the path's dots through it.
            if (shown)
                row.AnchoredPosition = new Vector2(at.X, bottom - at.Y) / pixelsPerUnit + new Vector2(0f, StarUnits * 1.1f);
            if (row.SceneObject.ActiveSelf != shown)
                row.SceneObject.SetActive(shown);
        }
    }
}
