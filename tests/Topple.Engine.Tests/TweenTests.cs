using System.Numerics;
using Topple.Testing;

namespace Topple.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void End_values_are_reached_exactly_and_completion_runs_once()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        o.Position = new Vector3(0.1f, 0.7f, -3.3f);
        var rect = scene.CreateObject("r").AddComponent<UiRect>(r => r.AnchoredPosition = new Vector2(0.3f, 11.1f));
        Quaternion target = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, 0.2f, 0.5f));
        int completions = 0;
        host.Engine.Tweens.Move(o, new Vector3(0.3f, 1.9f, 7.7f), 0.7).OnComplete(() => completions++);
        host.Engine.Tweens.AnchorPos(rect, new Vector2(-0.7f, 3.3f), 0.3).SetEase(Ease.OutBack);
        SceneObject lifted = scene.CreateObject("l");
        lifted.Position = new Vector3(0, 1.9f, 0);
        // 1.9 + (0.1 - 1.9) * 1 is not 0.1 in single precision: the end must be set, not computed.
        host.Engine.Tweens.MoveY(lifted, 0.1f, 0.4);
        SceneObject turner = scene.CreateObject("t");
        host.Engine.Tweens.Rotate(turner, target, 0.5).SetEase(Ease.InOutQuart);
        // Across the half-turn mark the shortest arc runs the other way round; it still ends on the very value asked.
        SceneObject across = scene.CreateObject("a");
        across.Rotation = MathUtil.AngleAxis(170, Vector3.UnitY);
        Quaternion acrossTarget = MathUtil.AngleAxis(-170, Vector3.UnitY);
        host.Engine.Tweens.Rotate(across, acrossTarget, 0.5);

        host.RunFrames(120);

        Assert.Equal(new Vector3(0.3f, 1.9f, 7.7f), o.Position);
        Assert.Equal(new Vector2(-0.7f, 3.3f), rect.AnchoredPosition);
        Assert.Equal(target, turner.Rotation);
        Assert.Equal(acrossTarget, across.Rotation);
        Assert.Equal(0.1f, lifted.Position.Y);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    /// <summary>
    /// Fifteen frames are half the tween at double speed, so X is 5 of 10.
    /// </summary>
    [Fact]
    public void A_tween_follows_its_easing_on_the_scaled_clock_and_can_be_sought()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        host.Engine.Clock.TimeScale = 2f;
        Tween t = host.Engine.Tweens.MoveX(o, 10f, 1.0).SetEase(Ease.Linear);

        host.RunFrames(15); // 0.25 s real, 0.5 s game time
        Assert.Equal(5f, o.Position.X, 3);

        // Seek takes a time on the game clock, not an offset from the start, which is why
        // StartTime is added. Going back to a quarter applies 2.5 at once, without a frame, and
        // leaves the tween running.
        t.Seek(t.StartTime + 0.25);
        Assert.Equal(2.5f, o.Position.X, 3);
        Assert.Equal(TweenState.Running, t.State);
    }

    /// <summary>Each kind of tween from a start that is not zero, a quarter of the way in on the linear curve:
    /// a quarter of the way from where it started (the middle would not tell a tween run backwards).</summary>
    [Theory]
    [InlineData("value")]
    [InlineData("vector")]
    [InlineData("rotation")]
    [InlineData("anchor")]
    [InlineData("colour")]
    public void A_tween_from_anywhere_is_a_quarter_of_the_way_there_a_quarter_of_the_way_in(string kind)
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        var rect = scene.CreateObject("r").AddComponent<UiRect>();
        Quaternion start = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f), end = Quaternion.CreateFromYawPitchRoll(-1.2f, 0.3f, 0.2f);
        Color from = new(0.2f, 0.4f, 0.6f, 1f), to = new(1f, 0f, 0.2f, 0.5f);
        Color colour = from;
        o.Position = new Vector3(2f, -4f, 6f);
        o.Rotation = start;
        rect.AnchoredPosition = new Vector2(30f, -10f);
        TweenManager tweens = host.Engine.Tweens;
        Tween tween = kind switch
        {
            "value" => tweens.MoveY(o, 8f, 1.0),
            "vector" => tweens.Move(o, new Vector3(6f, 4f, -2f), 1.0),
            "rotation" => tweens.Rotate(o, end, 1.0),
            "anchor" => tweens.AnchorPos(rect, new Vector2(-10f, 30f), 1.0),
            _ => tweens.Color(null, () => colour, c => colour = c, to, 1.0),
        };

        tween.SetEase(Ease.Linear).Seek(tween.StartTime + 0.25);

        switch (kind)
        {
            case "value":
                Assert.Equal(-1f, o.Position.Y, 4);
                break;
            case "vector":
                Assert.Equal(new Vector3(3f, -2f, 4f), o.Position, (a, b) => Vector3.Distance(a, b) < 1e-4f);
                break;
            case "rotation":
                Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Slerp(start, end, 0.25f), o.Rotation)) > 0.99999f, $"{o.Rotation}");
                break;
            case "anchor":
                Assert.Equal(new Vector2(20f, 0f), rect.AnchoredPosition, (a, b) => Vector2.Distance(a, b) < 1e-4f);
                break;
            default:
                Assert.Equal(new Color(0.4f, 0.3f, 0.5f, 0.875f), colour, (a, b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A) < 1e-4f);
                break;
        }
    }

    [Fact]
    public void The_default_easing_is_out_quadratic()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        Tween t = host.Engine.Tweens.MoveY(o, 1f, 1.0);

        t.Seek(t.StartTime + 0.5);

        Assert.Equal(Ease.OutQuad, t.Ease);
        // Half way through, OutQuad gives 1 - (1 - 0.5)^2 = 0.75, where a linear tween would give
        // 0.5.
        Assert.Equal(0.75f, o.Position.Y, 5);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completion()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        bool completed = false;
        Tween t = host.Engine.Tweens.MoveX(o, 10f, 1.0).OnComplete(() => completed = true);
        host.RunFrames(30);
        // Read before Kill, so a kill that jumped to either end would be noticed. The range check
        // at the end shows that the tween really was under way.
        float where = o.Position.X;

        t.Kill();
        host.RunFrames(60);

        Assert.False(completed);
        Assert.Equal(TweenState.Killed, t.State);
        Assert.Equal(where, o.Position.X);
        Assert.InRange(where, 0.1f, 9.9f);
    }

    /// <summary>
    /// The target may vanish by itself, through its parent, or as a single component on an object
    /// that lives on. In each case the tween must end as Killed, with no completion and no error in
    /// the log.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void A_tween_on_a_destroyed_target_ends_silently(string what)
    {
        var (host, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        SceneObject o = scene.CreateObject("o", parent);
        var image = o.AddComponent<Image>();
        bool completed = false;
        Tween t = what == "component"
            ? host.Engine.Tweens.Fill(image, 0f, 0.5)
            : host.Engine.Tweens.MoveX(o, 10f, 0.5);
        t.OnComplete(() => completed = true);
        host.RunFrame();

        if (what == "component")
            host.Engine.Destroy(image);
        else
            host.Engine.Destroy(what == "parent" ? parent : o);
        // The tween lasts 30 frames, so 60 go well past the point where it would have completed.
        host.RunFrames(60);

        Assert.False(completed);
        Assert.Equal(TweenState.Killed, t.State);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Frame 1 only draws. In frame 2 the tween is created during Update and completes before that
    /// frame's draw. It must not complete inside MoveX, because OnComplete is attached only after
    /// that call returns.
    /// </summary>
    [Fact]
    public void Zero_duration_lands_and_completes_in_the_tween_slot_of_the_same_frame()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        var seen = new List<string>();
        o.AddComponent<Probe>(p => p.OnUpdateDo = _ =>
        {
            if (host.Engine.Clock.FrameCount == 2)
                host.Engine.Tweens.MoveX(o, 4f, 0).OnComplete(() => seen.Add($"done at {o.Position.X}"));
        });
        host.Engine.Drawing += () => seen.Add("draw");
        host.RunFrames(2);

        Assert.Equal(["draw", "done at 4", "draw"], seen);
    }

    /// <summary>
    /// At 60 frames per second 0.99 s is 59.4 frames, so "a" ends in frame 60 like the others.
    /// Sorting by end time would put it first, and sorting by name would give a, b, c.
    /// </summary>
    [Fact]
    public void Tweens_ending_in_the_same_frame_complete_in_creation_order()
    {
        var (host, scene) = World.Empty();
        var order = new List<string>();
        foreach (string name in new[] { "c", "a", "b" })
        {
            SceneObject o = scene.CreateObject(name);
            // "a" is a little shorter but still ends in the 60th frame.
            host.Engine.Tweens.MoveX(o, 1f, name == "a" ? 0.99 : 1.0).OnComplete(() => order.Add(name));
        }

        host.RunFrames(60);

        Assert.Equal(["c", "a", "b"], order);
    }

    /// <summary>
    /// The callback adds a tween while a finished one is being handled, so the tween list must
    /// tolerate that. Each takes about 6 frames, and 20 leave room for both.
    /// </summary>
    [Fact]
    public void A_completion_may_start_the_next_tween()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        host.Engine.Tweens.MoveX(o, 1f, 0.1).OnComplete(() => host.Engine.Tweens.MoveX(o, 3f, 0.1));

        host.RunFrames(20);

        Assert.Equal(3f, o.Position.X);
    }
}

