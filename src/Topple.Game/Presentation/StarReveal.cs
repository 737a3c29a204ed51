using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Lights the win panel's earned stars one after another, each with a pop and a chime, once the panel has come
/// in. Until then every star shows dim. <see cref="StarRating"/> hands it the count.
/// </summary>
public sealed class StarReveal : Component
{
    /// <summary>The sound each star lights with.</summary>
    public const string SoundName = "Star";

    /// <summary>From the win to the first star (the panel's own pop), then between stars.</summary>
    public double DelaySeconds = 0.45;

    public double StepSeconds = 0.32;

    public List<Image> Stars = [];
    public Color EarnedColor = StarRating.GoldColor;
    public Color MissedColor = StarRating.OutlineColor;

    private AudioManager? sound;
    private double startTime;
    private int earned;
    private bool running;

    /// <summary>Stars lit so far.</summary>
    public int Lit { get; private set; }

    /// <summary>Whether every earned star is lit.</summary>
    public bool Done => !running || Lit >= earned;

    protected override void Start() => sound = Engine.FindObjectOfType<AudioManager>();

    /// <summary>Starts the reveal of <paramref name="count"/> stars from now; every star goes dim first.</summary>
    public void Show(int count)
    {
        earned = Math.Clamp(count, 0, Stars.Count);
        Lit = 0;
        startTime = Time.Time;
        running = true;
        foreach (Image star in Stars)
            StarRating.Paint(star, false, EarnedColor, MissedColor);
    }

    protected override void Update()
    {
        if (!running || Lit >= earned)
            return;
        double elapsed = Time.Time - startTime - DelaySeconds;
        int due = elapsed < 0 ? 0 : Math.Min(earned, 1 + (int)(elapsed / StepSeconds));
        while (Lit < due)
        {
            Image star = Stars[Lit];
            StarRating.Paint(star, true, EarnedColor, MissedColor);
            star.SceneObject.GetComponent<Animator>()?.Play("Pop");
            sound ??= Engine.FindObjectOfType<AudioManager>();
            sound?.Play(SoundName);
            Lit++;
        }
    }
}
