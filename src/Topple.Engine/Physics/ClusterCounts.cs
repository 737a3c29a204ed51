namespace Topple.Engine;

/// <summary>Clusters of a <see cref="PhysicsWorld"/>: those moving now, those frozen at rest, the fragments they all
/// carry, and since the engine started the clusters made, split by a hard hit, and come to rest; and the boxes the
/// clusters are made of now (fragments that fill a block between them are one box).</summary>
public readonly record struct ClusterCounts(int Moving, int Resting, int Fragments, long Formed, long Split, long Rested, int Boxes);
