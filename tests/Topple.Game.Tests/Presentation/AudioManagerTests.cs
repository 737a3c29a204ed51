/*
 * Checks how AudioManager turns its list of entries into audio sources, finds them by name and
 * obeys the saved sound switch. Each test builds a scene with BuildCatalogue or its own builder,
 * calls Play and Pause, and reads the recorded clip names from the fixture's audio or the state of
 * the sources. Entry names and clip names differ on purpose in the tests, because lookups go by
 * the first and the records show the second.
 */
using Topple.Engine;
using Topple.Game.Tests.Economy;

namespace Topple.Game.Tests.Presentation;

[Collection(SceneFixture.Collection)]
public sealed class AudioManagerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so preferences, log and recorded sounds in
    /// the fixture start fresh.
    /// </summary>
    private readonly SceneFixture fx = new();

    private static Sounds Entry(string name, string clipName, float volume = 1f, float pitch = 1f, bool loop = false) => new()
    {
        Name = name,
        Volume = volume,
        Pintch = pitch,
        Loop = loop,
        clip = new AudioClip(clipName, new float[16], 44100),
    };

    /// <summary>
    /// The entries are assigned in the AddComponent callback, so they are in place when the manager
    /// makes its sources. The manager is returned once Build has run the scene callback.
    /// </summary>
    private AudioManager BuildCatalogue(params Sounds[] entries)
    {
        AudioManager? manager = null;
        fx.Build(scene => manager = scene.CreateObject("Audio").AddComponent<AudioManager>(a => a.sounds = entries));
        return manager!;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Sound_switch_silences_every_play_but_never_pause(int? stored, bool plays)
    {
        // Only 1 or no stored value lets sounds through. With 0 stored, the first hum plays before
        // the switch is set and the next two calls are silent, which leaves just "demolish" in the
        // record.
        AudioManager audio = BuildCatalogue(Entry("Fire", "fire"), Entry("Demolish", "demolish", loop: true));
        audio.Play("Demolish");
        if (stored is int v)
            fx.Engine.Prefs.SetInt("VolumePressed", v);

        audio.Play("Fire");
        audio.Play("Demolish");
        // Read before Pause, which stops the hum; read later it could not show that the switch
        // left the sound running.
        bool humStillPlaying = audio.sounds[1].Source!.IsPlaying;
        audio.Pause("Demolish");

        Assert.Equal(plays ? ["demolish", "fire", "demolish"] : ["demolish"], fx.Audio.Played);
        Assert.True(humStillPlaying, "a sound already playing goes on when the switch changes");
        Assert.Equal(["demolish"], fx.Audio.Paused);
        Assert.False(audio.sounds[1].Source!.IsPlaying);
    }

    [Fact]
    public void Switch_is_read_on_every_play()
    {
        AudioManager audio = BuildCatalogue(Entry("Fire", "fire"));

        audio.Play("Fire");
        fx.Engine.Prefs.SetInt("VolumePressed", 0);
        audio.Play("Fire");
        fx.Engine.Prefs.SetInt("VolumePressed", 1);
        audio.Play("Fire");

        // The first and third calls count and the second is silenced, so a value cached at the
        // start would give 3.
        Assert.Equal(2, audio.sounds[0].Source!.PlayCount);
    }

    [Fact]
    public void Each_entry_gets_its_own_source_set_from_the_entry()
    {
        AudioManager audio = BuildCatalogue(Entry("Fire", "fire", 0.4f, 1.5f, loop: true), Entry("Healing", "healing", 0.8f, 0.5f));

        List<AudioSource> sources = audio.SceneObject.GetComponents<AudioSource>();
        // Sources stand on the object in the order of the entries, which the comparisons by index
        // below depend on.
        Assert.Equal(2, sources.Count);
        Assert.Same(sources[0], audio.sounds[0].Source);
        Assert.Same(sources[1], audio.sounds[1].Source);
        Assert.Equal(("fire", 0.4f, 1.5f, true), (sources[0].Clip!.Name, sources[0].Volume, sources[0].Pitch, sources[0].Loop));
        Assert.Equal(("healing", 0.8f, 0.5f, false), (sources[1].Clip!.Name, sources[1].Volume, sources[1].Pitch, sources[1].Loop));
    }

    [Fact]
    public void First_entry_wins_when_names_repeat()
    {
        // The unrelated entry in front shows that the name decides and not the position; the
        // differing clip names tell the two "Fire" entries apart.
        AudioManager audio = BuildCatalogue(Entry("Other", "other"), Entry("Fire", "first"), Entry("Fire", "second"));

        audio.Play("Fire");
        audio.Play("Fire");
        audio.Pause("Fire");

        Assert.Equal(["first", "first"], fx.Audio.Played);
        Assert.Equal(["first"], fx.Audio.Paused);
    }

    [Fact]
    public void Names_match_exactly_and_an_unknown_name_is_reported_once()
    {
        AudioManager audio = BuildCatalogue(Entry("Fire", "fire"));

        // Lower case does not match "Fire". The repeated call adds no second warning, and Pause
        // reports unknown names in the same way as Play.
        audio.Play("fire");
        audio.Play("fire");
        audio.Pause("Nope");

        Assert.Empty(fx.Audio.Played);
        Assert.Empty(fx.Audio.Paused);
        Assert.Equal(
            ["AudioManager has no sound named 'fire'.", "AudioManager has no sound named 'Nope'."],
            fx.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public void A_catalogue_with_its_instance_already_set_removes_its_object_and_makes_no_sources()
    {
        SceneObject? duplicate = null;
        AudioManager? kept = null;
        fx.Build(scene =>
        {
            kept = scene.CreateObject("Audio").AddComponent<AudioManager>(a => a.sounds = [Entry("Fire", "fire")]);
            duplicate = scene.CreateObject("Audio copy");
            duplicate.AddComponent<AudioManager>(a =>
            {
                a.sounds = [Entry("Fire", "copy")];
                // Setting instance to another manager is what marks this one as the spare.
                a.instance = kept;
            });
        });

        Assert.Empty(duplicate!.GetComponents<AudioSource>());
        // The spare has no sources even before this frame, but its removal is checked only once a
        // frame has run.
        fx.Frame();

        Assert.True(duplicate.IsDestroyed);
        Assert.False(kept!.SceneObject.IsDestroyed);
        Assert.Same(kept, kept.instance);
        Assert.Same(kept, fx.Engine.FindObjectOfType<AudioManager>());
    }
}
