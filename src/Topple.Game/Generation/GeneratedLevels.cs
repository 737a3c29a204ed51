using System.Globalization;
using System.Text;

namespace Topple.Game;

/// <summary>
/// Makes, proves and keeps the levels after the designed ones. Level N for a player of tier T is one file whoever
/// makes it: its scene style comes from N alone, and a candidate is generated, solved at tier T, trimmed to its par
/// and spares, checked as any level file is and played once more exactly as stored; a candidate that fails any of
/// these is thrown away for the next attempt of the same number. A proven level and its solution are kept as
/// <c>levels/N.json</c> and <c>solutions/N.json</c>.
/// </summary>
public static partial class GeneratedLevels
{
    /// <summary>Candidates tried for one level number before giving up on it.</summary>
    public const int MaxAttempts = 12;

    /// <summary>Wins after which the levels are generated: the designed eight come first.</summary>
    public const int FirstGeneratedWins = GameSetup.LevelCount;

    /// <summary>The last level number: six digits fit the level labels and the files named by the number. Past it
    /// the count of wins goes on but the number stays, so it never wraps round to a negative one.</summary>
    public const int LastNumber = 999_999;

    /// <summary>The level number played with <paramref name="won"/> level scenes won, at most <see cref="LastNumber"/>.</summary>
    public static int NumberAfter(int won) => Math.Clamp(won, 0, LastNumber - 1) + 1;

    /// <summary>Whether the level played after <paramref name="won"/> wins is a generated one.</summary>
    public static bool IsGenerated(int won) => won >= FirstGeneratedWins;

    /// <summary>Level scenes a generated level takes its style from: 1 to 7.</summary>
    public const int StyleScenes = GameSetup.LevelCount - 1;

    /// <summary>
    /// The level scene whose style generated level <paramref name="number"/> takes: a random one of 1 to 7 from a
    /// generator seeded by the number, never the scene of the level before or after it. Odd numbers take their first
    /// draw; even numbers draw again while they meet either odd neighbour's, so the rule looks only one step away.
    /// </summary>
    public static int SceneOf(int number)
    {
        if ((number & 1) != 0)
            return Draws(number).First();
        int before = number > LevelGenerator.FirstGeneratedLevel ? Draws(number - 1).First() : GameSetup.LevelCount;
        int after = number < int.MaxValue ? Draws(number + 1).First() : before;
        return Draws(number).First(s => s != before && s != after);
    }

    private static IEnumerable<int> Draws(int number)
    {
        var random = new LevelGenerator.Mix(0x5CE7E000_00000000UL ^ (uint)number);
        while (true)
            yield return 1 + random.Next(StyleScenes);
    }

    /// <summary>What a screen waiting for level <paramref name="number"/> says: what it waits for, and what the proof
    /// is at (<see cref="GeneratedLevelService.ProgressOf"/>).</summary>
    public static string PreparingLine(int number, string progress) =>
        string.Create(CultureInfo.InvariantCulture, $"Preparing level {number}: making sure it can be won")
        + (string.IsNullOrEmpty(progress) ? "" : "\n" + progress);

