/*
 * Scripts pointer and key input and checks the state the engine reports for each frame, then how
 * the screen's safe area is derived. Input is changed before a frame runs and read before
 * RunFrame, which ends the one-frame flags.
 */
using System.Numerics;

namespace Topple.Engine.Tests;

public class InputTests
{
    [Fact]
    public void A_scripted_press_drag_and_release_give_the_touch_phases_a_finger_would()
    {
        var (host, _) = World.Empty();
        InputState input = host.Engine.Input;
        var seen = new List<(bool Down, bool Held, bool Up, int Touches, TouchPhase Phase, Vector2 Delta)>();
        void Frame(Action script)
        {
            script();
            seen.Add((input.PointerDown, input.PointerHeld, input.PointerUp, input.TouchCount, input.FirstTouchPhase, input.FirstTouchDelta));
            host.RunFrame();
        }

        // The first touch has no earlier position, so its delta is the full (10, 10), as if it
        // came from the origin.
        Frame(() => input.Press(new Vector2(10, 10)));
        Frame(() => { });
        // The delta is the new position minus the last: (25 - 10, 5 - 10) = (15, -5).
        Frame(() => input.Drag(new Vector2(25, 5)));
        Frame(() => input.Release());
        Frame(() => { });

        Assert.Equal(
        [
            (true, true, false, 1, TouchPhase.Began, new Vector2(10, 10)),
            (false, true, false, 1, TouchPhase.Stationary, Vector2.Zero),
            (false, true, false, 1, TouchPhase.Moved, new Vector2(15, -5)),
            (false, false, true, 1, TouchPhase.Ended, Vector2.Zero),
            (false, false, false, 0, TouchPhase.None, Vector2.Zero),
        ], seen);
    }

    [Fact]
    public void A_key_press_shows_for_one_frame_while_the_key_stays_held()
    {
        var (host, _) = World.Empty();
        InputState input = host.Engine.Input;

        input.PressKey(Key.Return);
        Assert.True(input.GetKeyDown(Key.Return));
        host.RunFrame();

        Assert.False(input.GetKeyDown(Key.Return));
        Assert.True(input.GetKey(Key.Return));
        // Release and press within one frame count as a new press, even though no frame saw the
        // key up.
        input.ReleaseKey(Key.Return);
        input.PressKey(Key.Return);
        Assert.True(input.GetKeyDown(Key.Return));
    }

    [Fact]
    public void The_safe_area_is_the_whole_window_unless_a_host_says_otherwise()
    {
        var screen = new Screen { Width = 300, Height = 600 };
        Assert.Equal(new ScreenArea(0, 0, 300, 600), screen.SafeArea);

        screen.SafeArea = new ScreenArea(0, 40, 300, 520);
        // Once set, the area no longer follows the window: it stays 300 wide when the window
        // becomes 400.
        screen.Width = 400;
        Assert.Equal(new ScreenArea(0, 40, 300, 520), screen.SafeArea);
    }
}
