namespace Topple.Game;

/// <summary>Result of the network's initialisation.</summary>
public sealed record InitializationStatus(bool Ready, string Description);
