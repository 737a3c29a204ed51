namespace Topple.Engine;

/// <summary>Clusters of a <see cref="PhysicsWorld"/>: those moving now and the fragments they carry, and since the
/// engine started the clusters made, split by a hard hit or by game code, and come to rest.</summary>
public readonly record struct ClusterCounts(int Moving, int Fragments, long Formed, long Split, long Rested);
