namespace Topple.Engine;

/// <summary>Mono PCM samples in -1..1 made in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public double LengthSeconds => SampleRate == 0 ? 0 : (double)Samples.Length / SampleRate;
}

/// <summary>Plays clips on a sound device. Every call must be safe without one.</summary>
public interface IAudioBackend
{
    /// <summary>False when no device could be opened; the game then runs silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the clip from its beginning (restarting it if it is playing on this voice).</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Volume, pitch or loop changed while playing.</summary>
    void Update(AudioSource source);

    void Release(AudioSource source);
}

/// <summary>A backend that plays nothing and remembers what it was asked to play. A voice counts as playing
/// from Play until it is paused, stopped or released (there is no device to say when a clip has ended).</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> playing = [];

    public List<string> Played { get; } = [];

    public List<string> Paused { get; } = [];

    /// <summary>Volume, pitch and loop of a voice each time they changed while it played.</summary>
    public List<(string Clip, float Volume, float Pitch, bool Loop)> Updates { get; } = [];

    public bool IsAvailable => true;

    public void Play(AudioSource source)
    {
        Played.Add(source.Clip?.Name ?? "");
        playing.Add(source);
    }

    public void Pause(AudioSource source)
    {
        if (playing.Remove(source))
            Paused.Add(source.Clip?.Name ?? "");
    }

    public void Stop(AudioSource source) => playing.Remove(source);

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    public void Update(AudioSource source) => Updates.Add((source.Clip?.Name ?? "", source.Volume, source.Pitch, source.Loop));

    public void Release(AudioSource source) => playing.Remove(source);
}

/// <summary>A voice that plays one clip with its own volume, pitch and loop flag.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; a playing voice follows at once.</summary>
    public float Volume
    {
        get => volume;
        set { volume = MathUtil.Clamp01(value); PushChange(); }
    }

    /// <summary>Playback speed, 1 for normal; non-positive or non-finite values mean 1.</summary>
    public float Pitch
    {
        get => pitch;
        set { pitch = value > 0 && float.IsFinite(value) ? value : 1f; PushChange(); }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; PushChange(); }
    }

    /// <summary>How many times <see cref="Play"/> started the clip; handy when no device is there.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip == null)
            return;
        PlayCount++;
        Engine.Audio.Play(this);
    }

    public void Pause() => Engine.Audio.Pause(this);

    public void Stop() => Engine.Audio.Stop(this);

    // A voice on an object that is switched off falls silent, as a looping hum must not outlive its object.
    protected internal override void OnDisable() => Engine.Audio.Stop(this);

    protected internal override void OnDestroy() => Engine.Audio.Release(this);

    private void PushChange()
    {
        if (IsAttached && Engine.Audio.IsPlaying(this))
            Engine.Audio.Update(this);
    }
}
