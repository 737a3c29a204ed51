namespace Topple.Game;

/// <summary>A level's fixed win-share samples, one a building, played a part at a time: a generated attempt that is
/// plainly off its plan after a part is put aside without playing the rest, and the rest is played only if it is
/// needed after all. The shares come out the same however the sample is cut up.</summary>
public interface IShareSample
{
    /// <summary>Each building's share as far as its sample is played.</summary>
    IReadOnlyList<ShareBounds> Bounds { get; }

    /// <summary>Plays the next part of every building's sample that is not played yet.</summary>
    void PlayMore();

    /// <summary>Plays what is left of every building's sample.</summary>
    void PlayRest();
}
