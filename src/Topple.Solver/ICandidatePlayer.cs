using System.Numerics;

namespace Topple.Solver;

/// <summary>Plays candidate placements of one building and reports what the game made of each.</summary>
public interface ICandidatePlayer
{
    /// <summary>The spots where a dragged bomb snaps to the building, in a fixed order.</summary>
    List<Vector3> FindSpots(BuildingJob job);

    /// <summary>Plays every candidate (bomb spots in firing order); result i belongs to candidate i, whoever played it.</summary>
    PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates);

    /// <summary>Whether several threads may call at once (each building of a level searched on its own thread);
    /// false for a player that holds the game's process-wide state while it plays.</summary>
    bool PlaysConcurrently => false;
}
