using System.Numerics;

namespace Topple.Game;

/// <summary>
/// The pointer gestures a player makes, one <see cref="PointerFrame"/> per frame. Positions are asked for as the
/// gesture goes, after the frame before it has run, so a gesture follows a scene that changes under it. The
/// headless driver runs one frame per pointer frame; the attract mode hands them to its host one frame at a time.
/// </summary>
public static class PointerGesture
{
    /// <summary>Press in one frame and let go in the next, at <paramref name="at"/>.</summary>
    public static IEnumerable<PointerFrame> Tap(Vector2 at)
    {
        yield return new PointerFrame(at, true);
        yield return new PointerFrame(at, false);
    }

    /// <summary>
    /// Press at <paramref name="from"/>, carry the pointer to <paramref name="to"/> over
    /// <paramref name="travelFrames"/> frames (eased, so it starts and ends slowly), rest there for
    /// <paramref name="holdFrames"/> frames and let go. With one travel frame and no rest it is the three frames of
    /// a quick finger: press, move, release. <paramref name="to"/> is asked each frame, and its last answer stands
    /// when it has none. When <paramref name="grabbed"/> says after the press that nothing was taken, the pointer
    /// lets go where it pressed and the gesture ends there.
    /// </summary>
    public static IEnumerable<PointerFrame> Drag(Func<Vector2> from, Func<Vector2?> to, int travelFrames = 1, int holdFrames = 0,
        Func<bool>? grabbed = null)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        ArgumentOutOfRangeException.ThrowIfLessThan(travelFrames, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(holdFrames);
        Vector2 start = from();
        yield return new PointerFrame(start, true);
        if (grabbed != null && !grabbed())
        {
            yield return new PointerFrame(start, false);
            yield break;
        }

        Vector2 end = start;
        for (int frame = 1; frame <= travelFrames; frame++)
        {
            if (to() is { } target)
                end = target;
            float u = (float)frame / travelFrames;
            yield return new PointerFrame(frame == travelFrames ? end : Vector2.Lerp(start, end, u * u * (3 - 2 * u)), true);
        }

        for (int i = 0; i < holdFrames; i++)
            yield return new PointerFrame(end, true);
        if (to() is { } last)
            end = last;
        yield return new PointerFrame(end, false);
    }

    /// <summary>
    /// Turns the view by <paramref name="pixels"/> of horizontal drag across empty space, as a player swipes it: in
    /// swipes of at most <see cref="OrbitReach.SwipePixels"/>, each pressed where <paramref name="from"/> says for a
    /// swipe of that length, carried over <paramref name="framesPerSwipe"/> frames and let go. No empty place, no turn.
    /// </summary>
    public static IEnumerable<PointerFrame> Orbit(int pixels, Func<int, Vector2?> from, int framesPerSwipe = 10)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSwipe, 1);
        while (pixels != 0)
        {
            int swipe = Math.Clamp(pixels, -OrbitReach.SwipePixels, OrbitReach.SwipePixels);
            if (from(swipe) is not { } start)
                yield break;
            yield return new PointerFrame(start, true);
            for (int k = 1; k <= framesPerSwipe; k++)
                yield return new PointerFrame(start + new Vector2(swipe * k / (float)framesPerSwipe, 0), true);
            yield return new PointerFrame(start + new Vector2(swipe, 0), false);
            pixels -= swipe;
        }
    }
}
