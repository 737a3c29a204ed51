namespace Topple.Engine;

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

    /// <summary>Starts the clip from its beginning. A source without a clip, or one that is switched off, stays
    /// silent: nothing would ever stop a voice started on an object that is not running.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
            return;
        PlayCount++;
        Engine.Audio.Play(this);
    }

    public void Pause() => Engine.Audio.Pause(this);

    public void Stop() => Engine.Audio.StopPlaying(this);

    // A voice on an object that is switched off falls silent, as a looping hum must not outlive its object.
    protected internal override void OnDisable() => Engine.Audio.StopPlaying(this);

    protected internal override void OnDestroy() => Engine.Audio.Release(this);

    private void PushChange()
    {
        if (IsAttached && Engine.Audio.IsPlaying(this))
            Engine.Audio.Update(this);
    }
}
