namespace Topple.Game;

/// <summary>Why an edit was refused, and the control it came from, so the reason is shown beside it.</summary>
public sealed record EditRefusal(string Control, string Reason);
