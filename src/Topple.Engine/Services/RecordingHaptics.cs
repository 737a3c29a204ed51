namespace Topple.Engine;

/// <summary>Counts pulses; the desktop has no vibration motor.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<int> Pulses { get; } = [];

    public void Pulse(int milliseconds) => Pulses.Add(milliseconds);
}
