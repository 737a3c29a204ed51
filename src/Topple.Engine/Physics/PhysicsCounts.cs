namespace Topple.Engine;

/// <summary>Counts of a <see cref="PhysicsWorld"/>: objects it tracks, bodies in the simulation, bodies and shapes
/// of the physics engine, its islands, and the entries of its working lists.</summary>
public readonly record struct PhysicsCounts(int Tracked, int Live, int EngineBodies, int EngineShapes, int Islands, int WorkingEntries);
