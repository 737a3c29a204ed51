namespace Topple.Game.Tests.Presentation;

public sealed class SoundSynthTests
{
    private static readonly string[] GameSoundNames = ["BombClick", "BombPlant", "Fire", "Demolish", "Healing", "Purchase", "ShopClick"];

    [Fact]
    public void Catalogue_holds_every_sound_the_game_names_once()
    {
        Sounds[] catalogue = SoundSynth.CreateCatalogue();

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
            Assert.InRange(peak, 0.8f, SoundSynth.PeakLevel + 1e-4f);
            Assert.True(rms > 0.02, $"{s.Name} is nearly silent (rms {rms})");
            Assert.True(MathF.Abs(samples[0]) < 1e-3f && MathF.Abs(samples[^1]) < 1e-3f, $"{s.Name} starts or ends with a click");
        }
    }

    [Theory]
    [InlineData("BombClick", 0.02, 0.2)]
    [InlineData("ShopClick", 0.02, 0.3)]
    [InlineData("Demolish", 1.5, 3.0)]
    [InlineData("Fire", 0.6, 2.0)]
    public void Clips_have_the_length_of_their_kind(string name, double minSeconds, double maxSeconds)
    {
        Sounds s = SoundSynth.CreateCatalogue().Single(e => e.Name == name);

        Assert.InRange(s.clip!.LengthSeconds, minSeconds, maxSeconds);
    }

    [Fact]
    public void Synthesis_is_deterministic_and_the_catalogue_shares_one_set_of_clips()
    {
        Sounds[] first = SoundSynth.CreateCatalogue();
        Sounds[] second = SoundSynth.CreateCatalogue();

        Assert.NotSame(first[0], second[0]);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Same(first[i].clip, second[i].clip);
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
