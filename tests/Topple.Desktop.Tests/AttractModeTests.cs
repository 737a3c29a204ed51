using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>
/// The attract mode's runs of the real game that the tests below look at, all started at once: each test reads
/// only the runs it names, and a run that fails fails only the tests that read it.
/// </summary>
public sealed class AttractRuns
{
    public AttractRuns()
    {
        if (new WindowFactAttribute().Skip != null)
            return;
        // One game, level 1 on seed 5, looked at after different numbers of frames.
        Hinted = GameProcess.RunAsync("--level", "1", "--autoplay", "--seed", "5", "--frames", "110", "--screenshot", "hint.png");
        Placed = GameProcess.RunAsync("--level", "1", "--autoplay", "--seed", "5", "--frames", "170", "--screenshot", "placed.png");
        // Two runs alike, through the firing: the debris picture and the repeatability check share them.
        DuringFiring = GameProcess.RunAsync("--level", "1", "--autoplay", "--seed", "5", "--frames", "400", "--screenshot", "during.png");
        DuringFiringAgain = GameProcess.RunAsync("--level", "1", "--autoplay", "--seed", "5", "--frames", "400", "--screenshot", "during.png");
    }

    public Task<GameRun> Hinted { get; } = Task.FromException<GameRun>(new InvalidOperationException("no display"));

    public Task<GameRun> Placed { get; } = Task.FromException<GameRun>(new InvalidOperationException("no display"));

    public Task<GameRun> DuringFiring { get; } = Task.FromException<GameRun>(new InvalidOperationException("no display"));

    public Task<GameRun> DuringFiringAgain { get; } = Task.FromException<GameRun>(new InvalidOperationException("no display"));
}

/// <summary>The real game playing itself in its window.</summary>
public sealed partial class AttractModeTests(AttractRuns runs) : IClassFixture<AttractRuns>
{
    [WindowFact]
    public async Task In_the_attract_mode_the_firing_throws_fragments_about()
    {
        // Level 1: the first bomb is placed by frame 170, all are planted by frame 240 and fired; at frame 400
        // the debris is in the air.
        GameRun before = await runs.Placed;
        GameRun during = await runs.DuringFiring;

        Assert.Contains("[info] Index ", during.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[info] Index ", before.Output, StringComparison.Ordinal);
        int[] a = GameProcess.Pixels(before.Shot("placed.png"), out int width, out int height);
        int[] b = GameProcess.Pixels(during.Shot("during.png"), out _, out _);
        // Around the building, a large share of the picture has changed.
        int changed = 0, total = 0;
        for (int y = height / 4; y < height * 3 / 4; y++)
        {
            for (int x = 0; x < width; x++, total++)
            {
                (int r1, int g1, int b1) = GameProcess.Rgb(a[y * width + x]);
                (int r2, int g2, int b2) = GameProcess.Rgb(b[y * width + x]);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                    changed++;
            }
        }

        Assert.True(changed > total / 10, $"only {changed} of {total} pixels changed around the building");
    }

    [WindowFact]
    public async Task In_the_attract_mode_the_free_hint_shows_a_glowing_ghost_bomb_on_the_wall_until_the_bomb_is_there()
    {
        // Level 1: the pilot takes the free hint soon after the first tap and carries the bomb there a second later.
        GameRun hinted = await runs.Hinted;
        GameRun placed = await runs.Placed;

        Assert.Contains("[info] Hint: bomb 1 of building 1 goes at ", hinted.Output, StringComparison.Ordinal);
        int glowing = GlowPixels(hinted.Shot("hint.png"));
        int after = GlowPixels(placed.Shot("placed.png"));
        Assert.True(glowing > 150 && glowing > 3 * after, $"{glowing} glowing pixels with the hint up, {after} once the bomb is placed");
    }

    [WindowFact]
    public async Task Two_recorded_runs_of_the_attract_mode_write_the_same_log_and_analytics()
    {
        string[] Log(GameRun run) => [.. File.ReadAllLines(Path.Combine(run.Folder, DataFolder.LogFileName)).Select(l => l.Replace(run.Folder, "DATA", StringComparison.Ordinal))];
        // The events' wall-clock stamps are the only thing allowed to differ.
        string[] Analytics(GameRun run) => [.. File.ReadAllLines(Path.Combine(run.Folder, DataFolder.AnalyticsFileName)).Select(l => UtcStamp().Replace(l, ""))];

        GameRun first = await runs.DuringFiring;
        GameRun second = await runs.DuringFiringAgain;

        Assert.Contains(Log(first), l => l.Contains("Interstitial ad loaded with response", StringComparison.Ordinal));
        Assert.Contains("[info] Autoplay: playing level 1", Log(first));
        Assert.Equal(Log(first), Log(second));
        Assert.NotEmpty(Analytics(first));
        Assert.Equal(Analytics(first), Analytics(second));
    }

    /// <summary>Pixels of the ghost's warm yellow around the foot of the building (below the coin, above the fire button).</summary>
    private static int GlowPixels(string png)
    {
        int[] pixels = GameProcess.Pixels(png, out int width, out _);
        int count = 0;
        for (int y = 440; y < 640; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (int r, int g, int b) = GameProcess.Rgb(pixels[y * width + x]);
                if (r > 200 && g > 140 && b < 150)
                    count++;
            }
        }

        return count;
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"Utc\":\"[^\"]*\"")]
    private static partial System.Text.RegularExpressions.Regex UtcStamp();
}
