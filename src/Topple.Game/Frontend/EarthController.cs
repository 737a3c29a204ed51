using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The level map: marks every level marker from the saved progress, lets the player turn the view around the
/// globe by dragging, and swings the view back to the next level's marker once the pointer is up.
/// </summary>
public sealed class EarthController : Component
{
    public const string ActualLevelKey = SaveKeys.ActualLevel;
    public const double SwingSeconds = 2.0;

    public Camera? cam;

    /// <summary>The point the camera orbits while dragging: the globe's centre.</summary>
    public SceneObject? target;

    public float distanceToTarget = 10f;

    /// <summary>Carries the camera while the pointer is up; stands at the globe's centre.</summary>
    public SceneObject? PivotPoint;

    /// <summary>The marker the idle view faces: the next level's.</summary>
    public SceneObject? Defaltlook;

    /// <summary>The markers in level order.</summary>
    public List<EarthLevelChecker> Levels = [];

    /// <summary>The settings page the map opens.</summary>
    public SettingsPage? Settings;

    // Viewport coordinates: 0..1 across the screen, y up.
    private Vector3 previousPosition;

    /// <summary>
    /// The place in a list of <paramref name="markerCount"/> markers of the level to play after
    /// <paramref name="actualLevel"/> wins. Place 0 is where the journey starts and always shows as won. Once
    /// progress runs past the last marker the levels come round again, so the markers after place 0 are used
    /// cyclically, as the level scenes are: with one marker per level scene, the marker is that scene's.
    /// </summary>
    public static int NextMarkerPosition(int actualLevel, int markerCount)
    {
        if (markerCount <= 1)
            return 0;
        // A negative count can only come from a damaged save; play goes on as for a new player.
        int wins = Math.Max(0, actualLevel);
        return 1 + wins % (markerCount - 1);
    }

    protected override void Start()
    {
        if (cam == null || target == null || PivotPoint == null)
            Log.Warning("The level map has no camera, globe or pivot; the globe cannot be turned.");
        MarkLevels();
    }

    private void MarkLevels()
    {
        if (Levels.Count == 0)
        {
            Log.Warning("The level map has no level markers.");
            return;
        }

        int a = NextMarkerPosition(Engine.Prefs.GetInt(ActualLevelKey, 0), Levels.Count);
        Defaltlook = Levels[a].SceneObject;
        for (int i = 0; i < Levels.Count; i++)
        {
            EarthLevelChecker marker = Levels[i];
            if (i < a)
                marker.CompleteLevel();
            else if (i == a)
                marker.CurrentLevel();
            else
                marker.InCompleteLevel();
            Log.Info($"{i} {a}");
        }
    }

    protected override void Update()
    {
        // The settings page over the globe takes the pointer and the keys.
        if (Settings is { IsOpen: true })
            return;
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.Escape))
            Playgame();
        if (cam == null || target == null || PivotPoint == null)
            return;

        SceneObject camera = cam.SceneObject;
        if (input.PointerDown)
        {
            previousPosition = ViewportPosition(input.PointerPosition);
            camera.SetParent(null, keepWorldPose: true);
            return;
        }

        if (!input.PointerHeld)
        {
            BackToLevel();
            return;
        }

        Vector3 p = ViewportPosition(input.PointerPosition);
        Vector3 d = previousPosition - p;
        camera.Position = target.Position;
        camera.Rotate(Vector3.UnitX, d.Y * 180f);
        // Screen right is the camera's -X in this right-handed world, so the turn about the vertical takes the
        // sign that keeps the globe under the finger: a drag to the right turns the view to its right.
        camera.Rotate(Vector3.UnitY, d.X * 180f, worldSpace: true);
        camera.Translate(new Vector3(0f, 0f, -distanceToTarget));
        previousPosition = p;
    }

    /// <summary>Swings the idle view back to face <see cref="Defaltlook"/>; does nothing while the pivot
    /// already carries the camera.</summary>
    public void BackToLevel()
    {
        if (cam == null || PivotPoint == null)
            return;
        SceneObject camera = cam.SceneObject;
        if (camera.Parent == PivotPoint)
            return;
        PivotPoint.Rotation = camera.Rotation;
        camera.SetParent(PivotPoint, keepWorldPose: true);
        if (Defaltlook == null)
            return;
        // Looking at the point opposite the marker puts the carried camera on the marker's side of the globe.
        Engine.Tweens.LookAt(PivotPoint, -Defaltlook.Position, SwingSeconds, Vector3.UnitY).SetEase(Ease.InOutQuart);
    }

    /// <summary>The play button: back to the level through the loading screen.</summary>
    public void Playgame() => Engine.Scenes.LoadScene(0);

    private Vector3 ViewportPosition(Vector2 pixels)
    {
        Screen screen = Engine.Screen;
        float x = pixels.X / Math.Max(1, screen.Width);
        float y = 1f - pixels.Y / Math.Max(1, screen.Height);
        return new Vector3(x, y, 0f);
    }
}
