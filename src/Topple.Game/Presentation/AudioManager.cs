using Topple.Engine;

namespace Topple.Game;

/// <summary>One entry of the sound catalogue.</summary>
public sealed class Sounds
{
    public string Name = "";
    public float Volume = 1f;
    public float Pintch = 1f;
    public bool Loop;
    public AudioSource? Source;
    public AudioClip? clip;
}

/// <summary>The sound catalogue: plays named sounds, subject to the sound switch.</summary>
public sealed class AudioManager : Component
{
    public Sounds[] sounds = [];
    public AudioManager? instance;

    public void Play(string Name)
    {
    }
}
