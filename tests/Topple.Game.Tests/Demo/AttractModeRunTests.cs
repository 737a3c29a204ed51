using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Demo;

/// <summary>The attract mode left alone from a fresh save, as the desktop's --autoplay runs it.</summary>
[Collection("Game state")]
public sealed class AttractModeRunTests
{
    private const string ResetLine = "Reset Building Calling Right Now";

    // 70 s of game time, about twice what the two levels take.
    private const int MaxFrames = 4200;

    [Fact]
    public void From_a_fresh_save_it_wins_levels_one_and_two_in_a_row_through_the_win_panels_and_does_so_every_run()
    {
        Run first = PlayFromFreshSave();
        Run second = PlayFromFreshSave();

        Assert.Equal(["Loading", "1", "2", "3"], first.Scenes.Select(s => s.Name));
        // The loading screen holds for its second before level 1 shows.
        Assert.InRange(first.Scenes[1].Frame, 60, 120);
        Assert.Equal(2, first.Wins.Count);
        for (int level = 1; level <= 2; level++)
        {
            long start = first.Scenes[level].Frame, win = first.Wins[level - 1], left = first.Scenes[level + 1].Frame;
            Assert.InRange(win, start + 1, left - 1);
            // The win panel stood until its Next led on to the following level.
            Assert.Equal(left - 1, first.LastFrameWithWinPanel[level - 1]);
        }

        // Level 2 shows a failed attempt and a reset before its win.
        Assert.Equal(1, first.Log.Count(m => m == ResetLine));
        Assert.InRange(first.Log.IndexOf(ResetLine), first.Log.IndexOf("Autoplay: playing level 2"), first.Log.LastIndexOf("Game Win"));
        Assert.Equal(2, first.LevelsWon);
        Assert.Empty(first.Problems);

        Assert.Equal(first.Scenes, second.Scenes);
        Assert.Equal(first.Wins, second.Wins);
        Assert.Equal(first.Log, second.Log);
    }

    private static Run PlayFromFreshSave()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartGame();
        var run = new Run();
        run.Scenes.Add((host.Scene.Name, host.Frame));
        Scene seen = host.Scene;
        for (int i = 0; i < MaxFrames && run.Scenes.Count < 4; i++)
        {
            int lines = host.Log.Lines.Count;
            pilot.Drive(host.Engine);
            host.Engine.RunFrame(GameClock.FrameSeconds);
            if (host.Log.Lines.Skip(lines).Any(l => l.Message == "Game Win"))
                run.Wins.Add(host.Frame);
            if (!ReferenceEquals(host.Scene, seen))
            {
                seen = host.Scene;
                run.Scenes.Add((seen.Name, host.Frame));
            }
            else if (GameManager.Instance is { GameWinPanel.ActiveInHierarchy: true } && run.Wins.Count > 0)
            {
                if (run.LastFrameWithWinPanel.Count < run.Wins.Count)
                    run.LastFrameWithWinPanel.Add(0);
                run.LastFrameWithWinPanel[run.Wins.Count - 1] = host.Frame;
            }
        }

        run.LevelsWon = host.Prefs.GetInt(SaveKeys.ActualLevel, 0);
        run.Log.AddRange(host.Log.Messages);
        run.Problems.AddRange(host.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
        return run;
    }

    private sealed class Run
    {
        public List<(string Name, long Frame)> Scenes { get; } = [];

        /// <summary>Frames that logged a win.</summary>
        public List<long> Wins { get; } = [];

        /// <summary>For each win, the last frame its level showed the win panel.</summary>
        public List<long> LastFrameWithWinPanel { get; } = [];

        public int LevelsWon { get; set; }

        public List<string> Log { get; } = [];

        /// <summary>Warnings and errors.</summary>
        public List<string> Problems { get; } = [];
    }
}
