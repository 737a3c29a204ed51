/*
 * Checks that a seeded run of the game can be repeated exactly with its services attached.
 * AttractRun plays from the loading screen to the second win in a temporary folder and returns the
 * log, analytics, replays and frame count as plain text and numbers. One test compares two such
 * runs with the same seed. The other starts the services offline and reads the notice and the log.
 */
using System.Text.Json.Nodes;
using Topple.Engine;
using Topple.Game.Tests.Services;
using Topple.Testing;

namespace Topple.Game.Tests.Replays;

[Collection("Game state")]
public sealed class RepeatableRunTests
{
    /// <summary>
    /// The members are compared one by one in the test, because a record's own equality compares
    /// arrays by reference and would call two equal runs different.
    /// </summary>
    private sealed record RunRecord(string[] Log, string[] Analytics, string[] Replays, long Frames);

    /// <summary>The attract mode from the loading screen until it has won two levels, with the services wired as a
    /// recorded run wires them: the advert stand-in on game time, the configuration and the probe local.</summary>
    private static RunRecord AttractRun(int seed)
    {
        // The folder is removed when the method returns, so all file contents are read into the
        // record before that.
        using var folder = new TempFolder();
        var host = new GameHost(seed);
        host.Engine.Analytics = new LocalAnalytics(folder.File("analytics.jsonl"), host.Engine.Log);
        GameServices.Start(host.Engine, folder.Path, repeatable: true, offline: false, seed: seed);
        host.Engine.Replays = new ReplayStore(folder.File(ReplayFile.FolderName));
        host.StartGame();
        var pilot = new AutoPilot();
        // Ends at the second "Game Win" message, with 8000 frames as the limit.
        host.RunWith(pilot, () => host.Log.Messages.Count(m => m == "Game Win") >= 2, 8000);

        // The files are read only after the shutdown, so anything it still writes is part of the
        // comparison.
        host.Engine.Shutdown();
        // The events' wall-clock stamps are the only thing that may differ.
        string[] analytics = [.. File.ReadAllLines(folder.File("analytics.jsonl")).Select(l =>
        {
            JsonObject o = JsonNode.Parse(l)!.AsObject();
            o.Remove("Utc");
            return o.ToJsonString();
        })];
        return new RunRecord(
            [.. host.Log.Lines.Select(l => $"{l.Level}: {l.Message}")],
            analytics,
            [.. ReplayFile.List(folder.File(ReplayFile.FolderName)).Select(File.ReadAllText)],
            host.Frame);
    }

    [Fact]
    public void Two_runs_of_the_attract_mode_over_two_levels_write_the_same_log_analytics_and_replays()
    {
        RunRecord first = AttractRun(seed: 5);
        RunRecord second = AttractRun(seed: 5);

        // Checks on the first run alone come first, because two runs in which nothing happened
        // would also be equal.
        Assert.Equal(2, first.Log.Count(l => l == "Info: Game Win"));
        // The outside services took part: adverts answered, the watchdog probed, the configuration was looked for.
        Assert.Contains(first.Log, l => l.StartsWith("Info: Interstitial ad loaded with response", StringComparison.Ordinal));
        Assert.Contains("Info: Internet is available", first.Log);
        Assert.Contains(first.Log, l => l.StartsWith("Info: Replay recorded: level 2", StringComparison.Ordinal));
        Assert.NotEmpty(first.Analytics);
        Assert.True(first.Replays.Length >= 3, $"{first.Replays.Length} replays");

        // The frame count is the cheapest sign of a difference and is checked before the long
        // lists.
        Assert.Equal(first.Frames, second.Frames);
        Assert.Equal(first.Log, second.Log);
        Assert.Equal(first.Analytics, second.Analytics);
        Assert.Equal(first.Replays, second.Replays);
    }

    [Fact]
    public void Offline_the_watchdog_shows_its_notice_without_a_request_and_says_so()
    {
        using var folder = new TempFolder();
        var host = new GameHost();
        GameServices.Start(host.Engine, folder.Path, repeatable: true, offline: true, seed: 1);
        host.StartLevel(1);
        host.RunFrames(3);

        Assert.True(host.FindObject(NetworkChecker.NoticeName).ActiveInHierarchy);
        // After filtering, the list must match in full and in order, so a repeated message or an
        // extra one about the connection fails too.
        Assert.Equal(["Offline: no request leaves this machine.", "Internet is not available"],
            host.Log.Messages.Where(m => m.StartsWith("Offline", StringComparison.Ordinal) || m.StartsWith("Internet", StringComparison.Ordinal)));
    }
}
