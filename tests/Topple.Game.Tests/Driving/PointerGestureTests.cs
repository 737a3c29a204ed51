/*
 * Checks the pointer frames that PointerGesture.Drag yields, comparing position and held flag
 * while the tests' callbacks move the target, withhold it or report that nothing was grabbed.
 */
using System.Numerics;

namespace Topple.Game.Tests.Driving;

public sealed class PointerGestureTests
{
    private static readonly Vector2 From = new(10, 20);
    private static readonly Vector2 To = new(110, 220);

    [Fact]
    public void A_quick_drag_is_press_move_release_and_asks_for_the_target_at_each_frame()
    {
        Vector2 target = To;
        var frames = new List<PointerFrame>();
        // The frames must be consumed one at a time: each change of target has to happen before
        // Drag computes the next frame.
        foreach (PointerFrame f in PointerGesture.Drag(() => From, () => target))
        {
            frames.Add(f);
            target += new Vector2(1, 0); // the scene moves under the gesture after every frame
        }

        Assert.Equal([new(From, true), new(To + new Vector2(1, 0), true), new(To + new Vector2(2, 0), false)], frames);
    }

    [Fact]
    public void A_slow_drag_eases_out_of_the_press_rests_on_the_target_and_keeps_its_last_target_when_it_has_none()
    {
        int asked = 0;
        // Only the first two requests get a target; later ones get null, yet the gesture must
        // still arrive.
        List<PointerFrame> frames = [.. PointerGesture.Drag(() => From, () => ++asked <= 2 ? To : null, travelFrames: 4, holdFrames: 2)];

        Assert.Equal(1 + 4 + 2 + 1, frames.Count);
        Assert.Equal(new PointerFrame(From, true), frames[0]);
        float[] along = [.. frames.Skip(1).Take(4).Select(f => Vector2.Distance(From, f.Position) / Vector2.Distance(From, To))];
        // An even pace would cover 0.25 in the first of four steps, so less than that shows the
        // slow start.
        Assert.True(along[0] < 0.25f && along[1] < along[2] && along[3] == 1f, string.Join(", ", along));
        Assert.All(frames.Skip(1).SkipLast(1), f => Assert.True(f.Held));
        Assert.Equal([new(To, true), new(To, true), new(To, false)], frames[^3..]);
    }

    [Fact]
    public void A_drag_that_took_nothing_lets_go_where_it_pressed()
    {
        List<PointerFrame> frames = [.. PointerGesture.Drag(() => From, () => To, travelFrames: 5, grabbed: () => false)];

        Assert.Equal([new(From, true), new(From, false)], frames);
    }
}
