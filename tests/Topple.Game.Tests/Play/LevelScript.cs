using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Play;

/// <summary>A shipped level played the way a player would: tap to start, drag bombs to their suggested spots.</summary>
internal sealed class LevelScript
{
    public LevelScript(int level, GameHost? host = null)
    {
        Host = host ?? new GameHost();
        Host.StartLevel(level);
        Host.RunFrame();
        Manager = GameManager.Instance!;
    }

    public GameHost Host { get; }

    /// <summary>The level's controller, as its start published it.</summary>
    public GameManager Manager { get; }

    /// <summary>Bombs of the current viewpoint, in tray order.</summary>
    public List<SceneObject> Bombs => [.. CamPosManager.Instance!.camDetails[Manager.BuidingNum].Bomb];

    public void TapToStart()
    {
        Host.Press(new Vector2(270, 330));
        Host.Release();
        Assert.True(GameManager.IsGameStart);
    }

    /// <summary>Drags a bomb from the tray to its suggested spot on the building.</summary>
    public void Place(SceneObject bomb)
    {
        Vector3 spot = bomb.GetComponent<PlacementHint>()!.Point;
        Host.DragWorld(bomb.Position, spot);
        Assert.True(bomb.GetComponent<DragObject>()!.isDropped, $"{bomb.Name} did not stick to the building");
    }

    public void PlaceAll()
    {
        foreach (SceneObject bomb in Bombs)
            Place(bomb);
    }

    public void PressReturn()
    {
        Host.PressKey(Key.Return);
        Host.RunFrame();
    }

    public IEnumerable<string> Errors => Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}
