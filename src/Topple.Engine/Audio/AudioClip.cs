/*
 * Carries generated sound data, sharing the caller's sample array uncopied.
 */
namespace Topple.Engine;

/// <summary>Mono PCM samples in -1..1 made in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    /// <summary>
    /// A rate of 0 yields 0; 22050 samples at 44100 give 0.5.
    /// </summary>
    public double LengthSeconds => SampleRate == 0 ? 0 : (double)Samples.Length / SampleRate;
}
