using Topple.Engine;
using Topple.Game.Tests.Services;
using Topple.Testing;

namespace Topple.Game.Tests.Demo;

/// <summary>The attract mode left alone from a fresh save, as the desktop's --autoplay runs it. That two such runs
/// repeat frame for frame is pinned where recorded runs are tested.</summary>
[Collection("Game state")]
public sealed class AttractModeRunTests
{
    private const string ResetLine = "Reset Building Calling Right Now";

    // 70 s of game time, about twice what the two levels take.
    private const int MaxFrames = 4200;

    [Theory]
    [InlineData(false)] // the test network: every advert fills at once
    [InlineData(true)] // the advert stand-in of a recorded run, its delays and its misses on game time
    public void From_a_fresh_save_it_wins_levels_one_and_two_in_a_row_through_the_win_panels(bool standIn)
    {
        using var folder = new TempFolder();
        var host = new GameHost(seed: 5);
        if (standIn)
            GameServices.Start(host.Engine, folder.Path, repeatable: true, offline: false, seed: 5);
        var pilot = new AutoPilot();
        host.StartGame();
        List<(string Name, long Frame)> scenes = [(host.Scene.Name, host.Frame)];
        List<long> wins = [], lastFrameWithWinPanel = [];
        Scene seen = host.Scene;
        for (int i = 0; i < MaxFrames && scenes.Count < 4; i++)
        {
            int lines = host.Log.Lines.Count;
            pilot.Drive(host.Engine);
            host.Engine.RunFrame(GameClock.FrameSeconds);
            if (host.Log.Lines.Skip(lines).Any(l => l.Message == "Game Win"))
            {
                wins.Add(host.Frame);
                lastFrameWithWinPanel.Add(-1);
            }

            if (!ReferenceEquals(host.Scene, seen))
            {
                seen = host.Scene;
                scenes.Add((seen.Name, host.Frame));
            }
            else if (wins.Count > 0 && GameManager.Instance is { GameWinPanel.ActiveInHierarchy: true })
            {
                lastFrameWithWinPanel[^1] = host.Frame;
            }
        }

        List<string> log = [.. host.Log.Messages];
        Assert.True(scenes.Count == 4, $"scenes {string.Join(", ", scenes)} in {host.Frame} frames; log:\n" + string.Join("\n", log.TakeLast(15)));
        Assert.Equal(["Loading", "1", "2", "3"], scenes.Select(s => s.Name));
        // The loading screen holds for its second before level 1 shows.
        Assert.InRange(scenes[1].Frame, 60, 120);
        Assert.Equal(2, wins.Count);
        for (int level = 1; level <= 2; level++)
        {
            long start = scenes[level].Frame, win = wins[level - 1], left = scenes[level + 1].Frame;
            Assert.InRange(win, start + 1, left - 1);
            // The win panel stood until its Next led on to the following level.
            Assert.Equal(left - 1, lastFrameWithWinPanel[level - 1]);
        }

        // Level 2 shows a failed attempt and a reset before its win.
        Assert.Single(log, m => m == ResetLine);
        Assert.InRange(log.IndexOf(ResetLine), log.IndexOf("Autoplay: playing level 2"), log.LastIndexOf("Game Win"));
        Assert.Equal(2, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
        // Nothing went wrong on the way; an advert the stand-in did not fill is the network's miss, not the game's.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info && !l.Message.EndsWith("No fill., Domain: " + LocalAdNetwork.ErrorDomain, StringComparison.Ordinal));
        host.Engine.Shutdown();
    }
}
