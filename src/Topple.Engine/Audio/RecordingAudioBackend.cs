namespace Topple.Engine;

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

    /// <summary>The loudness last set, 1 until something sets it.</summary>
    public float MasterVolume { get; set; } = 1f;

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

    public void StopPlaying(AudioSource source) => playing.Remove(source);

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    public void Update(AudioSource source) => Updates.Add((source.Clip?.Name ?? "", source.Volume, source.Pitch, source.Loop));

    public void Release(AudioSource source) => playing.Remove(source);
}
