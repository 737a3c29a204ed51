namespace Topple.Engine;

/// <summary>Plays clips on a sound device. Every call must be safe without one.</summary>
public interface IAudioBackend
{
    /// <summary>False when no device could be opened; the game then runs silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the clip from its beginning (restarting it if it is playing on this voice).</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void StopPlaying(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Volume, pitch or loop changed while playing.</summary>
    void Update(AudioSource source);

    void Release(AudioSource source);

    /// <summary>The loudness of everything played, 0 (silent) to 1 (as recorded); it applies at once, to sounds
    /// already playing too. A backend without a volume of its own keeps every sound at full loudness.</summary>
    float MasterVolume
    {
        get => 1f;
        set { }
    }
}
