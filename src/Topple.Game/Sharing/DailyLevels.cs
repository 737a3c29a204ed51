using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Today's level: a generated level chosen by the date alone, so every machine that runs the same version gets
/// the same level on the same day. It is proven here before it is shown and kept per day in the data folder's
/// <c>daily</c> folder; each day has its own stars, and the days won in a row make the streak.
/// </summary>
public sealed class DailyLevels(string contentDirectory, string dataDirectory, LevelProofs proofs, DateOnly? today)
{
    /// <summary>The first day counted: the days before and after it take their levels in turn.</summary>
    public static readonly DateOnly FirstDay = new(2026, 1, 1);

    /// <summary>Level numbers the days cycle through: past the easiest and short of the hardest.</summary>
    public const int FirstNumber = LevelGenerator.FirstGeneratedLevel + 10;

    public const int Numbers = 41;

    public const string StreakKey = "DailyStreak";

    /// <summary>The day number of the last day won.</summary>
    public const string LastWonKey = "DailyLastWon";

    /// <summary>The day the host read from its clock at start; null when it gave none.</summary>
    public DateOnly? Today { get; } = today;

    /// <summary>The generated level number of <paramref name="day"/>.</summary>
    public static int NumberOf(DateOnly day) => FirstNumber + Cycle(day, Numbers);

    /// <summary>The bomb tier the day's level is made and proven for: the one every player has, so that every
    /// player gets the same level.</summary>
    public const int Tier = 0;

    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The title shown for <paramref name="day"/>'s level.</summary>
    public static string TitleOf(DateOnly day) => "Level of " + day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>Where <paramref name="day"/>'s level and its solution are kept, as a generated level is.</summary>
    public string FolderOf(DateOnly day) => Path.Combine(dataDirectory, "daily", Name(day));

    public static string StarsKey(DateOnly day) => "DailyStars_" + Name(day);

    /// <summary>The proven level of <paramref name="day"/> kept here, or null while there is none.</summary>
    public GeneratedLevel? Kept(DateOnly day) =>
        GeneratedLevels.TryLoad(FolderOf(day), contentDirectory, NumberOf(day), Tier, out _);

    /// <summary>Generates and proves <paramref name="day"/>'s level and keeps it; null when none of its attempts can be won.</summary>
    public GeneratedLevel? Make(DateOnly day, ILevelProver prover, CancellationToken cancel = default)
    {
        GeneratedLevel? level = GeneratedLevels.Make(NumberOf(day), Tier, contentDirectory, prover, cancel: cancel);
        if (level != null)
            GeneratedLevels.Save(FolderOf(day), level);
        return level;
    }

    /// <summary>The opening of <paramref name="day"/>'s level: at once when it was proven here before.</summary>
    public Opening OpeningFor(DateOnly day)
    {
        string title = TitleOf(day);
        if (Kept(day) is { } kept)
            return new Opening(title, GameSetup.MapSceneName) { Ready = Side(day, kept) };
        return new Opening(title, GameSetup.MapSceneName)
        {
            Start = () => proofs.Run(title, (prover, job) =>
                Make(day, new ReportingProver(prover, job)) is { } made
                    ? ProofOutcome.Won(made.Solution, made.Level)
                    : ProofOutcome.Refused($"none of its {GeneratedLevels.MaxAttempts} attempts could be won")),
            Proven = job => Kept(day) is { } made ? Side(day, made) : null,
        };
    }

    /// <summary>Days won in a row, up to the last one won; 0 once a day has passed without a win.</summary>
    public int Streak(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (Today is not { } now || LastWon(prefs) is not { } last || last.DayNumber < now.DayNumber - 1)
            return 0;
        return Math.Max(0, prefs.GetInt(StreakKey, 0));
    }

    /// <summary>Counts a win of <paramref name="day"/>: a day after the last one won adds to the streak, a later
    /// one starts it again, and an earlier day (played late) leaves it as it is.</summary>
    public static void RecordWin(PreferenceStore prefs, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        DateOnly? last = LastWon(prefs);
        if (last is { } l && day.DayNumber <= l.DayNumber)
            return;
        int streak = last is { } before && before.DayNumber == day.DayNumber - 1 ? Math.Max(0, prefs.GetInt(StreakKey, 0)) + 1 : 1;
        prefs.SetInt(StreakKey, streak);
        prefs.SetInt(LastWonKey, day.DayNumber);
        prefs.Save();
    }

    /// <summary>The last day won, kept as its day number; a damaged value counts as none.</summary>
    private static DateOnly? LastWon(PreferenceStore prefs)
    {
        int n = prefs.GetInt(LastWonKey, -1);
        return n >= DateOnly.MinValue.DayNumber && n <= DateOnly.MaxValue.DayNumber && n > 0 ? DateOnly.FromDayNumber(n) : null;
    }

    private static SideLevel Side(DateOnly day, GeneratedLevel level) =>
        new(TitleOf(day), level.Level, level.Solution, StarsKey(day), GameSetup.MapSceneName)
        {
            Won = (engine, _) => RecordWin(engine.Prefs, day),
        };

    private static int Cycle(DateOnly day, int length)
    {
        int r = (day.DayNumber - FirstDay.DayNumber) % length;
        return r < 0 ? r + length : r;
    }

    /// <summary>Tells a proof's job how far each solve has come, so the bar moves and a cancel stops it.</summary>
    private sealed class ReportingProver(ILevelProver inner, ProofJob job) : ILevelProver
    {
        public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            inner.Solve(level, levelNumber, tier, contentDirectory, job.Report);

        public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            inner.WinShares(level, levelNumber, tier, contentDirectory);

        public IShareSample SampleShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            inner.SampleShares(level, levelNumber, tier, contentDirectory);

        public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory) =>
            inner.Replays(level, levelNumber, solution, contentDirectory);
    }
}
