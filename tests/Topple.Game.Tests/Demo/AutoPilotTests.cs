using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Demo;

[Collection("Game state")]
public sealed class AutoPilotTests
{
    private const string ResetLine = "Reset Building Calling Right Now";

    [Fact]
    public void From_the_loading_screen_it_places_every_bomb_fires_wins_and_reaches_level_two()
    {
        var host = new GameHost();
        var pilot = new AutoPilot();
        host.StartGame();
        int bombsInLevel = 0, leftToPlace = -1, armed = -1;

        Run(host, pilot, () => host.Scene.Name == "1" && PlayerController.IsExplode, 1200, "level 1 fired", () =>
        {
            if (host.Scene.Name == "1" && bombsInLevel == 0 && GameManager.Instance is { } gm)
                bombsInLevel = gm.BombList.Count;
        });
        leftToPlace = GameManager.Instance!.BombList.Count;
        armed = PlayerController.Instance!.TntsByOrder.Count;
        Run(host, pilot, () => host.Scene.Name == "2" && GameManager.Instance?.SceneObject.Scene == host.Scene, 1800, "level 2 started");

        Assert.Equal(2, bombsInLevel);
        Assert.Equal(0, leftToPlace);
        Assert.Equal(bombsInLevel, armed);
        Assert.Contains(host.Log.Lines, l => l.Message == "Game Win");
        Assert.Equal(1, host.Prefs.GetInt("ActualLevel", 0));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>Runs frames with the pilot at the wheel until <paramref name="done"/> holds.</summary>
    private static void Run(GameHost host, AutoPilot pilot, Func<bool> done, int maxFrames, string what, Action? afterFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            pilot.Drive(host.Engine);
            host.Engine.RunFrame(GameHost.FrameSeconds);
            BindResultButtons(host);
            afterFrame?.Invoke();
            if (done())
                return;
        }

        Assert.Fail($"{what} did not happen within {maxFrames} frames (game time {host.Time:0.##} s); log:\n"
            + string.Join("\n", host.Log.Lines.TakeLast(15).Select(l => l.Message)));
    }

    // The level builder leaves the next and reset buttons for the lead to bind; bind them here as the game will.
    private static void BindResultButtons(GameHost host)
    {
        if (GameManager.Instance is not { } gm || gm.SceneObject.Scene != host.Scene
            || host.Engine.FindObjectOfType<LevelButtons>() is not { } buttons)
            return;
        buttons.Next?.RemoveAllListeners();
        buttons.Next?.AddListener(gm.OnNextClick);
        buttons.Reset?.RemoveAllListeners();
        buttons.Reset?.AddListener(gm.ResetCurrentBuilding);
    }
}
