using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Rates a won level against its par, the fewest bombs that win it: 3 stars at par or fewer, 2 with one bomb
/// more, 1 otherwise. It counts the bombs that went off at each building since that building was last reset, keeps the
/// best rating of each level in the preference store and shows the rating on the win panel.
/// </summary>
public sealed class StarRating : Component
{
    public const int MaxStars = 3;

    /// <summary>The level scene's number, which names its preference key.</summary>
    public int LevelNumber;

    /// <summary>Names the preference key instead of <see cref="LevelNumber"/>: a level played outside the run keeps its
    /// stars under a key of its own.</summary>
    public string? StarsKey;

    /// <summary>Fewest bombs that win the level.</summary>
    public int Par;

    /// <summary>The win panel's stars, left to right.</summary>
    public List<Image> StarImages = [];

    /// <summary>Lights the stars one by one when set; without it they all light at once.</summary>
    public StarReveal? Reveal;

    /// <summary>The win panel's line under the stars ("3 bombs, par 2").</summary>
    public Text? Summary;

    /// <summary>A star won: solid gold.</summary>
    public static readonly Color GoldColor = new(1f, 0.78f, 0.1f);

    /// <summary>A star not won: a dark outline, plainly not gold.</summary>
    public static readonly Color OutlineColor = new(0.16f, 0.17f, 0.24f, 0.95f);

    /// <summary>Sprite kind of a star won.</summary>
    public const string StarSprite = "star";

    /// <summary>Sprite kind of a star not won.</summary>
    public const string MissedStarSprite = "star-outline";

    public Color EarnedColor = GoldColor;
    public Color MissedColor = OutlineColor;

    /// <summary>The win panel's face by stars earned: one, two, three (a plain smile up to a laugh).</summary>
    public Sprite[] Faces = [];

    /// <summary>The win panel's face image.</summary>
    public Image? Face;

    private readonly Dictionary<int, int> fired = [];

    /// <summary>Stars of the last win; 0 before one.</summary>
    public int Earned { get; private set; }

    /// <summary>Bombs that went off in the attempts that count: the current one at each building.</summary>
    public int BombsUsed => fired.Values.Sum();

    /// <summary>Stars for a win with <paramref name="bombsUsed"/> bombs on a level of par <paramref name="par"/>.</summary>
    public static int Rate(int bombsUsed, int par) => bombsUsed <= par ? 3 : bombsUsed == par + 1 ? 2 : 1;

    /// <summary>The preference key of level scene <paramref name="level"/>'s best rating.</summary>
    public static string KeyOf(int level) => SaveKeys.StarsPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best rating saved for level scene <paramref name="level"/>, 0 when it was never won.</summary>
    public static int Best(PreferenceStore prefs, int level)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Math.Clamp(prefs.GetInt(KeyOf(level), 0), 0, MaxStars);
    }

    /// <summary>A bomb has gone off at <paramref name="building"/>. Counted as it goes off, not as fire is pressed:
    /// a bomb on the firing list that a walk passes over (already spent, or sent home by a reset) costs nothing.</summary>
    public void OnBombWentOff(int building) => fired[building] = fired.GetValueOrDefault(building) + 1;

    /// <summary>The building is put back: its earlier attempts no longer count.</summary>
    public void OnBuildingReset(int building) => fired.Remove(building);

    /// <summary>Shows <paramref name="star"/> won (gold) or not (an outline). The sprite carries no colour of its
    /// own, so the image's colour is what is drawn.</summary>
    public static void Paint(Image star, bool won, Color earned, Color missed)
    {
        ArgumentNullException.ThrowIfNull(star);
        star.Sprite = new Sprite(won ? StarSprite : MissedStarSprite);
        star.Color = won ? earned : missed;
    }

    /// <summary>Rates the win, writes it when it beats the best (the win's own save makes it durable), and shows it.</summary>
    public void OnWin()
    {
        Earned = Rate(BombsUsed, Par);
        PreferenceStore prefs = Engine.Prefs;
        string key = StarsKey ?? KeyOf(LevelNumber);
        if (Earned > Math.Clamp(prefs.GetInt(key, 0), 0, MaxStars))
            prefs.SetInt(key, Earned);

        if (Reveal != null)
        {
            Reveal.Show(Earned);
        }
        else
        {
            for (int i = 0; i < StarImages.Count; i++)
                Paint(StarImages[i], i < Earned, EarnedColor, MissedColor);
        }

        if (Face != null && Earned >= 1 && Earned <= Faces.Length)
            Face.Sprite = Faces[Earned - 1];

        if (Summary != null)
        {
            string bombs = BombsUsed == 1 ? "1 bomb" : $"{BombsUsed} bombs";
            Summary.Value = $"{bombs}, par {Par}";
        }

        Log.Info($"Level {LevelNumber} won with {BombsUsed} bombs, par {Par}: {Earned} stars");
    }
}
