/*
 * Checks the globe map: marker states from saved progress, camera dragging, the swing back to the
 * next level and the ways out. MapRig opens the scene on a headless host and feeds it one pointer
 * state per frame. Pressing detaches the camera from the pivot, dragging orbits it, and releasing
 * attaches it again and starts a tween that turns the pivot. Tests count frames exactly, so an
 * added or dropped frame in a helper shifts their expectations.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Frontend;

public sealed class MapTests
{
    /// <summary>
    /// A swing takes two seconds, which is 120 frames at 60 frames a second.
    /// </summary>
    private const int FramesPerSwing = 120;

    /// <summary>
    /// The current marker has the index of the saved wins plus one, so no saved value means marker
    /// 1. Marker 0 therefore counts as complete from the start.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 4)]
    public void Markers_show_won_next_and_ahead_from_saved_progress(int? actualLevel, int next)
    {
        var map = MapRig.Open(actualLevel);

        Assert.Same(map.Controller.Levels[next].SceneObject, map.Controller.Defaltlook);
        for (int i = 0; i < map.Controller.Levels.Count; i++)
        {
            EarthLevelChecker marker = map.Controller.Levels[i];
            Color expected = i < next ? marker.CompleteLevelColor : i == next ? marker.CurrentLevelColor : marker.InCompeleteLevelColor;
            Assert.Equal(expected, marker.GetComponent<MeshRenderer>()!.Material.Color);
            Assert.Equal(i < next, marker.IsComplete);
            Assert.Equal(i == next, marker.IsCurrent);
            Assert.Equal(i == next, marker.SceneObject.GetChild(0).ActiveSelf);
            Assert.Equal(new Vector3(i == next ? 2f : 1f), marker.SceneObject.LocalScale);
        }

        EarthLevelChecker first = map.Controller.Levels[0];
        // Without three different colours, the comparisons above could pass for a marker in the
        // wrong state.
        Assert.Equal(3, new[] { first.CompleteLevelColor, first.CurrentLevelColor, first.InCompeleteLevelColor }.Distinct().Count());
        string[] expectedLines = [.. Enumerable.Range(0, MapSceneBuilder.DefaultMarkerCount).Select(i => $"{i} {next}")];
        Assert.Equal(expectedLines, map.Host.Log.Messages);
    }

    /// <summary>
    /// Marker 0 is outside the cycle, so nine markers give eight levels: 8 wins return to marker 1,
    /// and int.MaxValue % 8 = 7 leads to marker 8. Four markers give three levels, so 5 % 3 = 2
    /// leads to marker 3. Negative progress falls back to marker 1, and a lone marker can only be
    /// its own target.
    /// </summary>
    [Theory]
    [InlineData(9, 7, 8)]
    [InlineData(9, 8, 1)]
    [InlineData(9, 15, 8)]
    [InlineData(9, 16, 1)]
    [InlineData(9, int.MaxValue, 8)]
    [InlineData(4, 5, 3)]
    [InlineData(9, -3, 1)]
    [InlineData(1, 4, 0)]
    public void Progress_past_the_last_marker_comes_round_to_the_level_played_next(int markerCount, int actualLevel, int next)
    {
        var map = MapRig.Open(actualLevel, markerCount);

        List<EarthLevelChecker> markers = map.Controller.Levels;
        Assert.Equal(new[] { next }, markers.Where(m => m.IsCurrent).Select(m => markers.IndexOf(m)));
        Assert.All(markers.Take(next), m => Assert.True(m.IsComplete));
        Assert.Same(markers[next].SceneObject, map.Controller.Defaltlook);
        // The map opens facing that marker.
        Assert.True(map.CameraFacesMarker(next), $"camera at {map.Camera.Position}");
        // This covers the negative case too: unlike the loading screen, the map must log no
        // warning for it.
        map.AssertNoErrors();
    }

    [Fact]
    public void A_tap_detaches_the_camera_and_release_swings_it_back_to_the_next_marker_in_two_seconds()
    {
        var map = MapRig.Open(2);
        // The view is turned away first; otherwise it would already face marker 3 and the swing
        // would have no distance to measure.
        map.TurnPivotTowards(7);
        Vector3 before = map.Camera.Position;

        map.Frame(MapRig.Centre, held: true);
        Assert.Null(map.Camera.Parent);
        // Changing the parent must keep the world position, or the view would jump at the touch.
        AssertClose(before, map.Camera.Position);
        Assert.Equal(0, map.Engine.Tweens.Count);

        map.Frame(MapRig.Centre, held: false);
        Assert.Same(map.Pivot, map.Camera.Parent);
        AssertClose(before, map.Camera.Position);
        Assert.Equal(1, map.Engine.Tweens.Count);

        // Read after the release frame, so the idle frames that follow count from the start of the
        // swing.
        Quaternion start = map.Pivot.Rotation;
        Quaternion end = MathUtil.LookRotation(-map.Marker(3).Position, Vector3.UnitY);
        float total = MathUtil.Angle(start, end);
        // The checks below divide by this angle, so a small one would make the fractions
        // meaningless.
        Assert.True(total > 30f, $"the fixture must swing far, not {total} degrees");
        // In-out quartic: slow away, halfway at half time.
        map.Idle(30);
        // After 30 of 120 frames the quartic gives 8 * 0.25⁴, about 0.031 of the way, inside this
        // range.
        Assert.InRange(MathUtil.Angle(start, map.Pivot.Rotation) / total, 0.02f, 0.045f);
        map.Idle(30);
        Assert.InRange(MathUtil.Angle(start, map.Pivot.Rotation) / total, 0.49f, 0.51f);
        // Together with the 60 idle frames above this makes 119, so the tween is still alive; the
        // next frame is the 120th and ends it.
        map.Idle(FramesPerSwing - 61);
        Assert.Equal(1, map.Engine.Tweens.Count);
        map.Idle(1);
        Assert.Equal(0, map.Engine.Tweens.Count);

        Assert.True(map.CameraFacesMarker(3), $"camera at {map.Camera.Position}");
        Assert.Same(map.Pivot, map.Camera.Parent);
        map.AssertNoErrors();
    }

    /// <summary>
    /// The first swing is not cancelled by a new press, so two tweens overlap, and the view must
    /// still end at marker 1 when the later one finishes.
    /// </summary>
    [Fact]
    public void A_second_tap_during_a_swing_starts_a_second_swing_and_the_first_runs_on()
    {
        var map = MapRig.Open(0);
        map.TurnPivotTowards(6);
        map.Tap(MapRig.Centre);
        map.Idle(60);

        map.Frame(MapRig.Centre, held: true);
        Vector3 atPress = map.Camera.Position;
        map.Frame(MapRig.Centre, held: false);
        Assert.Equal(2, map.Engine.Tweens.Count);
        // The new swing starts where the camera is: no jump back onto the first swing's path.
        AssertClose(atPress, map.Camera.Position);

        // Since its release the first swing has had 60 idle frames, the press and the release, so
        // 57 more make 119. One more frame ends it.
        map.Idle(FramesPerSwing - 63);
        Assert.Equal(2, map.Engine.Tweens.Count);
        map.Idle(1);
        Assert.Equal(1, map.Engine.Tweens.Count);
        // The second swing has run 58 idle frames by now, and 62 more complete its 120.
        map.Idle(62);
        Assert.Equal(0, map.Engine.Tweens.Count);
        Assert.True(map.CameraFacesMarker(1), $"camera at {map.Camera.Position}");
        map.AssertNoErrors();
    }

    [Fact]
    public void A_drag_across_the_whole_width_turns_the_view_half_way_round_the_globe()
    {
        var map = MapRig.Open(0);
        Vector3 position = map.Camera.Position, forward = map.Camera.Forward;
        float y = MapRig.Centre.Y;

        // The press only sets the point from which the drag is measured; the moves after it cover
        // the full width in twelve equal steps.
        map.Frame(new Vector2(0, y), held: true);
        for (int step = 1; step <= 12; step++)
            map.Frame(new Vector2(map.Engine.Screen.Width * step / 12f, y), held: true);

        Assert.Null(map.Camera.Parent);
        // Half a turn about the vertical axis negates X and Z and leaves Y alone, for the position
        // as well as for the viewing direction.
        AssertClose(new Vector3(-position.X, position.Y, -position.Z), map.Camera.Position);
        AssertClose(new Vector3(-forward.X, forward.Y, -forward.Z), map.Camera.Forward);
        Assert.Equal(MapSceneBuilder.CameraDistance, map.Camera.Position.Length(), 3);
        map.AssertNoErrors();
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(-100, 0)]
    [InlineData(0, -100)]
    [InlineData(0, 100)]
    public void The_globe_follows_the_finger(float dx, float dy)
    {
        var map = MapRig.Open(0);
        // The point of the globe in the middle of the screen.
        Vector3 spot = Vector3.Normalize(map.Camera.Position) * MapSceneBuilder.GlobeRadius;

        map.Frame(MapRig.Centre, held: true);
        map.Frame(MapRig.Centre + new Vector2(dx, dy), held: true);

        Vector3 seen = map.Engine.MainCamera!.WorldToScreenPoint(spot);
        Vector2 moved = new Vector2(seen.X, seen.Y) - MapRig.Centre;
        // The dot product measures the shift along the drag direction in pixels. A globe turning
        // the wrong way gives a negative value and fails, while sideways drift is ignored.
        Assert.True(Vector2.Dot(moved, Vector2.Normalize(new Vector2(dx, dy))) > 20f, $"the spot moved by {moved}");
        map.AssertNoErrors();
    }

    [Theory]
    [InlineData("play button", true)]
    [InlineData("escape", true)]
    [InlineData("globe", false)]
    public void Play_and_escape_return_through_the_loading_screen(string action, bool leaves)
    {
        var map = MapRig.Open(0);

        switch (action)
        {
            // The button's position is taken from its laid-out rectangle, so the tap still hits it
            // if the layout changes.
            case "play button":
                (Vector2 min, Vector2 max) = map.Engine.FindObjectOfType<Button>()!.GetComponent<UiRect>()!.ScreenRect();
                map.Tap((min + max) / 2);
                break;
            case "escape":
                // Frame cannot be used here, because the key has to go down after the input frame
                // begins and before the host runs it.
                map.Engine.Input.BeginFrame(MapRig.Centre, held: false);
                map.Engine.Input.PressKey(Key.Escape);
                map.Host.RunFrame();
                map.Engine.Input.ReleaseKey(Key.Escape);
                break;
            // The counter-case: a tap on the globe itself must stay on the map.
            default:
                map.Tap(MapRig.Centre);
                break;
        }

        // A requested scene change takes effect at the next frame boundary, so one more frame is
        // needed before looking.
        map.Idle(1);
        // The loading scene is expected at build index 0, while the map, opened directly by Open,
        // reports -1.
        Assert.Equal(leaves ? 0 : -1, map.Engine.Scenes.Active.BuildIndex);
        Assert.Equal(leaves, map.Engine.Find(MapRig.LoadingMarkerName) != null);
        map.AssertNoErrors();
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>The map scene on a headless host, opened with a saved progress and run for its first frame.</summary>
    private sealed class MapRig
    {
        public const string LoadingMarkerName = "LoadingScreen";

        /// <summary>
        /// Must be the middle of the test screen in pixels, since the globe test compares it with
        /// the projected centre point.
        /// </summary>
        public static readonly Vector2 Centre = new(270, 480);

        /// <summary>
        /// Looks up the controller in the active scene, so the map has to be opened before a rig is
        /// constructed.
        /// </summary>
        private MapRig(GameHost host)
        {
            Host = host;
            Controller = Engine.FindObjectOfType<EarthController>()!;
        }

        public GameHost Host { get; }

        public GameEngine Engine => Host.Engine;

        public EarthController Controller { get; }

        public SceneObject Camera => Controller.cam!.SceneObject;

        public SceneObject Pivot => Controller.PivotPoint!;

        /// <summary>
        /// Progress is saved before the map is built, because the markers are set from it. The
        /// "Loading" scene holds just a named object, enough to show that it was entered. The
        /// closing frame runs with the pointer up, so tests begin with an initialised map and no
        /// touch in progress.
        /// </summary>
        public static MapRig Open(int? actualLevel, int markerCount = MapSceneBuilder.DefaultMarkerCount)
        {
            var host = new GameHost();
            if (actualLevel is { } level)
                host.Engine.Prefs.SetInt("ActualLevel", level);
            host.Engine.Scenes.Add("Loading", scene => scene.CreateObject(LoadingMarkerName));
            host.Engine.Scenes.SwitchNow(GameSetup.MapSceneName, scene => MapSceneBuilder.Build(scene, markerCount));
            var rig = new MapRig(host);
            rig.Frame(Centre, held: false);
            return rig;
        }

        public SceneObject Marker(int index) => Controller.Levels[index].SceneObject;

        /// <summary>
        /// Input comes first so that the frame being run sees this pointer state.
        /// </summary>
        public void Frame(Vector2 pointer, bool held)
        {
            Engine.Input.BeginFrame(pointer, held);
            Host.RunFrame();
        }

        /// <summary>
        /// Takes two frames, press and release, and the frame counts in the swing tests include
        /// both.
        /// </summary>
        public void Tap(Vector2 pointer)
        {
            Frame(pointer, held: true);
            Frame(pointer, held: false);
        }

        /// <summary>
        /// Keeps the pointer where it was, so waiting adds no movement that could be taken for a
        /// drag.
        /// </summary>
        public void Idle(int frames)
        {
            for (int i = 0; i < frames; i++)
                Frame(Engine.Input.PointerPosition, held: false);
        }

        /// <summary>Points the carried view at another marker, so a swing back has somewhere to go.</summary>
        public void TurnPivotTowards(int marker) =>
            Pivot.Rotation = MathUtil.LookRotation(-Marker(marker).Position, Vector3.UnitY);

        /// <summary>On the marker's side of the globe, at the orbit distance, looking through it at the centre.</summary>
        public bool CameraFacesMarker(int marker)
        {
            Vector3 towards = Vector3.Normalize(Marker(marker).Position);
            // A dot product above 0.9999 allows less than one degree of error. The globe's centre
            // is the origin, so the position's length is the orbit distance.
            return Vector3.Dot(Vector3.Normalize(Camera.Position), towards) > 0.9999f
                   && Vector3.Dot(Camera.Forward, -towards) > 0.9999f
                   && MathF.Abs(Camera.Position.Length() - MapSceneBuilder.CameraDistance) < 1e-3f;
        }

        /// <summary>
        /// Warnings fail this check as well as errors, since only Info lines are accepted.
        /// </summary>
        public void AssertNoErrors() =>
            Assert.DoesNotContain(Host.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
