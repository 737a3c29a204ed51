namespace Topple.Engine;

/// <summary>
/// Named states mapped to procedural clips (slide, fade, shake, pulse, scale, and groups of them). Playing a state
/// starts it from its beginning, even when it is already playing; switching the object off and on restarts the
/// state that was playing, or the <see cref="DefaultState"/> when none was.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimClip> states = new(StringComparer.Ordinal);
    private AnimClip? current;
    private double startTime;

    /// <summary>The state that was played last (it stays "current" after its clip has ended).</summary>
    public string? CurrentState { get; private set; }

    /// <summary>A state that plays by itself whenever the object becomes active with nothing playing yet.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Every state played or restarted so far, in order; tests read it.</summary>
    public List<string> History { get; } = [];

    /// <summary>Progress of the current state, 0 to 1 (1 once it has ended; 0 with nothing played).</summary>
    public double NormalizedTime =>
        current == null ? 0 : current.DurationSeconds <= 0 ? 1 : Math.Clamp((Time.Time - startTime) / current.DurationSeconds, 0, 1);

    /// <summary>Whether a state is playing and has not reached its end.</summary>
    public bool IsPlaying => current != null && NormalizedTime < 1;

    public void AddState(string name, AnimClip clip) => states[name] = clip;

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts the named state from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        History.Add(state);
        if (!states.TryGetValue(state, out AnimClip? clip))
        {
            Log.Warning($"Animator on '{SceneObject.Name}' has no state '{state}'.");
            return;
        }

        CurrentState = state;
        current = clip;
        Restart();
    }

    protected internal override void OnEnable()
    {
        if (current != null)
        {
            History.Add(CurrentState!);
            Restart();
        }
        else if (DefaultState != null)
            Play(DefaultState);
    }

    protected internal override void Update()
    {
        if (current == null)
            return;
        double p = current.DurationSeconds <= 0 ? 1 : (Time.Time - startTime) / current.DurationSeconds;
        current.Sample(SceneObject, Math.Clamp(p, 0, 1));
    }

    private void Restart()
    {
        startTime = Time.Time;
        current!.Begin(SceneObject);
        current.Sample(SceneObject, current.DurationSeconds <= 0 ? 1 : 0);
    }
}
