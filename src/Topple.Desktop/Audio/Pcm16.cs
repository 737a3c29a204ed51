namespace Topple.Desktop.Audio;

/// <summary>Float samples in -1..1 to signed 16-bit PCM, as raylib's wave loader takes them.</summary>
internal static class Pcm16
{
    public static short[] FromFloat(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // A synthesiser bug must not turn into a loud click: out-of-range clips, NaN is silence.
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }

        return pcm;
    }
}
