namespace Topple.Game;

/// <summary>How far a proof has come: the placements played so far and a rough share of the search done.</summary>
public readonly record struct ProofProgress(int Tried, float Done);
