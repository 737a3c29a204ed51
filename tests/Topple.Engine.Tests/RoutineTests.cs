using System.Collections;
using Topple.Testing;

namespace Topple.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Runs one frame before handing the owner over, which leaves FrameCount at 1. Changing that
    /// shifts the absolute frame numbers expected by the end-of-frame test.
    /// </summary>
    private static (GameHost Host, Probe Owner) Setup()
    {
        var (host, scene) = World.Empty();
        Probe owner = scene.CreateObject("owner").AddComponent<Probe>();
        host.RunFrame();
        return (host, owner);
    }

    /// <summary>
    /// No frame is run after StartRoutine, so the 1 in the list can only come from the call itself.
    /// The body is then parked at its first yield, which is why the state is Running.
    /// </summary>
    [Fact]
    public void The_first_step_runs_inside_StartRoutine()
    {
        var (_, owner) = Setup();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(1);
            yield return Wait.NextFrame;
            steps.Add(2);
        }

        Routine r = owner.StartRoutine(Body());

        Assert.Equal([1], steps);
        Assert.Equal(RoutineState.Running, r.State);
    }

    /// <summary>
    /// The waits take 2.5 * 60 = 150 and 3 * 60 = 180 frames, 330 together. A frame lost between
    /// the two waits would give 331 and fail the last assertion.
    /// </summary>
    [Fact]
    public void Waits_of_two_and_a_half_then_three_seconds_end_in_the_frame_that_first_reaches_five_and_a_half()
    {
        var (host, owner) = Setup();
        double startTime = host.Engine.Clock.Time;
        double? endedAt = null;
        IEnumerator Body()
        {
            yield return Wait.Seconds(2.5);
            yield return Wait.Seconds(3);
            endedAt = host.Engine.Clock.Time;
        }

        owner.StartRoutine(Body());
        // The frame limit ends the loop if the routine never resumes; reading endedAt.Value then
        // throws and the test fails instead of hanging.
        while (endedAt == null && host.Engine.Clock.FrameCount < 1000)
            host.RunFrame();

        double elapsed = endedAt!.Value - startTime;
        // The window is one frame wide and shifted down by 1e-6, so rounding in the summed clock
        // is tolerated but a whole extra frame is not.
        Assert.InRange(elapsed, 5.5 - 1e-6, 5.5 + GameClock.FrameSeconds - 1e-6);
        Assert.Equal(330, (int)Math.Round(elapsed / GameClock.FrameSeconds));
    }

    /// <summary>
    /// One game second costs 60 / scale frames: at scale 2 each frame adds 2/60 s, so 30 are
    /// enough. Stopping one frame short first proves the wait does not end early.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void Seconds_follow_the_time_scale(float scale, int frames)
    {
        var (host, owner) = Setup();
        host.Engine.Clock.TimeScale = scale;
        bool done = false;
        IEnumerator Body()
        {
            yield return Wait.Seconds(1);
            done = true;
        }

        owner.StartRoutine(Body());
        host.RunFrames(frames - 1);
        Assert.False(done);
        host.RunFrame();
        Assert.True(done);
    }

    public static TheoryData<string> NextFrameWaits => new() { "Seconds0", "NextFrame", "null" };

    [Theory]
    [MemberData(nameof(NextFrameWaits))]
    public void Zero_seconds_next_frame_and_null_resume_in_the_next_frame(string kind)
    {
        var (host, owner) = Setup();
        long? resumedIn = null;
        IEnumerator Body()
        {
            // The text "null" has no arm of its own and falls to the default one, which yields a
            // real null.
            yield return kind switch { "Seconds0" => Wait.Seconds(0), "NextFrame" => Wait.NextFrame, _ => null };
            resumedIn = host.Engine.Clock.FrameCount;
        }

        long startFrame = host.Engine.Clock.FrameCount;
        owner.StartRoutine(Body());
        host.RunFrame();

        Assert.Equal(startFrame + 1, resumedIn);
    }

    /// <summary>
    /// The routine starts in the update of frame 2, before that frame's draw, so its first wait
    /// already ends in frame 2. Six frames cover 2 to 7; five waits use up 2 to 6, leaving "draw7"
    /// without a partner.
    /// </summary>
    [Fact]
    public void End_of_frame_resumes_after_draw_and_five_in_a_row_take_five_frames()
    {
        var (host, owner) = Setup();
        var events = new List<string>();
        host.Engine.Drawing += () => events.Add($"draw{host.Engine.Clock.FrameCount}");
        IEnumerator Body()
        {
            for (int i = 0; i < 5; i++)
            {
                yield return Wait.EndOfFrame;
                events.Add($"eof{host.Engine.Clock.FrameCount}");
            }
        }

        owner.OnUpdateDo = self =>
        {
            if (self.Engine.Clock.FrameCount == 2)
                self.StartRoutine(Body());
        };
        host.RunFrames(6);

        Assert.Equal(
            ["draw2", "eof2", "draw3", "eof3", "draw4", "eof4", "draw5", "eof5", "draw6", "eof6", "draw7"],
            events);
    }

    [Fact]
    public void Until_resumes_in_the_first_pass_where_the_condition_holds_but_never_the_same_frame()
    {
        var (host, owner) = Setup();
        bool flag = true;
        long? resumedIn = null;
        IEnumerator Body()
        {
            yield return Wait.Until(() => flag);
            resumedIn = host.Engine.Clock.FrameCount;
        }

        // The lambda captures the variable and not its value, so these later assignments decide
        // what the condition returns. It is false for three frames and true for the fourth, hence
        // start + 4.
        flag = false;
        long start = host.Engine.Clock.FrameCount;
        owner.StartRoutine(Body());
        host.RunFrames(3);
        Assert.Null(resumedIn);

        flag = true;
        host.RunFrame();
        Assert.Equal(start + 4, resumedIn);
    }

    /// <summary>
    /// Each case must end the routine for good: the objects are activated again afterwards, and
    /// ticks must still not grow. The parent exists so that losing activity through the hierarchy
    /// is covered as well as the owner's own flag.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Routines_stop_with_their_object(string how)
    {
        var (host, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        Probe owner = scene.CreateObject("owner", parent).AddComponent<Probe>();
        int ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }

        // The first tick happens in this call and the second in the frame below, so ticks is 2
        // when the case is applied. The expected final count is 2, or 3 for "destroy".
        Routine r = owner.StartRoutine(Body());
        host.RunFrame();
        switch (how)
        {
            case "deactivate": owner.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": host.Engine.Destroy(owner.SceneObject); break;
            default: owner.StopAllRoutines(); break;
        }

        // Destruction waits for the end of the frame, so the routine still gets that frame's step.
        int before = ticks + (how == "destroy" ? 1 : 0);
        host.RunFrames(3);
        owner.SceneObject.SetActive(true);
        parent.SetActive(true);
        host.RunFrames(2);

        Assert.Equal(before, ticks);
        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    public static TheoryData<string, string> WaitsAndEnds => new()
    {
        { "seconds", "deactivate" }, { "seconds", "destroy" }, { "until", "deactivate" }, { "until", "destroy" },
        { "end of frame", "deactivate" }, { "inner routine", "deactivate" }, { "inner routine", "destroy" },
    };

    /// <summary>Whatever the routine waits on, an owner switched off or destroyed during the wait ends it for good:
    /// it does not resume when its wait is over, nor once the object is back on. (A destruction happens after the
    /// end-of-frame routines of its frame, so a routine waiting for the end of that frame still gets its step.)</summary>
    [Theory]
    [MemberData(nameof(WaitsAndEnds))]
    public void A_routine_whose_owner_goes_while_it_waits_never_resumes(string wait, string end)
    {
        var (host, scene) = World.Empty();
        Probe owner = scene.CreateObject("owner").AddComponent<Probe>();
        bool released = false, resumed = false;
        IEnumerator Inner()
        {
            while (!released)
                yield return Wait.NextFrame;
        }

        IEnumerator Body()
        {
            yield return wait switch
            {
                "seconds" => Wait.Seconds(0.1),
                "until" => Wait.Until(() => released),
                "end of frame" => Wait.EndOfFrame,
                _ => Inner(),
            };
            resumed = true;
        }

        host.RunFrame();
        Routine r = owner.StartRoutine(Body());
        // Mid-frame, from the draw: between the frame pass and the end of the frame, where an end-of-frame wait sits.
        host.Engine.Drawing += GoOnce;
        host.RunFrame();
        released = true;
        host.RunFrames(12);
        if (end == "deactivate")
        {
            owner.SceneObject.SetActive(true);
            host.RunFrames(12);
        }

        Assert.False(resumed);
        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.Equal(0, host.Engine.Routines.Count);

        void GoOnce()
        {
            host.Engine.Drawing -= GoOnce;
            if (end == "deactivate")
                owner.SceneObject.SetActive(false);
            else
                host.Engine.Destroy(owner.SceneObject);
        }
    }

    /// <summary>
    /// Both routines are due in frame 2 or earlier, and Killer was started first, so it resumes
    /// first and must cancel a step already due in the same pass. Starting them in the other order
    /// would let Victim resume before it is stopped.
    /// </summary>
    [Fact]
    public void A_routine_stopped_by_another_in_the_same_pass_does_not_resume()
    {
        var (host, scene) = World.Empty();
        Probe a = scene.CreateObject("a").AddComponent<Probe>();
        Probe b = scene.CreateObject("b").AddComponent<Probe>();
        bool bResumed = false;
        IEnumerator Killer()
        {
            yield return Wait.NextFrame;
            b.StopAllRoutines();
        }

        IEnumerator Victim()
        {
            yield return Wait.NextFrame;
            bResumed = true;
        }

        a.StartRoutine(Killer());
        b.StartRoutine(Victim());
        host.RunFrames(2);

        Assert.False(bResumed);
    }

    /// <summary>
    /// StartRoutine still returns a Routine here, already Stopped, and reports the refusal through
    /// the log instead of throwing. The body must not even reach its first statement.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_object_does_not_run_and_says_so()
    {
        var (host, owner) = Setup();
        owner.SceneObject.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        Routine r = owner.StartRoutine(Body());

        Assert.False(ran);
        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.Contains(host.Log.Messages, m => m.Contains("inactive", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inner's first step runs while Outer is still evaluating its yield, so "inner1" comes first.
    /// Outer then resumes only once Inner has finished.
    /// </summary>
    [Fact]
    public void A_yielded_routine_is_waited_for_and_a_failing_step_is_logged()
    {
        var (host, owner) = Setup();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner1");
            yield return Wait.NextFrame;
            steps.Add("inner2");
        }

        IEnumerator Outer()
        {
            yield return owner.StartRoutine(Inner());
            steps.Add("outer");
            // The exception must not escape from RunFrames: it ends this routine, and its message
            // appears in an Error line of the log.
            throw new InvalidOperationException("broken");
        }

        Routine outer = owner.StartRoutine(Outer());
        host.RunFrames(3);

        Assert.Equal(["inner1", "inner2", "outer"], steps);
        Assert.Equal(RoutineState.Stopped, outer.State);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken", StringComparison.Ordinal));
    }
}