public class EaseTests
{
    /// <summary>
    /// Reads the rows from the enum, so a newly added easing is tested at its ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_is_exactly_zero_and_one_at_its_ends_and_continuous_near_them(Ease ease)
    {
        Assert.Equal(0.0, Easing.Evaluate(ease, 0));
        Assert.Equal(1.0, Easing.Evaluate(ease, 1));
        // Input outside 0 to 1 is clamped, so a tween stepped past its duration gets the end
        // value.
        Assert.Equal(0.0, Easing.Evaluate(ease, -0.5));
        Assert.Equal(1.0, Easing.Evaluate(ease, 1.5));
        // A curve that special-cased its ends but jumped beside them would fail here. The range
        // reaches past 0 and 1 because some curves overshoot.
        Assert.InRange(Easing.Evaluate(ease, 1e-6), -1e-3, 1e-3);
        Assert.InRange(Easing.Evaluate(ease, 1 - 1e-6), 1 - 1e-3, 1 + 1e-3);
    }

    /// <summary>
    /// InOutQuart follows 8t^4 in its first half, so 0.25 gives 8/256 = 0.03125, and the second
    /// half mirrors it: 1 - 0.03125 = 0.96875 at 0.75. OutCubic at 0.5 is 1 - 0.5^3 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutQuart, 0.25, 0.03125)]
    [InlineData(Ease.InOutQuart, 0.5, 0.5)]
    [InlineData(Ease.InOutQuart, 0.75, 0.96875)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    public void Curves_have_their_textbook_values(Ease ease, double t, double expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 9);
    }
}
