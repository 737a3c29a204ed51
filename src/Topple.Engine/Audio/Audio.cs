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

/// <summary>A backend that plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<string> Played { get; } = [];

    public List<string> Paused { get; } = [];

    public bool IsAvailable => true;

    public void Play(AudioSource source) => Played.Add(source.Clip?.Name ?? "");

    public void Pause(AudioSource source) => Paused.Add(source.Clip?.Name ?? "");

    public void Stop(AudioSource source) { }

    public bool IsPlaying(AudioSource source) => false;

    public void Update(AudioSource source) { }

    public void Release(AudioSource source) { }
}

/// <summary>A voice that plays one clip with its own volume, pitch and loop flag.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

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

    protected internal override void OnDestroy() => Engine.Audio.Release(this);
}
