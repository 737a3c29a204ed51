/*
 * Checks the synthesised sound effects by measuring their samples instead of comparing them with
 * stored audio. Most tests take the catalogue from SoundSynth.CreateCatalogue and judge each clip
 * on level, fades, length or identity; others ask SoundSynth.Synthesise for a sound by name. The
 * loudness and brightness tests rest on three private measures: a sliding-window level in decibels
 * and two energy shares taken through a simple low-pass filter. No state passes between the tests
 * except the fixed list of expected names.
 */
namespace Topple.Game.Tests.Presentation;

public sealed class SoundSynthTests
{
    /// <summary>
    /// The expected names are spelled out by hand, so a sound added to or dropped from the
    /// catalogue fails the first test until this list is changed too.
    /// </summary>
    private static readonly string[] GameSoundNames = ["BombClick", "BombPlant", "Fire", "Demolish", "Healing", "Purchase", "ShopClick", "Star"];

    [Fact]
    public void Catalogue_holds_every_sound_the_game_names_once()
    {
        Sounds[] catalogue = SoundSynth.CreateCatalogue();

        // Sorting both sides makes catalogue order irrelevant while still catching a missing,
        // extra or duplicated name, because the sequences are compared element by element.
        Assert.Equal(GameSoundNames.Order(), catalogue.Select(s => s.Name).Order());
        Assert.All(catalogue, s => Assert.Equal(s.Name, s.clip!.Name));
    }

    [Fact]
    public void Every_clip_is_audible_unclipped_and_fades_at_both_ends()
    {
        foreach (Sounds s in SoundSynth.CreateCatalogue())
        {
            float[] samples = s.clip!.Samples;
            Assert.Equal(SoundSynth.SampleRate, s.clip.SampleRate);
            Assert.All(samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{s.Name}: sample {v}"));

            float peak = samples.Max(MathF.Abs);
            double rms = Math.Sqrt(samples.Average(v => (double)v * v));
            // The lower bound catches a clip that is too quiet at its peak; the 1e-4 on the upper
            // bound leaves room for float rounding in the scaling to PeakLevel.
            Assert.InRange(peak, 0.8f, SoundSynth.PeakLevel + 1e-4f);
            // A single spike could satisfy the peak check alone, so the average energy over the
            // whole clip must be above a floor as well.
            Assert.True(rms > 0.02, $"{s.Name} is nearly silent (rms {rms})");
            Assert.True(MathF.Abs(samples[0]) < 1e-3f && MathF.Abs(samples[^1]) < 1e-3f, $"{s.Name} starts or ends with a click");
        }
    }

    [Fact]
    public void Every_clip_rises_from_silence_and_sinks_back_to_it_without_a_step()
    {
        // Well inside the fades: a clip that starts or stops abruptly is already near full level here.
        int head = SoundSynth.SampleRate * 3 / 10000;
        int tail = SoundSynth.SampleRate / 1000;
        // Guards the test's own windows: 0.3 ms must be under a quarter of the fade-in and 1 ms
        // under a quarter of the fade-out. Shortening FadeInSeconds to 1.2 ms or FadeOutSeconds to
        // 4 ms would fail here, before the level limits below lose their meaning.
        Assert.True(head < SoundSynth.FadeInSeconds * SoundSynth.SampleRate / 4 && tail < SoundSynth.FadeOutSeconds * SoundSynth.SampleRate / 4);

        foreach (Sounds s in SoundSynth.CreateCatalogue())
        {
            float[] x = s.clip!.Samples;
            Assert.True(MathF.Abs(x[0]) < 1e-6f && MathF.Abs(x[^1]) < 1e-6f, $"{s.Name} does not start and end at silence");
            Assert.True(x[..head].Max(MathF.Abs) < 0.05f * SoundSynth.PeakLevel, $"{s.Name} jumps in");
            Assert.True(x[^tail..].Max(MathF.Abs) < 0.05f * SoundSynth.PeakLevel, $"{s.Name} is cut off");
        }
    }

    [Theory]
    [InlineData("BombClick", 0.02, 0.2)]
    [InlineData("BombPlant", 0.1, 0.6)]
    [InlineData("Fire", 0.8, 2.0)]
    [InlineData("Demolish", 1.5, 3.0)]
    [InlineData("Healing", 0.6, 2.0)]
    [InlineData("Purchase", 0.3, 1.2)]
    [InlineData("ShopClick", 0.02, 0.3)]
    [InlineData("Star", 0.2, 1.0)]
    public void Clips_have_the_length_of_their_kind(string name, double minSeconds, double maxSeconds)
    {
        // Single throws when the name is missing or appears twice, so a bad catalogue fails here
        // and not on the length.
        Sounds s = SoundSynth.CreateCatalogue().Single(e => e.Name == name);

        Assert.InRange(s.clip!.LengthSeconds, minSeconds, maxSeconds);
    }

    [Fact]
    public void At_their_volumes_no_clip_outshouts_another_by_more_than_the_mix_allows_and_the_blast_is_loudest()
    {
        // Playback volume multiplies the samples, which in decibels is an addition: a volume of
        // 0.5 lowers a clip by about 6 dB. A volume of zero would give minus infinity and so break
        // the spread limit below.
        Dictionary<string, double> level = SoundSynth.CreateCatalogue().ToDictionary(s => s.Name, s => LoudestTenthDb(s.clip!.Samples) + 20 * Math.Log10(s.Volume));

        double spread = level.Values.Max() - level.Values.Min();
        Assert.True(spread <= SoundSynth.MixSpreadDb, $"the mix spans {spread:F1} dB: {string.Join(", ", level.Select(l => $"{l.Key} {l.Value:F1}"))}");
        Assert.Equal("Fire", level.MaxBy(l => l.Value).Key);
    }

    [Fact]
    public void The_blast_has_a_low_body_under_a_bright_crack()
    {
        // The slices below need at least 0.4 s of samples and throw on a shorter clip; the length
        // test holds Fire to 0.8 s or more.
        float[] fire = SoundSynth.Synthesise("Fire").Samples;
        int crack = SoundSynth.SampleRate * 30 / 1000;
        int body = SoundSynth.SampleRate * 400 / 1000;

        Assert.True(LowShare(fire[..body]) > 0.5, $"only {LowShare(fire[..body]):P0} of the first 0.4 s lies below 150 Hz");
        // The first 30 ms are compared with the stretch from 30 ms to 400 ms, leaving the crack
        // out of the second share so that it can't raise the figure it is measured against.
        Assert.True(HighShare(fire[..crack]) > 3 * HighShare(fire[crack..body]), "the first instant is no brighter than what follows");
    }

    /// <summary>RMS of the loudest 100 ms of a clip, in decibels of full scale.</summary>
    private static double LoudestTenthDb(float[] x)
    {
        // A clip shorter than 100 ms is averaged over its own length, so short clicks aren't
        // diluted with silence that isn't there.
        int window = Math.Min(x.Length, SoundSynth.SampleRate / 10);
        double sum = 0, best = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Keeps a running sum of squares: each sample enters once and leaves when it is a full
            // window old, so the cost stays linear in the clip length. Doubles keep the rounding
            // left by the repeated subtraction small.
            sum += (double)x[i] * x[i];
            if (i >= window)
                sum -= (double)x[i - window] * x[i - window];
            // Means count only from the first full window. With a window of 4 that is index 3,
            // when samples 0 to 3 have been added.
            if (i >= window - 1)
                best = Math.Max(best, sum / window);
        }

        // The factor is 10, not 20, because best is a mean of squares: a steady full-scale sine
        // has 0.5 there and gives about -3 dB.
        return 10 * Math.Log10(best);
    }

