namespace Topple.Game;

/// <summary>
/// When a firing is decided, in game seconds from the tap on fire. The level's evaluation, the firing sequence,
/// the replay recorder and the solver all read these moments, so a change here moves every one of them together.
/// </summary>
public static class EvaluationTimetable
{
    /// <summary>Between two bombs going off; the first goes off this long after the tap.</summary>
    public const double BombIntervalSeconds = 0.4;

    /// <summary>The reset button appears and grows.</summary>
    public const double ResetButtonSeconds = 2.5;

    /// <summary>The building's fragments are counted against its target; too many left is a failure.</summary>
    public const double CountSeconds = 5.5;

    /// <summary>The neighbouring dummy building is checked; undamaged, the building is down.</summary>
    public const double GuardSeconds = 7.5;

    /// <summary>A damaged dummy building asks for a double reset.</summary>
    public const double DamagedGuardSeconds = 9.5;

    /// <summary>By this moment every firing has its verdict: standing, down, or a damaged dummy building.</summary>
    public const double DecidedSeconds = DamagedGuardSeconds;
}