    /// <summary>The highest tier of the tier file in <paramref name="contentDirectory"/>; 0 when it cannot be used
    /// (the level then says why when it loads).</summary>
    public static int LastTierIn(string contentDirectory)
    {
        try
        {
            return TierTable.Load(Path.Combine(contentDirectory, LevelSceneBuilder.TierFileName)).LastTier;
        }
        catch (TierFileException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The generator's version, written into every level it makes. It goes up whenever the generator would make
    /// another file for the same number (a new shape, a new plan), so the levels a player has already been given are
    /// told apart and kept as they are rather than made again.
    /// </summary>
    public const int GeneratorVersion = 3;

    /// <summary>Name written into a generated level file: the number, generator, scene and attempt it was made by.</summary>
    public static string NameOf(int number, int scene, int attempt) =>
        string.Create(CultureInfo.InvariantCulture, $"Level {number}, generator {GeneratorVersion}, in the style of scene {scene}, attempt {attempt}");

    [System.Text.RegularExpressions.GeneratedRegex(@"^Level (?<n>[0-9]{1,10})(, generator (?<g>[0-9]{1,4}))?, in the style of scene (?<s>[1-8]), attempt (?<a>[0-9]{1,3})$")]
    private static partial System.Text.RegularExpressions.Regex NamePattern();

    /// <summary>
    /// Generates level <paramref name="number"/> for a player of tier <paramref name="tier"/> and proves it at that
    /// tier, trying attempt after attempt. Returns null when none of <see cref="MaxAttempts"/> is winnable.
    /// </summary>
    /// <param name="report">Told why each thrown-away attempt failed.</param>
    /// <param name="attempting">Told which attempt is being proven now.</param>
    public static GeneratedLevel? Make(int number, int tier, string contentDirectory, ILevelProver prover,
        Action<string>? report = null, Action<int>? attempting = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(prover);
        ArgumentOutOfRangeException.ThrowIfLessThan(tier, 0);
        TierTable tiers = TierTable.Load(Path.Combine(contentDirectory, LevelSceneBuilder.TierFileName));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tier, tiers.LastTier);
        int scene = SceneOf(number);
        LevelFile style = LevelFileLoader.Load(LevelFileLoader.PathOf(contentDirectory, scene));
        float reach = ReachOf(tiers, tier);
        int wanted = WantedPar(number, style);
        DifficultyPlan plan = DifficultyPlan.For(number);
        var proven = new List<ProvenAttempt>();
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            cancel.ThrowIfCancellationRequested();
            attempting?.Invoke(attempt);
            LevelFile candidate = Candidate(number, scene, attempt, style, reach);
            SolutionFile? solution = prover.Solve(candidate, number, tier, contentDirectory);
            if (solution == null)
            {
                report?.Invoke($"level {number} attempt {attempt}: not winnable at tier {tier}");
                continue;
            }

            LevelGenerator.TrimBombs(candidate, [.. solution.Buildings.Select(b => b.Par)], number);
            string text = LevelGenerator.ToJson(candidate);
            LevelFile level;
            try
            {
                level = LevelFileLoader.Parse(text, $"{number}.json");
            }
            catch (LevelFileException e)
            {
                report?.Invoke($"level {number} attempt {attempt}: not a valid level file: {e.Message}");
                continue;
            }

            if (SolutionFiles.Mismatch(solution, level) is { } mismatch)
            {
                report?.Invoke($"level {number} attempt {attempt}: its solution does not fit: {mismatch}");
                continue;
            }

            cancel.ThrowIfCancellationRequested();
            // The trimmed file is what the player gets, so it is played once more exactly as stored.
            if (!prover.Replays(level, number, solution, contentDirectory))
            {
                report?.Invoke($"level {number} attempt {attempt}: the stored solution does not win the trimmed level");
                continue;
            }

            // How hard it is: each building's win share with the bombs the trimmed level gives. Its sample is played
            // only as far as it takes to know whether the attempt is within the plan, and not at all when a building
            // needs too few bombs; the rest is played if the attempt is kept after all.
            var made = new ProvenAttempt(new GeneratedLevel(number, scene, attempt, level, text, solution),
                solution.Buildings.Count(b => b.Par < wanted), () => prover.SampleShares(level, number, tier, contentDirectory));
            if (made.TooFew == 0)
            {
                while (made.Off(plan) is { Low: 0, High: > 0 })
                {
                    cancel.ThrowIfCancellationRequested();
                    made.Sample.PlayMore();
                }

                if (made.Off(plan).High == 0)
                {
                    made.Sample.PlayRest();
                    return made.Kept();
                }
            }

            // Off the plan: kept in case no nearer one turns up within a few more attempts.
            proven.Add(made);
            report?.Invoke(made.TooFew > 0
                ? string.Create(CultureInfo.InvariantCulture,
                    $"level {number} attempt {attempt}: par {solution.Par}, fewer bombs than the {wanted} wanted; looking for a nearer one")
                : string.Create(CultureInfo.InvariantCulture,
                    $"level {number} attempt {attempt}: par {solution.Par}, win share {made.Hardest.Low:0.0%} to {made.Hardest.High:0.0%} against the plan's {plan.WinShare:0.0%}; looking for a nearer one"));
            if (proven.Count >= EasyAttempts)
                break;
        }

        return Nearest(proven, plan, cancel);
    }

