namespace Topple.Desktop.Rendering;

/// <summary>The player's quality setting: the host's own judgement, or a level held whatever the frame time.</summary>
internal enum QualityChoice
{
    /// <summary>Steps down while frames run late and back up when there is room.</summary>
    Automatic,

    /// <summary>Always <see cref="QualityLevel.High"/>.</summary>
    High,

    /// <summary>Always <see cref="QualityLevel.Low"/>.</summary>
    Low,
}
