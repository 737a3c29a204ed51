/*
 * Checks how pointer and key input appears to game code frame by frame. Input arrives in two ways:
 * script calls such as Press change the state at once, while queued events are handed out by
 * BeginQueuedFrame at the start of a frame. In both cases the state is read before RunFrame, since
 * running the frame ends the one-frame signals for press and release. A last test covers the
 * screen's safe area.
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

        // The first delta is (10, 10) because the pointer starts at (0, 0). The later drag to (25,
        // 5) gives (15, -5), and the release frame still counts one touch.
        Frame(() => input.Press(new Vector2(10, 10)));
        Frame(() => { });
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
        // A release and a new press with no frame between them still show as a fresh press.
        input.ReleaseKey(Key.Return);
        input.PressKey(Key.Return);
        Assert.True(input.GetKeyDown(Key.Return));
    }

    /// <summary>
    /// The second string gives both the expected states and, by its number of parts, how many
    /// frames to run. In the third case the moves before the press fold into the press frame at
    /// 6,6, the move to 20,20 shows as held, and the release waits for a third frame. A pointer
    /// event and a key event can share a frame, as the fifth case shows.
    /// </summary>
    [Theory]
    // what reached the window between two frames; what each following frame sees
    [InlineData("down 10,10; up 10,10", "down 10,10 | up 10,10 | - 10,10")]
    [InlineData("down 1,1; up 1,1; down 2,2; up 2,2; down 3,3; up 3,3", "down 1,1 | up 1,1 | down 2,2 | up 2,2 | down 3,3 | up 3,3 | - 3,3")]
    [InlineData("move 5,5; move 6,6; down 6,6; move 20,20; up 20,20", "down 6,6 | held 20,20 | up 20,20")]
    [InlineData("key Return; unkey Return; key Return; unkey Return", "- 0,0 Return | - 0,0 | - 0,0 Return | - 0,0")]
    [InlineData("down 4,4; key Return; up 4,4; unkey Return", "down 4,4 Return | up 4,4 | - 4,4")]
    [InlineData("", "- 0,0")]
    public void Queued_events_reach_the_frames_in_order_one_press_or_release_a_frame(string events, string frames)
    {
        var (host, _) = World.Empty();
        InputState input = host.Engine.Input;
        foreach (string e in events.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            input.Enqueue(Parse(e));

        var seen = new List<string>();
        foreach (string _ in frames.Split('|'))
        {
            input.BeginQueuedFrame();
            // Down must be tested before held, because both are true in the frame of a press.
            string pointer = input.PointerDown ? "down" : input.PointerUp ? "up" : input.PointerHeld ? "held" : "-";
            seen.Add($"{pointer} {input.PointerPosition.X},{input.PointerPosition.Y}{(input.GetKeyDown(Key.Return) ? " Return" : "")}");
            host.RunFrame();
        }

        Assert.Equal(frames, string.Join(" | ", seen));
        // An event still queued would mean that the expected frames were too few. The key check
        // holds for each case, since every key press in the data has its release.
        Assert.Equal(0, input.QueuedEvents);
        Assert.False(input.GetKey(Key.Return));
    }

    /// <summary>
    /// Turns "key Return" into a key event and "down 10,10" into a pointer event at that point. Any
    /// other first word with a point, such as "move", becomes a move.
    /// </summary>
    private static InputEvent Parse(string e)
    {
        string[] parts = e.Split(' ');
        if (parts[0] is "key" or "unkey")
        {
            Key key = Enum.Parse<Key>(parts[1]);
            return parts[0] == "key" ? InputEvent.KeyPress(key) : InputEvent.KeyRelease(key);
        }

        float[] xy = [.. parts[1].Split(',').Select(float.Parse)];
        var at = new Vector2(xy[0], xy[1]);
        return parts[0] switch
        {
            "down" => InputEvent.Down(at),
            "up" => InputEvent.Up(at),
            _ => InputEvent.Move(at),
        };
    }

    /// <summary>
    /// Until it is set, the safe area follows the window's size. Once set it is kept as given, so
    /// widening the window to 400 leaves its width at 300.
    /// </summary>
    [Fact]
    public void The_safe_area_is_the_whole_window_unless_a_host_says_otherwise()
    {
        var screen = new Screen { Width = 300, Height = 600 };
        Assert.Equal(new ScreenArea(0, 0, 300, 600), screen.SafeArea);

        screen.SafeArea = new ScreenArea(0, 40, 300, 520);
        screen.Width = 400;
        Assert.Equal(new ScreenArea(0, 40, 300, 520), screen.SafeArea);
    }
}
