/*
 * Turns engine audio calls into raylib calls through two maps: clip to loaded sound, and source to
 * the voice holding its alias. Play is the entry point: it finds or builds the voice, loading the
 * clip's samples on first use, then sets volume and pitch and starts it. Later calls act only on a
 * source that already has a voice. Looping is done here by restarting: Pump must run regularly,
 * and replays listed voices that have run out. Aliases borrow their sound's sample data, so each
 * teardown path unloads the aliases before the sound.
 */
using Raylib_cs;
using Topple.Engine;

namespace Topple.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound device. Each clip becomes one sound, made once; each audio source plays
/// it through its own alias, so the same clip can sound on several sources at once. Without a device everything
/// is a no-op and the game runs silently.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string UnavailableMessage = "Audio device unavailable; the game runs silently.";

    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly Dictionary<AudioSource, Voice> voices = [];
    /// <summary>
    /// Sources for Pump to watch. An entry may be stale, since Pump drops those that no longer loop
    /// or were stopped.
    /// </summary>
    private readonly List<AudioSource> looping = [];
    /// <summary>
    /// Becomes false again in Dispose, which turns later calls into no-ops.
    /// </summary>
    private bool open;
    private float masterVolume = 1f;

    public RaylibAudioBackend(Log log)
    {
        Raylib.InitAudioDevice();
        open = Raylib.IsAudioDeviceReady();
        if (!open)
            log.Warning(UnavailableMessage);
    }

    public bool IsAvailable => open;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // Stored even without a device, so the getter returns the clamped value either way.
            masterVolume = Math.Clamp(value, 0f, 1f);
            if (open)
                Raylib.SetMasterVolume(masterVolume);
        }
    }

    public void Play(AudioSource source)
    {
        if (!open || source.Clip == null || source.Clip.Samples.Length == 0)
            return;
        Voice voice = VoiceFor(source);
        Apply(source, voice.Sound);
        Raylib.PlaySound(voice.Sound);
        voice.Paused = false;
        voice.Started = true;
        if (source.Loop && !looping.Contains(source))
            looping.Add(source);
    }

    public void Pause(AudioSource source)
    {
        // Only a sounding voice can be marked paused; one that has already run out keeps its
        // state.
        if (open && voices.TryGetValue(source, out Voice? voice) && Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.PauseSound(voice.Sound);
            voice.Paused = true;
        }
    }

    public void StopPlaying(AudioSource source)
    {
        if (open && voices.TryGetValue(source, out Voice? voice))
        {
            Raylib.StopSound(voice.Sound);
            voice.Paused = false;
            // Without this reset, Update would put a source that still has Loop set back on the
            // list and Pump would restart it.
            voice.Started = false;
        }

        looping.Remove(source);
    }

    public bool IsPlaying(AudioSource source) =>
        open && voices.TryGetValue(source, out Voice? voice) && Raylib.IsSoundPlaying(voice.Sound);

    /// <summary>
    /// Carries changed volume, pitch and Loop to the existing voice; a changed Clip waits for the
    /// next Play. Started stays true after a clip runs out, so setting Loop then makes Pump replay
    /// it.
    /// </summary>
    public void Update(AudioSource source)
    {
        if (!open || !voices.TryGetValue(source, out Voice? voice))
            return;
        Apply(source, voice.Sound);
        if (source.Loop && voice.Started && !looping.Contains(source))
            looping.Add(source);
    }

    public void Release(AudioSource source)
    {
        looping.Remove(source);
        // The voice leaves the map before DropIfUnused scans it; otherwise it would count as a
        // user of its own clip and the sound would stay loaded.
        if (open && voices.Remove(source, out Voice? voice))
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            DropIfUnused(voice.Clip);
        }
    }

    /// <summary>Sounds made from clips and not let go yet (tests).</summary>
    internal int LoadedSounds => sounds.Count;

    // Every level synthesises its own clips: a clip no source plays through any more would otherwise keep its
    // sound on the device for the rest of the run, one set per level loaded.
    private void DropIfUnused(AudioClip clip)
    {
        foreach (Voice v in voices.Values)
        {
            if (v.Clip == clip)
                return;
        }

        if (sounds.Remove(clip, out Sound sound))
            Raylib.UnloadSound(sound);
    }

    /// <summary>Once a frame: looping voices that ran out start again.</summary>
    public void Pump()
    {
        if (!open)
            return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = looping.Count - 1; i >= 0; i--)
        {
            AudioSource source = looping[i];
            if (!source.Loop || !voices.TryGetValue(source, out Voice? voice) || !voice.Started)
            {
                looping.RemoveAt(i);
                continue;
            }

            // A paused voice also reports as not playing, so without the flag a pause would end at
            // the next Pump.
            if (!voice.Paused && !Raylib.IsSoundPlaying(voice.Sound))
                Raylib.PlaySound(voice.Sound);
        }
    }

    private Voice VoiceFor(AudioSource source)
    {
        AudioClip clip = source.Clip!;
        if (voices.TryGetValue(source, out Voice? voice))
        {
            if (voice.Clip == clip)
                return voice;
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            voices.Remove(source);
            DropIfUnused(voice.Clip);
        }

        voice = new Voice(clip, Raylib.LoadSoundAlias(SoundFor(clip)));
        voices.Add(source, voice);
        return voice;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out Sound sound))
        {
            short[] pcm = Pcm16.FromFloat(clip.Samples);
            // Pinned so the collector cannot move the array while native code reads it.
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)Math.Max(1, clip.SampleRate),
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // The loader copies and converts the samples; the managed buffer stays ours.
                sound = Raylib.LoadSoundFromWave(wave);
            }

            sounds.Add(clip, sound);
        }

        return sound;
    }

    private static void Apply(AudioSource source, Sound sound)
    {
        Raylib.SetSoundVolume(sound, Math.Clamp(source.Volume, 0f, 1f));
        // Unusable pitches become normal speed rather than the nearest limit: 0, -1, NaN and 0.005
        // all give 1, while 0.5 stays 0.5.
        Raylib.SetSoundPitch(sound, float.IsFinite(source.Pitch) && source.Pitch > 0.01f ? source.Pitch : 1f);
    }

    public void Dispose()
    {
        if (!open)
            return;
        foreach (Voice voice in voices.Values)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }

        foreach (Sound sound in sounds.Values)
            Raylib.UnloadSound(sound);
        voices.Clear();
        sounds.Clear();
        looping.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }

    /// <summary>
    /// One source's playback state; Sound is the alias, not the shared sound it was made from.
    /// </summary>
    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public bool Paused { get; set; }

        public bool Started { get; set; }
    }
}
