namespace Topple.Game;

/// <summary>A banner size in device-independent units.</summary>
public sealed record AdSize(int Width, int Height);
