namespace Topple.Game;

/// <summary>The system clipboard as the host offers it; a host without one leaves <see cref="Writer"/> unset.</summary>
public sealed class Clipboard
{
    public Action<string>? Writer { get; init; }

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is none.</summary>
    public bool Write(string text)
    {
        if (Writer == null)
            return false;
        Writer(text);
        return true;
    }
}
