using System.Text.RegularExpressions;

namespace Topple.Desktop.Tests;

/// <summary>
/// The editor in the real window, played by its attract mode: four edits, two undone, one redone, a proof and a
/// share code in the log; the code then opens in a game with a fresh data folder, is proven there and won.
/// </summary>
public sealed partial class EditorInWindowTests
{
    [WindowFact]
    public async Task The_editor_undoes_and_redoes_in_the_window_and_its_shared_level_is_won_on_a_fresh_data_folder()
    {
        Task<GameRun> edited = GameProcess.RunAsync("--edit", "--autoplay", "--frames", "140", "--screenshot", "edited.png");
        Task<GameRun> undone = GameProcess.RunAsync("--edit", "--autoplay", "--frames", "200", "--screenshot", "undone.png");
        GameRun shared = await GameProcess.RunAsync("--edit", "--autoplay", "--frames", "300");

        string code = Code().Match(shared.Output).Groups[1].Value;
        Assert.StartsWith("T1.", code, StringComparison.Ordinal);
        GameRun played = GameProcess.Run("--open", code, "--autoplay", "--frames", "720");

        Assert.Contains("Playing \"My level\" outside the run, par ", played.Output, StringComparison.Ordinal);
        Assert.Matches(WonLine(), played.Output);
        // The dummy building added by the fourth edit stands left of the house, and the undo takes it away again.
        Assert.True(Changed((await edited).Shot("edited.png"), (await undone).Shot("undone.png")) > 2000);
    }

    private static int Changed(string a, string b)
    {
        int[] first = GameProcess.Pixels(a, out int width, out int height);
        int[] second = GameProcess.Pixels(b, out _, out _);
        int changed = 0;
        for (int i = 0; i < width * height; i++)
        {
            (int r1, int g1, int b1) = GameProcess.Rgb(first[i]);
            (int r2, int g2, int b2) = GameProcess.Rgb(second[i]);
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                changed++;
        }

        return changed;
    }

    [GeneratedRegex(@"Share code of ""My level"": (T1\.[A-Za-z0-9_-]+)")]
    private static partial Regex Code();

    [GeneratedRegex(@"Level 1 won with \d+ bombs?, par \d+: [1-3] stars")]
    private static partial Regex WonLine();
}
