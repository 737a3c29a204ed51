/*
 * Checks that an alert is shown at once and hidden after a wait measured in game time. The
 * constructor builds a small scene with a text label, an animator holding the show and hide
 * states, and the UIManager wired to both. Tests call ShowAlertText, advance frames through the
 * fixture, and read the outcome from the animator's history. RunFor adds the game time to each
 * state played while it runs, and HideTimes picks the hides out of that list.
 */
using Topple.Engine;
using Topple.Game.Tests.Economy;

namespace Topple.Game.Tests.Presentation;

[Collection(SceneFixture.Collection)]
public sealed class UIManagerTests
{
    private readonly SceneFixture fx = new();
    private readonly UIManager ui;
    private readonly List<(string State, double Time)> played = [];

    public UIManagerTests()
    {
        // Assigned inside the callback and read after it, so Build has to run the callback before
        // it returns.
        UIManager? manager = null;
        fx.Build(scene =>
        {
            SceneObject label = scene.CreateObject("AlertText");
            Animator animator = label.AddComponent<Animator>();
            animator.AddState("ShowAlertText", new CountingClip());
            animator.AddState("HideAlertText", new CountingClip());
            manager = scene.CreateObject("UI").AddComponent<UIManager>(m =>
            {
                m.AlertText = label.AddComponent<Text>();
                m.AlertTextAnim = animator;
            });
        });
        ui = manager!;
        // One frame passes before any test body, so the tests take Now as their start instead of
        // assuming zero.
        fx.Frame();
    }

    private double Now => fx.Engine.Clock.Time;

    private List<string> States => ui.AlertTextAnim!.History;

    /// <summary>Runs frames and notes the game time at which each animator state was played.</summary>
    private void RunFor(double seconds)
    {
        // The small margin absorbs rounding in the summed frame times; without it a clock at
        // 0.9999999999 after a second's worth of frames would run one frame too many.
        double end = Now + seconds - 1e-9;
        while (Now < end)
        {
            // States played before this frame are skipped, so a ShowAlertText triggered directly
            // by a test is in States but not in played.
            int before = States.Count;
            fx.Frame();
            for (int i = before; i < States.Count; i++)
                played.Add((States[i], Now));
        }
    }

    /// <summary>
    /// Rounded to milliseconds, as the expected times are, so that sums of frame times can be
    /// compared for equality.
    /// </summary>
    private double[] HideTimes => [.. played.Where(p => p.State == "HideAlertText").Select(p => Math.Round(p.Time, 3))];

    [Fact]
    public void An_alert_shows_at_once_and_hides_when_its_time_is_up()
    {
        double start = Now;

        ui.ShowAlertText("Don't Destroy other buildings", 7.5f);

        Assert.Same(ui, UIManager.Instance);
        Assert.Equal("Don't Destroy other buildings", ui.AlertText!.Value);
        Assert.Equal(["ShowAlertText"], States);
        RunFor(8);
        Assert.Equal([Math.Round(start + 7.5, 3)], HideTimes);
    }

    [Fact]
    public void An_earlier_alert_still_hides_on_its_own_schedule()
    {
        double start = Now;
        ui.ShowAlertText("first", 2f);
        RunFor(1);

        ui.ShowAlertText("second", 3f);

        Assert.Equal("second", ui.AlertText!.Value);
        Assert.Equal(["ShowAlertText", "ShowAlertText"], States);
        RunFor(4);
        // The second alert starts at 1 s and waits 3 s, so the hides fall at 2 s and 4 s: a new
        // alert neither cancels nor postpones the earlier hide, even though its own text is the
        // one on screen.
        Assert.Equal([Math.Round(start + 2, 3), Math.Round(start + 4, 3)], HideTimes);
        Assert.Equal("second", ui.AlertText.Value);
    }

    [Fact]
    public void A_zero_wait_hides_in_the_next_frame()
    {
        ui.ShowAlertText("now", 0f);
        // Even a zero wait doesn't hide within the call itself; the hide needs a frame to run.
        Assert.DoesNotContain("HideAlertText", States);

        fx.Frame();

        Assert.Equal(["ShowAlertText", "HideAlertText"], States);
    }

    [Theory]
    [InlineData(1f, 180)]
    [InlineData(3f, 60)]
    public void Time_scale_shortens_the_real_wait(float timeScale, int frames)
    {
        fx.Engine.Clock.TimeScale = timeScale;
        ui.ShowAlertText("fast", 3f);

        // Three game seconds take 180 frames at normal speed and 60 at triple speed. Stopping one
        // frame short and then running one more pins the hide to that exact frame.
        fx.Frames(frames - 1);
        Assert.DoesNotContain("HideAlertText", States);
        fx.Frame();

        Assert.Contains("HideAlertText", States);
    }
}
