namespace Topple.Engine;

/// <summary>A short vibration; on the desktop a recorded no-op.</summary>
public interface IHaptics
{
    void Pulse(int milliseconds);
}