    /// <summary>
    /// The attempt nearest the plan, the earliest of the nearest, exactly as if every sample had been played whole:
    /// a sample is played on only while its attempt could still be nearer than the nearest known one.
    /// </summary>
    private static GeneratedLevel? Nearest(List<ProvenAttempt> proven, DifficultyPlan plan, CancellationToken cancel)
    {
        while (proven.Count > 0)
        {
            cancel.ThrowIfCancellationRequested();
            ProvenAttempt nearest = proven.MinBy(p => p.Off(plan).Low)!;
            if (!nearest.Known)
            {
                nearest.Sample.PlayMore();
                continue;
            }

            double off = nearest.Off(plan).Low;
            List<ProvenAttempt> open = [.. proven.Where(p => !p.Known && p.Off(plan).Low <= off)];
            if (open.Count == 0)
                return nearest.Kept();
            foreach (ProvenAttempt p in open)
                p.Sample.PlayMore();
        }

        return null;
    }

    /// <summary>
    /// How far a proven level is from its plan: 0 when every building needs the wanted bombs and the hardest one's
    /// win share lies between <see cref="HarderBy"/> below and <see cref="EasierBy"/> above the plan's; else the
    /// distance, a building that needs too few bombs counting more than any share.
    /// </summary>
    private static double OffPlan(int tooFew, double hardest, DifficultyPlan plan)
    {
        double ratio = Math.Log(Math.Max(hardest, 1e-3) / plan.WinShare);
        double share = ratio > Math.Log(EasierBy) ? ratio : ratio < -Math.Log(HarderBy) ? -ratio : 0;
        return tooFew * 100 + share;
    }

    /// <summary>An attempt proven winnable, and its win-share samples as far as they are played.</summary>
    private sealed class ProvenAttempt(GeneratedLevel level, int tooFew, Func<IShareSample> sample)
    {
        private IShareSample? played;

        /// <summary>Buildings that need fewer bombs than the plan wants.</summary>
        public int TooFew => tooFew;

        public IShareSample Sample => played ??= sample();

        public bool Known => played != null && played.Bounds.All(b => b.Known);

        /// <summary>The hardest building's win share as stored (to four places), as far as it is known.</summary>
        public ShareBounds Hardest
        {
            get
            {
                IReadOnlyList<ShareBounds> bounds = played?.Bounds ?? [ShareBounds.Unknown];
                return new(bounds.Min(b => Math.Round(b.Low, 4)), bounds.Min(b => Math.Round(b.High, 4)));
            }
        }

        /// <summary>How far off the plan the attempt is, at least and at most. The distance is 0 within the plan and
        /// rises on either side of it, so over a range of shares it is most at an end, and least at an end unless the
        /// range reaches into the plan.</summary>
        public ShareBounds Off(DifficultyPlan plan)
        {
            ShareBounds h = Hardest;
            double low = OffPlan(tooFew, h.Low, plan), high = OffPlan(tooFew, h.High, plan);
            bool across = h.Low <= plan.WinShare && h.High >= plan.WinShare;
            return new(across ? tooFew * 100 : Math.Min(low, high), Math.Max(low, high));
        }

        /// <summary>The level with each building's win share written into its solution; its sample is played.</summary>
        public GeneratedLevel Kept()
        {
            IReadOnlyList<ShareBounds> shares = Sample.Bounds;
            for (int b = 0; b < level.Solution.Buildings.Count && b < shares.Count; b++)
                level.Solution.Buildings[b].WinShare = Math.Round(shares[b].Low, 4);
            return level;
        }
    }

    /// <summary>How much easier than the plan (a higher win share) a level may be.</summary>
    public const double EasierBy = 1.5;

    /// <summary>How much harder than the plan (a lower win share) a level may be.</summary>
    public const double HarderBy = 4;

    /// <summary>Proven candidates off the plan tried before the nearest of them is taken.</summary>
    public const int EasyAttempts = 5;

    /// <summary>Bombs each building should need: two for a lone building once the run is a quarter of the way up.</summary>
    public static int WantedPar(int number, LevelFile style)
    {
        ArgumentNullException.ThrowIfNull(style);
        return style.Buildings!.Count == 1 ? DifficultyPlan.For(number).WantedPar : 1;
    }

    /// <summary>The blast radius of <paramref name="tier"/> against the first tier's.</summary>
    public static float ReachOf(int tier, string contentDirectory) =>
        ReachOf(TierTable.Load(Path.Combine(contentDirectory, LevelSceneBuilder.TierFileName)), tier);

