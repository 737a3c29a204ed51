/*
 * Checks how GameManager.UpdateBombList drops placed bombs and refreshes the count and the fire
 * button. The tests start a real level, mark bombs as dropped by hand, call the update directly
 * and then advance time to see the button's scale tween.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

public sealed class BombListTests
{
    private static (GameHost Host, GameManager Gm) LevelWithThreeBombs()
    {
        var host = new GameHost();
        host.StartLevel(2); // three bombs
        host.RunFrame();
        return (host, host.Find<GameManager>());
    }

    [Fact]
    public void Two_bombs_placed_before_one_update_both_leave_the_list()
    {
        (GameHost host, GameManager gm) = LevelWithThreeBombs();
        // The middle bomb stays, so removing the entry before it shifts its index while the update
        // still has the last one to remove.
        SceneObject kept = gm.BombList[1];
        gm.BombList[0].GetComponent<DragObject>()!.isDropped = true;
        gm.BombList[2].GetComponent<DragObject>()!.isDropped = true;

        gm.UpdateBombList();

        Assert.Equal([kept], gm.BombList);
        Assert.Equal("1", gm.bombNumber!.Value);
        Assert.True(gm.bombNumber.SceneObject.ActiveSelf);
        // Half a second outlasts the growth seen in the next test, so a scale still at 4 shows
        // that none was started while a bomb remains.
        host.AdvanceSeconds(0.5);
        Assert.Equal(new Vector3(4f), gm.tntButton!.LocalScale);
    }

    [Fact]
    public void The_last_bomb_hides_the_count_and_grows_the_fire_button()
    {
        (GameHost host, GameManager gm) = LevelWithThreeBombs();
        foreach (SceneObject bomb in gm.BombList)
            bomb.GetComponent<DragObject>()!.isDropped = true;

        gm.UpdateBombList();

        Assert.Empty(gm.BombList);
        Assert.Equal("0", gm.bombNumber!.Value);
        Assert.False(gm.bombNumber.SceneObject.ActiveSelf);
        Assert.True(gm.tntButton!.ActiveSelf);
        // The growth from 4 to 5 is sampled at 0.05, 0.15 and 0.35 seconds after the update, and
        // must be complete by the last.
        host.AdvanceSeconds(0.05);
        Assert.InRange(gm.tntButton.LocalScale.X, 4f, 4.05f); // in-out quartic: a slow start
        host.AdvanceSeconds(0.1);
        float halfway = gm.tntButton.LocalScale.X;
        Assert.InRange(halfway, 4.1f, 4.9f);
        host.AdvanceSeconds(0.2);
        Assert.Equal(new Vector3(5f), gm.tntButton.LocalScale);
    }

    [Fact]
    public void An_update_on_an_empty_list_changes_nothing()
    {
        (GameHost host, GameManager gm) = LevelWithThreeBombs();
        gm.BombList.Clear();
        // A label that disagrees with the empty list shows whether the update rewrites it: a
        // refresh would turn it into "0".
        gm.bombNumber!.Value = "3";
        int tweens = host.Engine.Tweens.Count;

        gm.UpdateBombList();

        Assert.Equal("3", gm.bombNumber.Value);
        Assert.True(gm.bombNumber.SceneObject.ActiveSelf);
        Assert.False(gm.tntButton!.ActiveSelf);
        Assert.Equal(tweens, host.Engine.Tweens.Count);
    }
}
