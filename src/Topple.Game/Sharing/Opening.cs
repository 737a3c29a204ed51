namespace Topple.Game;

/// <summary>
/// A level on its way to be played outside the run: refused at once (<see cref="Problem"/>), ready at once
/// (<see cref="Ready"/>), or proven first (<see cref="Start"/>, then <see cref="Proven"/> makes the level to play).
/// </summary>
/// <param name="Title">Shown while it opens.</param>
/// <param name="ReturnScene">Where the back button goes.</param>
public sealed record Opening(string Title, string ReturnScene)
{
    public string? Problem { get; init; }

    public SideLevel? Ready { get; init; }

    public Func<ProofJob>? Start { get; init; }

    /// <summary>Turns a won proof into the level to play (keeping it on the way); null refuses it after all.</summary>
    public Func<ProofJob, SideLevel?>? Proven { get; init; }
}
