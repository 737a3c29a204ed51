/*
 * Follows the camera tour between viewpoints: when it flies, where it looks, when the player may
 * orbit again and when the next bombs appear. Each test builds a level through OutcomeLevel, calls
 * FocusNext on its CamPosManager, then runs frames up to chosen moments and compares pivot,
 * cameras and alert. FocusNext with an ease turns orbiting off during the flight, which shows in
 * the static PlayerController.IsScreenMoving; the plain form is checked for moving only the pivot
 * and the view. That static state is why the class shares its collection with the outcome tests.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Topple.Engine;

namespace Topple.Game.Tests.Outcome;

[Collection("Game state")]
public sealed class TourTests
{
    private const double F = OutcomeLevel.Frame;
    /// <summary>
    /// Beginnings of the lines logged while the camera watches its target. Numbers follow the first
    /// two, so messages are matched by prefix, and a count of 0 means that the watching never
    /// started.
    /// </summary>
    private static readonly string[] LoopLines = ["Target X ", "Current X ", "In While Loop"];

    private static int LoopLineCount(OutcomeLevel level) =>
        level.Host.Log.Messages.Count(m => LoopLines.Any(m.StartsWith));

    /// <summary>Two viewpoints; the second at x = <paramref name="toX"/>, optionally at a fixed height.</summary>
    private static OutcomeLevel TwoViewpoints(float fromX, float toX, float transitionTime, float? height = null, float arrivalTextTime = 1.5f)
    {
        // Only the viewpoint targets are moved; the buildings stay at 0 and 30. The second target
        // differs from the first in height and depth too, so a pivot that moves along x alone is
        // noticed.
        JsonObject level = OutcomeLevel.Describe(transitionTime, 0f, 30f);
        level["viewpoints"]![0]!["target"] = new JsonArray(fromX, 2, 0);
        level["viewpoints"]![1]!["target"] = new JsonArray(toX, 3, 1);
        level["viewpoints"]![1]!["textTime"] = arrivalTextTime;
        if (height is { } h)
        {
            // Flag and height are written together; without them the pivot ends at the target's
            // own height of 3.
            level["viewpoints"]![1]!["isHeightChange"] = true;
            level["viewpoints"]![1]!["height"] = h;
        }

        return OutcomeLevel.Start(level);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_last_viewpoint_focusing_on_does_nothing(bool eased)
    {
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, 0f));
        CamPosManager tour = level.Tour;
        Vector3 pivot = tour.PivotPoint!.Position;

        if (eased)
            tour.FocusNext(Ease.InOutQuart);
        else
            tour.FocusNext();
        // Longer than the 2 s transition, so a flight started by mistake would have moved the
        // pivot by now.
        level.Host.AdvanceSeconds(3);

        Assert.Equal(0, tour.FocusingOn);
        Assert.Equal(pivot, tour.PivotPoint.Position);
        Assert.True(PlayerController.IsScreenMoving);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2.5f, true)]
    public void The_first_viewpoint_greets_at_level_start_only_when_it_has_a_time(float textTime, bool shown)
    {
        JsonObject json = OutcomeLevel.Describe(2f, 0f);
        // Set before the level starts, because Start already runs the first frame and the greeting
        // belongs to the level's start.
        json["viewpoints"]![0]!["textTime"] = textTime;
        var level = OutcomeLevel.Start(json);

        Animator alert = UIManager.Instance!.AlertTextAnim!;
        // The history is searched rather than the current state, which moves on to hiding once the
        // time is up.
        Assert.Equal(shown, alert.History.Contains("ShowAlertText"));
        Assert.Equal(shown ? "Building 0" : "", UIManager.Instance.AlertText!.Value);
        // Runs 0.1 s past the greeting's time: 2.6 s in the case that shows it. In the other case
        // the animator must never have been given a state.
        level.Host.AdvanceSeconds(textTime + 0.1);
        Assert.Equal(shown ? "HideAlertText" : null, alert.CurrentState);
    }

    /// <summary>
    /// The second case has a 5 s flight under a tripled time scale: control returns after 3 s of
    /// game time although the pivot is still on its way.
    /// </summary>
    [Theory]
    [InlineData(2f, null, 1f, 1.5f)]
    [InlineData(5f, 12f, 3f, 0f)] // on arrival the alert shows even with no time of its own
    public void A_flight_from_afar_turns_back_and_hands_back_orbiting_after_3_seconds(float transitionTime, float? height, float timeScale, float arrivalTextTime)
    {
        var level = TwoViewpoints(10.7f, 40.2f, transitionTime, height, arrivalTextTime);
        CamPosManager tour = level.Tour;
        SceneObject cam = tour.MainCam!.SceneObject;
        Quaternion before = cam.Rotation;
        // At scale 3 each frame advances game time by three frame lengths, hence the scaled frame
        // in the loop's limit below.
        level.Engine.Clock.TimeScale = timeScale;

        double start = level.Host.Time;
        tour.FocusNext(Ease.InOutQuart);
        Assert.Equal(1, tour.FocusingOn);
        bool lookedAt = false;
        double frame = F * timeScale;
        // Stops one scaled frame short of 3 s, so every frame checked inside lies before orbiting
        // is handed back.
        while (level.Host.Time + 1e-6 < start + 3 - frame)
        {
            level.Host.RunFrame();
            lookedAt |= tour.Islookat;
            Assert.False(PlayerController.IsScreenMoving);
        }

        level.RunUntilTime(start + 3);
        Assert.True(PlayerController.IsScreenMoving);
        Assert.False(lookedAt);
        Assert.Equal(0, LoopLineCount(level));
        // The dot product of two unit quaternions is 1 when they describe the same turn, so the
        // camera must be back at its starting rotation.
        Assert.True(Quaternion.Dot(before, cam.Rotation) > 0.9999f);
        Assert.Equal(cam.Position, tour.DepthCam!.SceneObject.Position);
        // The flight puts the time scale back to 1, also when it was 3 at the outset.
        Assert.Equal(1f, level.Engine.Clock.TimeScale);
        Assert.Equal("Building 1", UIManager.Instance!.AlertText!.Value);
        Assert.Equal("ShowAlertText", UIManager.Instance.AlertTextAnim!.CurrentState);

        // Runs on to the end of the 5 s flight; for the 2 s flight that moment has passed and no
        // frame is run.
        level.RunUntilTime(start + transitionTime);
        Assert.Equal(new Vector3(40.2f, height ?? 3f, 1f), tour.PivotPoint!.Position);
    }

    [Fact]
    public void A_short_flight_watches_the_target_until_the_pivot_arrives_then_turns_back()
    {
        // The targets are only 1.7 apart along x, against 29.5 in the test above, and this is the
        // case in which the camera watches its target.
        var level = TwoViewpoints(10.2f, 11.9f, 2f, height: 12f);
        CamPosManager tour = level.Tour;
        SceneObject cam = tour.MainCam!.SceneObject;
        Quaternion before = cam.Rotation;
        // The camera aims at the target raised by the new height, y = 3 + 12 = 15, while the pivot
        // itself comes to rest at y = 12.
        Vector3 aim = tour.camDetails[1].Targets!.Position + new Vector3(0, 12, 0);

        double start = level.Host.Time;
        tour.FocusNext(Ease.InOutQuart);
        // Three quarters into the 2 s flight, so the pivot is still moving and the camera must be
        // watching.
        level.RunUntilTime(start + 1.5);
        Assert.True(tour.Islookat);
        Assert.True(Vector3.Dot(cam.Forward, OutcomeLevel.Towards(cam.Position, aim)) > 0.999f);
        Assert.False(PlayerController.IsScreenMoving);

        level.Host.RunUntil(() => PlayerController.IsScreenMoving, 600, "orbiting back");
        double back = level.Host.Time - start;
        // Without waiting, flight and turn take 4 s; the upper bound allows half a second more and
        // one frame.
        Assert.InRange(back, 2 + 2, 2 + 0.5 + 2 + F); // the wait ends at the first look after arrival, then 2 s turn
        Assert.False(tour.Islookat);
        Assert.True(Quaternion.Dot(before, cam.Rotation) > 0.9999f);
        Assert.Equal("Building 1", UIManager.Instance!.AlertText!.Value);
        Assert.Equal(new Vector3(11.9f, 12f, 1f), tour.PivotPoint!.Position);

        string[] lines = [.. level.Host.Log.Messages.Where(m => LoopLines.Any(m.StartsWith))];
        // The logged positions are cut to whole numbers: 11.9 appears as 11 and 10.2 as 10.
        Assert.Equal(["Target X 11", "Current X 10", "In While Loop"], lines[..3]);
        Assert.Equal("In While Loop", lines[^1]);
        // Two more seconds must add no line, which shows that the watching has really ended.
        level.Host.AdvanceSeconds(2);
        Assert.Equal(lines.Length, LoopLineCount(level));
    }

    [Fact]
    public void The_plain_flight_moves_only_the_pivot_and_the_main_cameras_view()
    {
        var level = TwoViewpoints(0f, 30f, 2f);
        CamPosManager tour = level.Tour;
        // The level text gives this viewpoint a view of 50 + 1 = 51 but does not ask for the
        // change, so the flag is set here before the flight.
        level.Tour.camDetails[1].IsFieldOfViewChange = true;
        Camera inner = tour.MainCam!.SceneObject.GetChild(0).GetComponent<Camera>()!;
        float innerView = inner.FieldOfView;
        Quaternion turn = tour.MainCam.SceneObject.Rotation;

        tour.FocusNext();
        level.Host.AdvanceSeconds(2 + F); // the flight sets off at the end of the frame it was asked in

        Assert.Equal(1, tour.FocusingOn);
        Assert.Equal(new Vector3(30f, 3f, 1f), tour.PivotPoint!.Position);
        Assert.Equal(51f, tour.MainCam.FieldOfView);
        Assert.Equal(innerView, inner.FieldOfView);
        // The child camera's earlier value serves for the depth camera as well: neither follows
        // the main camera to 51.
        Assert.Equal(innerView, tour.DepthCam!.FieldOfView);
        Assert.Equal(turn, tour.MainCam.SceneObject.Rotation);
        Assert.True(PlayerController.IsScreenMoving);
    }

    [Fact]
    public void Bombs_of_the_next_viewpoint_are_handed_out_after_the_wait_and_share_its_list()
    {
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, 0f, 20f));
        CamPosManager tour = level.Tour;
        GameManager game = level.Game;
        List<SceneObject> bombs = level.BombsOf(1);

        double start = level.Host.Time;
        tour.FocusNext(Ease.InOutQuart);
        // Asked for in the same frame as the flight, so the 3 s wait for the bombs is measured
        // from the same start.
        tour.AddBomb(1);
        level.RunUntilTime(start + 3 - F);
        Assert.All(bombs, b => Assert.False(b.ActiveSelf));
        level.RunUntilTime(start + 3);
        Assert.All(bombs, b => Assert.True(b.ActiveSelf));
        // Both names must refer to one list object, not to equal copies; placing a bomb below then
        // shortens the viewpoint's own list.
        Assert.Same(tour.camDetails[1].Bomb, game.BombList);
        Assert.Equal(bombs.Select(b => b.GetComponent<TNT>()), level.Player.Tnts);
        Assert.Equal("2", game.bombNumber!.Value);
        Assert.True(game.bombNumber.SceneObject.ActiveSelf);

        // The first viewpoint's bombs share the tray slots; the controller puts them away when its building is down.
        level.BombsOf(0).ForEach(b => b.SetActive(false));
        level.Place(bombs[1]);

        Assert.Equal([bombs[0]], tour.camDetails[1].Bomb);
        Assert.Equal("1", game.bombNumber.Value);
    }
}
