/*
 * Checks the GameHost helpers that other tests rely on: running frames until a condition holds,
 * advancing time and clicking the interface by name. Each test builds a tiny scene of its own, so
 * a failure points at the host and not at the game.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests;

public sealed class HostTests
{
    [Fact]
    public void Run_until_reports_the_frame_it_reached_when_the_condition_never_holds()
    {
        var host = new GameHost();
        host.BuildScene("empty", _ => { });

        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 30, "nothing"));

        Assert.Contains("reached frame 30", e.Message, StringComparison.Ordinal);
        // The host stops exactly at the limit, with no extra frame run before it throws.
        Assert.Equal(30, host.Frame);
    }

    [Fact]
    public void Advancing_seconds_runs_whole_frames_of_a_sixtieth()
    {
        var host = new GameHost();
        host.BuildScene("empty", _ => { });

        host.AdvanceSeconds(1.0);

        Assert.Equal(60, host.Frame);
        // Compared to nine decimals because a sixtieth has no exact binary form.
        Assert.Equal(1.0, host.Time, 9);
    }

    [Fact]
    public void A_click_by_name_presses_and_releases_on_the_element_once()
    {
        var host = new GameHost();
        int clicks = 0;
        host.BuildScene("ui", scene =>
        {
            SceneObject canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            SceneObject o = scene.CreateObject("Go", canvas);
            o.AddComponent<UiRect>(r => { r.AnchoredPosition = new Vector2(200, -300); r.Size = new Vector2(120, 80); });
            o.AddComponent<Image>();
            // Counts calls, so a click delivered twice would show as 2.
            o.AddComponent<Button>().AddListener(() => clicks++);
        });

        host.ClickUi("Go");

        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(370, 630), host.CentreOf("Go"));
        Assert.False(host.Engine.Input.PointerHeld);
    }
}
