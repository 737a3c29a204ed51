namespace Topple.Desktop.Input;

/// <summary>
/// Sees each press and release of the left mouse button as the system delivers it, beside the windowing library,
/// which keeps only the button's state at each poll.
/// </summary>
internal interface IPointerButtonTap : IDisposable
{
    /// <summary>Whether it sees only what reaches the game's window; otherwise it sees the button wherever the
    /// pointer is, and the window's focus and pointer tell whether a click was the window's.</summary>
    bool WindowOnly { get; }

    /// <summary>Adds what it saw since the last call, in order (true a press, false a release), to
    /// <paramref name="into"/>. Call it right after the window's events are polled: everything the windowing
    /// library had by then, it has too.</summary>
    void Drain(List<bool> into);
}