    private static float ReachOf(TierTable tiers, int tier)
    {
        ArgumentNullException.ThrowIfNull(tiers);
        float first = tiers.BlastOf(0).ReachUnits;
        return first > 0 ? tiers.BlastOf(Math.Clamp(tier, 0, tiers.LastTier)).ReachUnits / first : 1f;
    }

    /// <summary>Keeps a proven level and its solution in <paramref name="dataDirectory"/>; the solution last, so a
    /// level file is only ever used beside the solution that proved it.</summary>
    public static void Save(string dataDirectory, GeneratedLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        string path = LevelFileLoader.PathOf(dataDirectory, level.Number);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Engine.SafeFile.WriteAtomic(path, s => s.Write(Encoding.UTF8.GetBytes(level.Text)));
        SolutionFiles.Save(SolutionFiles.PathOf(dataDirectory, level.Number), level.Solution);
    }

    /// <summary>
    /// The level <paramref name="number"/> kept in <paramref name="dataDirectory"/> for a player of tier
    /// <paramref name="playerTier"/>, as read: null (and why) when there is none, or the one there is not exactly the
    /// file its attempt generates at the tier its solution names, or that tier is above the player's. Whether its
    /// solution still wins it is the prover's to say (<see cref="ILevelProver.Replays"/>).
    /// </summary>
    public static GeneratedLevel? TryLoad(string dataDirectory, string contentDirectory, int number, int playerTier, out string problem)
    {
        Engine.FileRead read = Engine.SafeFile.ReadText(LevelFileLoader.PathOf(dataDirectory, number));
        if (read.Status != Engine.FileReadStatus.Read)
        {
            problem = read.Status == Engine.FileReadStatus.Missing ? $"{number}.json is not made yet" : $"{number}.json {read.Problem}";
            return null;
        }

        try
        {
            string text = read.Text;
            LevelFile level = LevelFileLoader.Parse(text, $"{number}.json");
            System.Text.RegularExpressions.Match named = NamePattern().Match(level.Name ?? "");
            int version = named.Groups["g"].Success ? int.Parse(named.Groups["g"].Value, CultureInfo.InvariantCulture) : 1;
            int scene = named.Success ? int.Parse(named.Groups["s"].Value, CultureInfo.InvariantCulture) : 0;
            int attempt = named.Success ? int.Parse(named.Groups["a"].Value, CultureInfo.InvariantCulture) : MaxAttempts;
            if (!named.Success || named.Groups["n"].Value != number.ToString(CultureInfo.InvariantCulture) || attempt >= MaxAttempts
                || (version == GeneratorVersion && scene != SceneOf(number)))
            {
                problem = $"{number}.json was not made for level {number}";
                return null;
            }

            if (version > GeneratorVersion)
            {
                problem = $"{number}.json was made by a newer game (generator {version})";
                return null;
            }

            SolutionFile? solution = SolutionFiles.TryLoad(SolutionFiles.PathOf(dataDirectory, number), out string? bad);
            if (solution == null)
            {
                problem = bad ?? "no solution";
                return null;
            }

            if (solution.Tier < 0 || solution.Tier > playerTier)
            {
                problem = $"its solution is for tier {solution.Tier}, the player owns tier {playerTier}";
                return null;
            }

            bool fits = SolutionFiles.Mismatch(solution, level) == null;
            // A level an earlier generator made stays the player's level: it is no longer made the same way, so its
            // replay alone proves it. One made by this generator must be exactly the file it makes.
            if (fits && version == GeneratorVersion)
            {
                LevelFile style = LevelFileLoader.Load(LevelFileLoader.PathOf(contentDirectory, scene));
                LevelFile expected = Candidate(number, scene, attempt, style, ReachOf(solution.Tier, contentDirectory));
                LevelGenerator.TrimBombs(expected, [.. solution.Buildings.Select(b => b.Par)], number);
                fits = LevelGenerator.ToJson(expected) == text;
            }

            if (!fits)
            {
                problem = $"{number}.json is not the level its solution proved";
                return null;
            }

            problem = "";
            return new GeneratedLevel(number, scene, attempt, level, text, solution);
        }
        catch (LevelFileException e)
        {
            problem = $"{number}.json cannot be read ({e.Message})";
            return null;
        }
    }

    private static LevelFile Candidate(int number, int scene, int attempt, LevelFile style, float reach)
    {
        LevelFile level = LevelGenerator.Generate(number, attempt, style, reach);
        level.Name = NameOf(number, scene, attempt);
        return level;
    }
}
