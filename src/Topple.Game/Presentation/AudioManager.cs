using Topple.Engine;

namespace Topple.Game;

/// <summary>The sound catalogue: plays named sounds, subject to the sound switch.</summary>
public sealed class AudioManager : Component
{
    /// <summary>Preference key of the sound switch; sounds play only while it holds exactly 1.</summary>
    public const string VolumeKey = SaveKeys.VolumePressed;

    public Sounds[] sounds = [];

    /// <summary>Filled in the scene only by mistake: such a duplicate catalogue removes itself.</summary>
    public AudioManager? instance;

    // Names asked for but not in the catalogue; each is reported once so a typo shows without flooding the log.
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (instance != null)
        {
            Engine.Destroy(SceneObject);
            return;
        }

        instance = this;
        foreach (Sounds entry in sounds)
        {
            entry.Source = SceneObject.AddComponent<AudioSource>(source =>
            {
                source.Clip = entry.clip;
                source.Volume = entry.Volume;
                source.Pitch = entry.Pintch;
                source.Loop = entry.Loop;
            });
        }
    }

    /// <summary>Restarts the named sound from its beginning, unless the sound switch is off.</summary>
    public void Play(string Name)
    {
        // Read on every play so a settings change takes effect at once.
        if (Engine.Prefs.GetInt(VolumeKey, 1) != 1)
            return;
        Find(Name)?.Source?.Play();
    }

    /// <summary>Pauses the named sound; the sound switch does not matter here.</summary>
    public void Pause(string Name) => Find(Name)?.Source?.Pause();

    private Sounds? Find(string name)
    {
        foreach (Sounds entry in sounds)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
                return entry;
        }

        if (reportedMissing.Add(name))
            Log.Warning($"AudioManager has no sound named '{name}'.");
        return null;
    }
}
