using Topple.Engine;

namespace Topple.Game;

/// <summary>One entry of the sound catalogue, as the level designer fills it.</summary>
public sealed class Sounds
{
    /// <summary>The key callers pass; compared exactly, case included.</summary>
    public string Name = "";

    /// <summary>0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>0.1 to 3.</summary>
    public float Pintch = 1f;

    public bool Loop;

    /// <summary>The entry's own voice, made when the catalogue is created.</summary>
    public AudioSource? Source;

    public AudioClip? clip;
}
