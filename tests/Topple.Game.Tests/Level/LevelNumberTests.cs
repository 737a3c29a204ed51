/*
 * Checks the row of level labels and building markers at the top of play, on level 5 with its
 * three buildings and on level 1 with one. The tests call the GameManager's update methods
 * directly, without destroying a building, and advance the clock so that the bar and size tweens
 * end before values are read.
 */
using System.Numerics;
using Topple.Game;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

public sealed class LevelNumberTests
{
    [Fact]
    public void A_multi_building_level_moves_its_labels_on_one_building_at_a_time()
    {
        var host = new GameHost();
        // Four completed levels make this the fifth, so the labels start from 5.
        host.Prefs.SetInt("CompleteLevel", 4);
        host.StartLevel(5);
        host.RunFrame();
        GameManager gm = host.Find<GameManager>();
        Assert.Equal(3, gm.Buildings.Count);
        Assert.Equal(["5", "", "6"], gm.MultiLevelText.Select(t => t.Value));
        host.AdvanceSeconds(1.05); // past level start's own emptying of the bar
        gm.SliderFiller!.FillAmount = 0.8f;

        gm.ChangeLevelNumber();

        Assert.Equal(["6", "", "7"], gm.MultiLevelText.Select(t => t.Value));
        host.AdvanceSeconds(1.05);
        Assert.Equal(0f, gm.SliderFiller.FillAmount); // the next building's bar starts empty
        // This second step puts back the 5 and fills the middle label, which ChangeLevelNumber had
        // left empty.
        gm.LevelTextUpdate();
        Assert.Equal(["5", "6", "7"], gm.MultiLevelText.Select(t => t.Value));
    }

    [Fact]
    public void The_current_building_marker_is_drawn_larger()
    {
        var host = new GameHost();
        host.StartLevel(5);
        host.RunFrame();
        GameManager gm = host.Find<GameManager>();

        // Long enough for the size tween to finish, so exact sizes can be compared.
        host.AdvanceSeconds(0.6);
        Assert.Equal([1.1f, 0.8f, 0.8f], gm.LevelList.Select(m => m.SceneObject.LocalScale.X));

        gm.BuidingNum = 1;
        gm.UpdateLevelNumber();
        host.AdvanceSeconds(0.6);
        Assert.Equal([0.8f, 1.1f, 0.8f], gm.LevelList.Select(m => m.SceneObject.LocalScale.X));
    }

    [Fact]
    public void A_single_building_level_keeps_its_labels_but_still_sizes_its_marker()
    {
        var host = new GameHost();
        host.StartLevel(1);
        host.RunFrame();
        GameManager gm = host.Find<GameManager>();
        // A value no level would write, so any change to a label shows.
        gm.MultiLevelText.ForEach(t => t.Value = "x");

        gm.ChangeLevelNumber();
        gm.LevelTextUpdate();
        host.AdvanceSeconds(0.6);

        Assert.All(gm.MultiLevelText, t => Assert.Equal("x", t.Value));
        Assert.Equal(new Vector3(1.1f), gm.LevelList[0].SceneObject.LocalScale);
        Assert.Equal(0, gm.j);
    }
}
