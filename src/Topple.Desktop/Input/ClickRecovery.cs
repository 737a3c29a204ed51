namespace Topple.Desktop.Input;

/// <summary>
/// Squares what raylib reports of the left button after a poll of the window's events with the presses and
/// releases a platform tap saw meanwhile. raylib keeps only the button's state, so a press and a release that
/// both came within one poll leave no trace there; the tap still saw them, and this hands them on as a click.
/// raylib stays the judge of the button's state: the tap only adds whole press-release pairs, and only pairs the
/// window would have had (it had the focus and the pointer) and that came close enough together for raylib to
/// have merged them (a long press the window never had, such as a drag that moves the window, is not a click).
/// </summary>
internal sealed class ClickRecovery(bool down)
{
    private readonly List<Seen> pending = [];
    private long polls;

    /// <summary>The button's state as queued so far.</summary>
    public bool Down { get; private set; } = down;

    /// <summary>One poll: <paramref name="raylibDown"/> is raylib's state of the button after it,
    /// <paramref name="tapped"/> what the tap saw since the poll before (true a press, false a release, in order),
    /// <paramref name="trusted"/> whether a click now would be the window's. Adds the presses (true) and releases
    /// (false) to queue, in order, to <paramref name="changes"/>.</summary>
    public void Poll(bool raylibDown, IReadOnlyList<bool> tapped, bool trusted, List<bool> changes)
    {
        polls++;
        foreach (bool press in tapped)
        {
            // A press of a button already down (a second mouse, or one the tap saw late) changes nothing.
            if (press != (pending.Count > 0 ? pending[^1].Press : Down))
                pending.Add(new Seen(press, trusted, polls));
        }

        bool change = raylibDown != Down;
        if (change && pending.Count == 0)
        {
            // A change the tap did not see (a touch screen's pointer, say): raylib's own.
            changes.Add(raylibDown);
            Down = raylibDown;
            return;
        }

        // The pending ones alternate from Down: an odd count ends the other way. Where the count does not fit
        // raylib's state, the last one reached the tap before raylib, which will report it after the next poll.
        int take = pending.Count % 2 == (change ? 1 : 0) ? pending.Count : pending.Count - 1;
        int pairsEnd = change ? take - 1 : take;
        for (int i = 0; i + 1 < pairsEnd; i += 2)
        {
            (Seen press, Seen release) = (pending[i], pending[i + 1]);
            if (press.Trusted && release.Trusted && release.Poll - press.Poll <= 1)
                changes.AddRange([true, false]);
        }

        if (change)
            changes.Add(raylibDown);
        pending.RemoveRange(0, take);
        Down = raylibDown;
    }

    private readonly record struct Seen(bool Press, bool Trusted, long Poll);
}