    private static double LowShare(float[] x)
    {
        // Smoothing factor of a one-pole low-pass at 150 Hz; at 48000 samples a second it would be
        // about 0.019. The slope is gentle, so the result is a weighted share and not a sharp cut
        // at 150 Hz. An all-zero input gives NaN, which fails the comparisons made with it.
        double a = 1 - Math.Exp(-2 * Math.PI * 150 / SoundSynth.SampleRate), y = 0, low = 0, all = 0;
        foreach (float v in x)
        {
            y += a * (v - y);
            low += y * y;
            all += (double)v * v;
        }

        return low / all;
    }

    private static double HighShare(float[] x)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * 3000 / SoundSynth.SampleRate), y = 0, high = 0, all = 0;
        foreach (float v in x)
        {
            y += a * (v - y);
            // What the low-pass at 3000 Hz leaves behind counts as the high part. The filter is
            // updated first, so the remainder is taken against the new y.
            high += (v - y) * (v - y);
            all += (double)v * v;
        }

        return high / all;
    }

    [Fact]
    public void Synthesis_is_deterministic_and_the_catalogue_shares_one_set_of_clips()
    {
        Sounds[] first = SoundSynth.CreateCatalogue();
        Sounds[] second = SoundSynth.CreateCatalogue();

        // Each call must build new entries while the clips inside them are the same objects, so
        // changing an entry, such as its volume, leaves other catalogues alone, but writing to a
        // clip's samples would reach them all.
        Assert.NotSame(first[0], second[0]);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Same(first[i].clip, second[i].clip);
            // Compared float for float with no tolerance, so any variation between syntheses
            // shows.
            Assert.Equal(SoundSynth.Synthesise(first[i].Name).Samples, first[i].clip!.Samples);
        }
    }

    [Fact]
    public void An_unknown_sound_name_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Synthesise("Boom"));

        Assert.Contains("'Boom'", e.Message, StringComparison.Ordinal);
    }
}
