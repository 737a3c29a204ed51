/*
 * Turns the argument list into either a HostOptions to run with or a text to print plus an error
 * flag. Parse declares each option beside its own checks, puts the rules that span several options
 * on the root command, and then runs the parser once. WholeNumber, Number and NotBlank serve the
 * single-option checks, which record parser errors instead of throwing. Errors are looked at
 * first, then the version and help requests, and only then are option values read. Nothing is
 * printed here: the caller looks at ShouldRun and prints Output itself.
 */
using System.CommandLine;
using Topple.Game;

namespace Topple.Desktop;

/// <summary>The outcome of reading the command line: options to run with, or help or errors to print.</summary>
internal sealed record CommandLineResult(HostOptions? Options, string Output, bool IsError)
{
    /// <summary>Run the game with <see cref="Options"/>; otherwise print <see cref="Output"/> and exit.</summary>
    public bool ShouldRun => Options != null;
}

/// <summary>Parses the desktop host's command line.</summary>
internal static class HostCommandLine
{
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        // The parser callback turns the text into a number and the validator below checks its
        // range, so each mistake gets one message: "abc" fails only in WholeNumber, while 0 parses
        // and fails only the range check.
        var level = new Option<int?>("--level") { Description = $"Open level N (1-{GameSetup.LevelCount}) directly.", HelpName = "N", CustomParser = r => WholeNumber(r, "--level") };
        level.Validators.Add(r =>
        {
            if (Number(r) is int n && (n < 1 || n > GameSetup.LevelCount))
                r.AddError($"--level must be between 1 and {GameSetup.LevelCount}, not {n}.");
        });
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, the log and screenshots.", HelpName = "DIR" };
        dataDir.AcceptLegalFilePathsOnly();
        // An empty name would quietly fall back to the player's real folder, the opposite of what was asked.
        dataDir.Validators.Add(r => NotBlank(r, "--data-dir", "a folder name"));
        // A seed has no range check. The "?? 1" is there because WholeNumber returns null after
        // reporting bad text and this option is not nullable; that 1 never reaches the game, since
        // the reported error ends Parse first.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the game's random numbers.", HelpName = "N", DefaultValueFactory = _ => 1,
            CustomParser = r => WholeNumber(r, "--seed") ?? 1,
        };
        var frames = new Option<int?>("--frames") { Description = "Run N frames of exactly 1/60 s, then exit.", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames") };
        // There is a lower bound only: 0 or a negative count would leave no last frame to stop at
        // or to save as a picture.
        frames.Validators.Add(r =>
        {
            if (Number(r) is int n && n < 1)
                r.AddError($"--frames must be at least 1, not {n}.");
        });
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames: save a PNG of the last frame here.", HelpName = "FILE" };
        screenshot.AcceptLegalFilePathsOnly();
        // A name made only of spaces can pass the legal-path check, so blank text needs this check
        // of its own.
        screenshot.Validators.Add(r => NotBlank(r, "--screenshot", "a file name"));
        var resetProgress = new Option<bool>("--reset-progress") { Description = "Forget saved progress, coins and upgrades." };
        var autoplay = new Option<bool>("--autoplay") { Description = "The game plays itself." };
        var map = new Option<bool>("--map") { Description = "Open the level map." };
        var offline = new Option<bool>("--offline") { Description = "Play as if the internet could not be reached." };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file of a firing.", HelpName = "FILE" };
        replay.AcceptLegalFilePathsOnly();
        replay.Validators.Add(r => NotBlank(r, "--replay", "a file name"));
        var debug = new Option<bool>("--debug") { Description = "Turn on the developer keys (A: rewind the dummy buildings in one piece)." };
        var shadows = new Option<string?>("--shadows")
        {
            Description = "Draw the sun's shadows (on) or not (off, faster on slow machines); the choice is kept.",
            HelpName = "on|off",
        };
        // With other words refused here, the null arm of the switch that fills Shadows means just
        // one thing: the option was not given, so the saved choice stays.
        shadows.AcceptOnlyFromAmong("on", "off");

        // The text may be a share code, so it gets no legal-path check as the other file options
        // do; only blank text is refused.
        var open = new Option<string?>("--open") { Description = "Open a shared level: a .topple file or a share code.", HelpName = "FILE|CODE" };
        open.Validators.Add(r => NotBlank(r, "--open", "a file name or a share code"));
        var daily = new Option<DateOnly?>("--daily")
        {
            Description = "Open the level of a given day (YYYY-MM-DD).", HelpName = "DATE",
            CustomParser = r =>
            {
                // The format is exact and the same in every locale: 2027-01-03 is accepted, while
                // 2027-1-3 and the impossible 2027-02-30 both end in the error below.
                if (r.Tokens.Count == 1 && DateOnly.TryParseExact(r.Tokens[0].Value, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                        System.Globalization.DateTimeStyles.None, out DateOnly day))
                    return day;
                r.AddError($"--daily needs a date such as 2027-01-03, not '{(r.Tokens.Count == 0 ? "" : r.Tokens[0].Value)}'.");
                return null;
            },
        };
        var solverWorkers = new Option<int?>("--solver-workers")
        {
            Description = "Solver processes that prove levels in the background (default: the cores less two).", HelpName = "N",
            CustomParser = r => WholeNumber(r, "--solver-workers"),
        };
        // The bounds apply only to a number that was typed; when the option is left out the value
        // stays null and the default is chosen elsewhere.
        solverWorkers.Validators.Add(r =>
        {
            if (Number(r) is int n && (n < 1 || n > BackgroundProver.MostWorkers))
                r.AddError($"--solver-workers must be between 1 and {BackgroundProver.MostWorkers}, not {n}.");
        });
        var editor = new Option<bool>("--edit") { Description = "Open the level editor on a new level (with --autoplay it shows a few edits)." };
        // A new option has to be added here as well as declared above and copied into HostOptions
        // below; without this entry the parser does not recognise it.
        var root = new RootCommand("Topple: a physics demolition puzzle.")
        {
            level, dataDir, seed, frames, screenshot, resetProgress, autoplay, map, debug, shadows, offline, replay, open, daily, editor,
            solverWorkers,
        };
        root.Validators.Add(r =>
        {
            // Whether an option was given, without reading its value: an option that lacks its value has an error
            // of its own, and reading it here would throw instead of reporting it.
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            if (Given(screenshot) && !Given(frames))
                r.AddError("--screenshot needs --frames.");
            if (Given(map) && Given(level))
                r.AddError("--map and --level cannot be used together.");
            // Autoplay is barred only here, as it is not in the list of exclusive options below;
            // it still combines with --level, --map or --edit.
            if (Given(replay) && (Given(map) || Given(level) || Given(autoplay)))
                r.AddError("--replay cannot be used with --map, --level or --autoplay.");
            // This counts options that were typed, whatever their values. It overlaps the pair
            // rules above, so "--map --level 3" reports two errors: the pair's own message and
            // this one.
            if (new Option[] { open, daily, map, level, replay, editor }.Count(Given) > 1)
                r.AddError("Only one of --open, --daily, --edit, --map, --level and --replay can be used at a time.");
        });

        // The callbacks above run as part of this call, so every option and validator must be in
        // place before it.
        ParseResult parsed = root.Parse(args);
        // This must come before any GetValue below, because reading an option that failed to parse
        // throws. All messages are joined, so several mistakes show up in one go.
        if (parsed.Errors.Count > 0)
        {
            string errors = string.Join(Environment.NewLine, parsed.Errors.Select(e => e.Message));
            return new CommandLineResult(null, errors + Environment.NewLine + "Try --help." + Environment.NewLine, IsError: true);
        }

        // The parser's own --version prints the raw assembly stamp; players get the name, release and build.
        if (root.Options.OfType<VersionOption>().FirstOrDefault() is { } version && parsed.GetResult(version) != null)
            return new CommandLineResult(null, GameVersion.Describe() + Environment.NewLine, IsError: false);

        // --help comes with an action of its own; the root command has none.
        if (parsed.Action != null)
        {
            // Help is written into a string so that it leaves through Output like the other texts.
            // The version check has to stay ahead of this block: --version carries an action too
            // and would be caught here.
            var help = new StringWriter();
            parsed.Invoke(new InvocationConfiguration { Output = help, Error = help });
            return new CommandLineResult(null, help.ToString(), IsError: false);
        }

        // Options left out arrive as null, as false for the switches, and as 1 for the seed.
        var options = new HostOptions
        {
            Level = parsed.GetValue(level),
            DataDirectory = parsed.GetValue(dataDir),
            Seed = parsed.GetValue(seed),
            Frames = parsed.GetValue(frames),
            Screenshot = parsed.GetValue(screenshot),
            ResetProgress = parsed.GetValue(resetProgress),
            Autoplay = parsed.GetValue(autoplay),
            Map = parsed.GetValue(map),
            Debug = parsed.GetValue(debug),
            Shadows = parsed.GetValue(shadows) switch { "on" => true, "off" => false, _ => null },
            Offline = parsed.GetValue(offline),
            Replay = parsed.GetValue(replay),
            Open = parsed.GetValue(open),
            Daily = parsed.GetValue(daily),
            Edit = parsed.GetValue(editor),
            SolverWorkers = parsed.GetValue(solverWorkers),
        };
        return new CommandLineResult(options, "", IsError: false);
    }

    /// <summary>Parses the option's one token as a whole number, or reports in plain words that it is not one.</summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult r, string option)
    {
        // Parsing ignores the user's locale and allows a sign but no decimals or thousands
        // separators. A number too large for an int, such as 2147483648, also fails and gets the
        // same message.
        if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int n))
            return n;
        string given = r.Tokens.Count == 0 ? "nothing" : $"'{r.Tokens[0].Value}'";
        r.AddError($"{option} needs a whole number, not {given}.");
        return null;
    }

    /// <summary>
    /// Stays silent when the option has no value at all, since the parser reports that case itself.
    /// </summary>
    private static void NotBlank(System.CommandLine.Parsing.OptionResult r, string option, string what)
    {
        if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            r.AddError($"{option} needs {what}, not an empty text.");
    }

    /// <summary>The option's number, or null when it is not one (the parser reports that itself).</summary>
    private static int? Number(System.CommandLine.Parsing.OptionResult r) =>
        r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;
}
