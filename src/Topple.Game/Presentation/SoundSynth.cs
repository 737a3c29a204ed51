using Topple.Engine;

namespace Topple.Game;

/// <summary>The game's sounds, synthesised at start-up: no audio files ship with the game.</summary>
/// <remarks>
/// Every clip is float mono PCM at <see cref="SampleRate"/>, built from sines, seeded noise and one-pole filters,
/// so the same build always produces the same samples. Peaks are normalised below full scale and both ends fade,
/// so nothing clips or clicks when a source starts or stops.
/// </remarks>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Peak level every clip is normalised to (about -1 dBFS), leaving headroom for the mixer.</summary>
    public const float PeakLevel = 0.89f;

    /// <summary>Every clip rises from silence over this long and sinks back over <see cref="FadeOutSeconds"/>, so
    /// a start or a cut-off never clicks.</summary>
    public const float FadeInSeconds = 0.003f;

    public const float FadeOutSeconds = 0.015f;

    /// <summary>
    /// The mix: at its catalogue volume, the loudest tenth of a second of any clip lies within this many decibels
    /// of every other's, and the explosion is the loudest of them all.
    /// </summary>
    public const double MixSpreadDb = 9.0;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The names of the game's sounds, in catalogue order.</summary>
    public static IReadOnlyList<string> Names { get; } = ["BombClick", "BombPlant", "Fire", "Demolish", "Healing", "Purchase", "ShopClick", StarReveal.SoundName];

    // Clips are immutable once made, so every level scene shares one set instead of synthesising on each load.
    private static readonly Lazy<AudioClip[]> Clips = new(() => [.. Names.Select(Synthesise)]);

    /// <summary>The catalogue entries every level scene's <see cref="AudioManager"/> holds, with their clips.</summary>
    public static Sounds[] CreateCatalogue()
    {
        AudioClip[] clips = Clips.Value;
        return
        [
            Entry(clips[0], 1f),
            Entry(clips[1], 0.8f),
            Entry(clips[2], 1f),
            Entry(clips[3], 0.7f),
            Entry(clips[4], 0.7f),
            Entry(clips[5], 0.8f),
            Entry(clips[6], 0.8f),
            Entry(clips[7], 0.85f),
        ];
    }

    /// <summary>Makes the named clip afresh; the same name always gives the same samples.</summary>
    public static AudioClip Synthesise(string name)
    {
        float[] samples = name switch
        {
            "BombClick" => BombClick(),
            "BombPlant" => BombPlant(),
            "Fire" => Fire(),
            "Demolish" => Demolish(),
            "Healing" => Healing(),
            "Purchase" => Purchase(),
            "ShopClick" => ShopClick(),
            StarReveal.SoundName => Star(),
            _ => throw new ArgumentException($"No sound is synthesised under the name '{name}'.", nameof(name)),
        };
        return new AudioClip(name, Finish(samples), SampleRate);
    }

    private static Sounds Entry(AudioClip clip, float volume) => new()
    {
        Name = clip.Name,
        Volume = volume,
        Pintch = 1f,
        Loop = false,
        clip = clip,
    };

    /// <summary>A short bright tick for picking a bomb up.</summary>
    private static float[] BombClick()
    {
        float[] s = Buffer(0.06f);
        var noise = new Noise(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += TwoPi * (2400f - 9000f * t) / SampleRate;
            float body = MathF.Sin((float)phase) * MathF.Exp(-t / 0.012f);
            float tick = noise.Next() * MathF.Exp(-t / 0.002f) * 0.5f;
            s[i] = body + tick;
        }

        return s;
    }

    /// <summary>A soft low "thunk" for setting a bomb down on the building.</summary>
    private static float[] BombPlant()
    {
        float[] s = Buffer(0.3f);
        var noise = new Noise(23);
        var low = new LowPass(900f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float freq = 70f + 130f * MathF.Exp(-t / 0.03f);
            phase += TwoPi * freq / SampleRate;
            float thump = MathF.Sin((float)phase) * MathF.Exp(-t / 0.07f);
            float knock = low.Next(noise.Next()) * MathF.Exp(-t / 0.015f) * 0.8f;
            s[i] = thump + knock;
        }

        return s;
    }

    /// <summary>
    /// The explosion: a bright crack, a noise burst whose brightness falls away, and under it a low body that
    /// drops in pitch. The body is driven into soft saturation so its overtones carry it on small speakers too.
    /// </summary>
    private static float[] Fire()
    {
        float[] s = Buffer(1.4f);
        var noise = new Noise(37);
        var filter = new LowPass(6000f);
        var crackNoise = new Noise(29);
        var crackLow = new LowPass(2500f);
        var crackleNoise = new Noise(41);
        double body = 0, sub = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float white = crackNoise.Next();
            float crack = (white - crackLow.Next(white)) * MathF.Exp(-t / 0.012f) * 1.1f;
            filter.SetCutoff(250f + 5750f * MathF.Exp(-t / 0.12f));
            float burst = filter.Next(noise.Next()) * MathF.Exp(-t / 0.35f) * 1.3f;
            body += TwoPi * (46f + 40f * MathF.Exp(-t / 0.12f)) / SampleRate;
            float punch = MathF.Min(1f, t / 0.004f);
            float weight = MathF.Tanh(2.4f * MathF.Sin((float)body)) * 0.8f * MathF.Exp(-t / 0.34f) * punch;
            sub += TwoPi * (30f + 30f * MathF.Exp(-t / 0.1f)) / SampleRate;
            float thump = MathF.Sin((float)sub) * 0.55f * MathF.Exp(-t / 0.25f) * punch;
            float crackle = crackleNoise.Next();
            crackle = MathF.Abs(crackle) > 0.985f ? crackle * 0.5f * MathF.Exp(-t / 0.5f) : 0f;
            // A soft limiter: the first instant's peaks no longer set the level, so the blast as a whole is loud.
            s[i] = MathF.Tanh(1.2f * (crack + burst + weight + thump + crackle));
        }

        return s;
    }

    /// <summary>The long low rumble of a building coming down.</summary>
    private static float[] Demolish()
    {
        float[] s = Buffer(2.2f);
        var noise = new Noise(53);
        var first = new LowPass(420f);
        var second = new LowPass(420f);
        var wobbleNoise = new Noise(59);
        var wobble = new LowPass(6f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float attack = MathF.Min(1f, t / 0.15f);
            float release = MathF.Exp(-MathF.Max(0f, t - 0.6f) / 0.6f);
            float sway = 0.65f + 0.35f * Math.Clamp(wobble.Next(wobbleNoise.Next()) * 12f, -1f, 1f);
            float rumble = second.Next(first.Next(noise.Next())) * 4f * sway;
            phase += TwoPi * (46f + 4f * MathF.Sin(TwoPi * 0.7f * t)) / SampleRate;
            float groan = MathF.Sin((float)phase) * 0.35f;
            s[i] = (rumble + groan) * attack * release;
        }

        return s;
    }

    /// <summary>A rising arpeggio of soft sine notes with a light shimmer on top, for the reset.</summary>
    private static float[] Healing()
    {
        float[] s = Buffer(1.4f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float spacingSeconds = 0.12f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float sum = 0f;
            for (int n = 0; n < notes.Length; n++)
            {
                float local = t - n * spacingSeconds;
                if (local < 0f)
                    continue;
                float envelope = MathF.Min(1f, local / 0.01f) * MathF.Exp(-local / 0.4f);
                sum += (MathF.Sin(TwoPi * notes[n] * local) + 0.2f * MathF.Sin(TwoPi * notes[n] * 2f * local)) * envelope;
            }

            float shimmer = MathF.Sin(TwoPi * 2093f * t) * (0.5f + 0.5f * MathF.Sin(TwoPi * 9f * t))
                            * 0.12f * MathF.Min(1f, t / 0.3f) * MathF.Exp(-t / 0.6f);
            s[i] = sum + shimmer;
        }

        return s;
    }

    /// <summary>The "cha-ching" of a purchase: a metallic splash and two bright tones.</summary>
    private static float[] Purchase()
    {
        float[] s = Buffer(0.7f);
        var noise = new Noise(71);
        var low = new LowPass(3000f);
        const float secondOnsetSeconds = 0.09f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float white = noise.Next();
            float splash = (white - low.Next(white)) * MathF.Exp(-t / 0.03f) * 0.6f;
            float first = Bell(1318.5f, t, 0.12f);
            float second = t >= secondOnsetSeconds ? Bell(1975.5f, t - secondOnsetSeconds, 0.25f) : 0f;
            s[i] = splash + first + second;
        }

        return s;
    }

    /// <summary>A dull, muffled click for a refused purchase.</summary>
    private static float[] ShopClick()
    {
        float[] s = Buffer(0.14f);
        var noise = new Noise(83);
        var low = new LowPass(600f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += TwoPi * (150f + 90f * MathF.Exp(-t / 0.02f)) / SampleRate;
            float body = (MathF.Sin((float)phase) + 0.3f * MathF.Sin(3f * (float)phase)) * MathF.Exp(-t / 0.035f);
            float knock = low.Next(noise.Next()) * MathF.Exp(-t / 0.01f) * 0.7f;
            s[i] = body + knock;
        }

        return s;
    }

    /// <summary>A clear chime with a sparkle on top, for a star lighting up on the win panel.</summary>
    private static float[] Star()
    {
        float[] s = Buffer(0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float sparkle = MathF.Sin(TwoPi * 3135.9f * t) * MathF.Exp(-t / 0.05f) * 0.25f;
            s[i] = Bell(1567.98f, t, 0.18f) + Bell(2349.3f, t, 0.1f) * 0.5f + sparkle;
        }

        return s;
    }

    private static float Bell(float freq, float t, float decaySeconds)
    {
        float envelope = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / decaySeconds);
        return (MathF.Sin(TwoPi * freq * t) + 0.35f * MathF.Sin(TwoPi * freq * 2.01f * t)
                + 0.15f * MathF.Sin(TwoPi * freq * 3.02f * t)) * envelope * 0.6f;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Fades both ends and scales the peak to <see cref="PeakLevel"/>.</summary>
    private static float[] Finish(float[] s)
    {
        int fadeIn = Math.Min(s.Length / 2, (int)(FadeInSeconds * SampleRate));
        int fadeOut = Math.Min(s.Length / 2, (int)(FadeOutSeconds * SampleRate));
        for (int i = 0; i < fadeIn; i++)
            s[i] *= RaisedCosine((float)i / fadeIn);
        for (int i = 0; i < fadeOut; i++)
            s[s.Length - 1 - i] *= RaisedCosine((float)i / fadeOut);

        float peak = 0f;
        foreach (float v in s)
            peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
        {
            float gain = PeakLevel / peak;
            for (int i = 0; i < s.Length; i++)
                s[i] *= gain;
        }

        return s;
    }

    // 0 at x = 0 rising smoothly to 1 at x = 1.
    private static float RaisedCosine(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    /// <summary>White noise in -1..1 from a fixed seed (xorshift), so every start-up makes the same clip.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed * 2654435761u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private struct LowPass
    {
        private float alpha;
        private float y;

        public LowPass(float cutoffHz)
        {
            alpha = 0f;
            y = 0f;
            SetCutoff(cutoffHz);
        }

        public void SetCutoff(float cutoffHz) => alpha = 1f - MathF.Exp(-TwoPi * cutoffHz / SampleRate);

        public float Next(float x)
        {
            y += alpha * (x - y);
            return y;
        }
    }
}
