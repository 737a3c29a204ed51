/*
 * Checks what a win, a loss and the Next and Retry buttons leave behind: coins, saved counts,
 * analytics, labels, panels and the scene that is loaded. Building wins are played on an
 * OutcomeLevel with Demolish, which stops at the guard moment, when the success is already booked;
 * RunTo then shows what follows. The tests of scene changes use a bare GameHost, set ActualLevel
 * before StartLevel and watch asyncOperation. Random choices are repeated over many seeds so that
 * the results can be judged as a set.
 */
using System.Globalization;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Outcome;

[Collection("Game state")]
public sealed class LevelOutcomeTests
{
    private const double F = OutcomeLevel.Frame;

    [Fact]
    public void Winning_a_single_building_level_pays_saves_reports_and_shows_the_win_panel()
    {
        // The two counts start at different values, so a mix-up between them would show:
        // CompleteLevel goes from 4 to 5 and ActualLevel from 2 to 3.
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, 0f), 1, ("CompleteLevel", 4), ("ActualLevel", 2));
        GameManager game = level.Game;
        int before = level.Coins;

        level.Demolish();

        Assert.InRange(level.Coins - before, 300, 899);
        Assert.Equal(level.Coins, level.Host.Prefs.GetInt("Coins", 0));
        Assert.Equal(5, level.Host.Prefs.GetInt("CompleteLevel", 0));
        Assert.Equal(3, level.Host.Prefs.GetInt("ActualLevel", 0));
        // The event carries the new CompleteLevel count as text, not ActualLevel.
        Assert.Equal(("complete", "5"), level.Host.Analytics.Events[^1]);
        Assert.Equal(1, level.Lines("Game Win"));
        Assert.True(GameManager.IsGameWin);
        Assert.True(game.GameWinPanel!.ActiveSelf);
        Assert.Contains(OutcomeLevel.FaceOf(game.GameWinPanel), game.WinEmoji[..^1]);
        Assert.Equal(1, game.BuidingNum);

        level.RunTo(10);
        Assert.Equal(0f, game.Slider!.FillAmount); // the buildings bar belongs to levels with several
        Assert.False(level.ErrorLogged);
    }

    /// <summary>A building of a one-building level pays 300 to 899 coins, one of a level of several 120 to 599. The
    /// two ranges overlap, so the awards of a few seeds are looked at together: each in its own range, and some in
    /// the part of it the other range lacks.</summary>
    [Theory]
    [InlineData(1, 300, 900)]
    [InlineData(2, 120, 600)]
    public void A_building_brought_down_pays_from_its_levels_range(int buildings, int lowest, int beyond)
    {
        float[] xs = [.. Enumerable.Range(0, buildings).Select(i => i * 20f)];
        // Each seed gets its own level, and the coins are read before and after within it, so a
        // starting balance is not taken for an award.
        int[] awards = [.. Enumerable.Range(1, 8).Select(seed =>
        {
            var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, xs), seed);
            int before = level.Coins;
            level.Demolish();
            return level.Coins - before;
        })];

        // InRange includes both ends while beyond is the first amount outside the range, hence the
        // minus one: 900 gives 899.
        Assert.All(awards, a => Assert.InRange(a, lowest, beyond - 1));
        if (buildings == 1)
            Assert.Contains(awards, a => a >= 600);
        else
            Assert.Contains(awards, a => a < 300);
    }

    [Fact]
    public void Bombs_handed_out_again_after_the_win_can_be_fired_without_harm()
    {
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, 0f));
        level.Demolish();
        // Demolish places only the first bomb of the viewpoint, so this second one has not been
        // used.
        SceneObject spare = level.BombsOf(0)[1];
        level.RunTo(EvaluationTimetable.GuardSeconds + 3);
        Assert.True(spare.ActiveSelf); // the last viewpoint's bombs come back once the level is past its end
        int coins = level.Coins;

        // The win panel covers the tray, so the bomb goes on the firing list as a drop would put it there.
        level.Player.TntsByOrder.Insert(0, spare.GetComponent<TNT>()!);
        // Fire would first drag a bomb off the tray, so only the tap is made. TapFire also resets
        // FiredAt, so the next RunTo covers twelve seconds from this second tap, enough for the
        // whole timetable to run again if the earlier win did not prevent it.
        level.TapFire();
        level.RunTo(12);

        Assert.True(spare.GetComponent<TNT>()!.IsExplode);
        Assert.Equal(1, level.Game.BuidingNum);
        Assert.Equal(coins, level.Coins);
        Assert.Equal(1, level.Lines("Game Win"));
        Assert.Equal(1, level.Host.Prefs.GetInt("CompleteLevel", 0));
        Assert.False(level.ErrorLogged);
    }

    /// <summary>Two buildings are already several: the same labels, bar and coins as three.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_level_of_several_buildings_flies_on_to_each_and_is_won_after_the_last(int buildings)
    {
        // Three buildings stand at -20, 0 and 20, two at -20 and 0.
        float[] xs = [.. Enumerable.Range(0, buildings).Select(i => (i - 1) * 20f)];
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, xs), 7, ("CompleteLevel", 3), ("ActualLevel", 1));
        GameManager game = level.Game;
        CamPosManager tour = level.Tour;
        int last = buildings - 1;
        Assert.Equal(("4", "5"), (game.MultiLevelText[0].Value, game.MultiLevelText[2].Value));

        for (int i = 0; i < buildings; i++)
        {
            Assert.Equal(i, tour.FocusingOn);
            int before = level.Coins;
            level.Demolish();
            Assert.InRange(level.Coins - before, 120, 599);
            Assert.Equal(i + 1, game.BuidingNum);
            Assert.Equal(i == last ? 1 : 0, level.Lines("Game Win"));

            level.RunTo(EvaluationTimetable.GuardSeconds + 3);
            // Each building fills half the bar up to a full one, so three buildings give 0.5, 1
            // and 1.
            Assert.Equal(Math.Min(1f, 0.5f * (i + 1)), game.Slider!.FillAmount, 4);
            // The labels move on as the next building comes up; the last one leaves them where they were.
            int moved = Math.Min(i, last - 1);
            // With three buildings moved is 0, 1, 1, so the labels read 5 and 6, then 6 and 7
            // twice. With two it stays 0 and they end at 5 and 6.
            Assert.Equal((Label(5 + moved), Label(6 + moved)), (game.MultiLevelText[0].Value, game.MultiLevelText[2].Value));
            // BuidingNum already points at the next building here, so that entry is the enlarged
            // one. After the last building it equals the number of buildings and matches no entry,
            // so all of them are at 0.8.
            for (int m = 0; m < buildings; m++)
                Assert.Equal(m == game.BuidingNum ? 1.1f : 0.8f, game.LevelList[m].SceneObject.LocalScale.X, 4);
            // The checks below look at building i + 1, which does not exist after the last one.
            if (i == last)
                break;

            Assert.Equal(i + 1, tour.FocusingOn);
            Assert.Equal(tour.camDetails[i + 1].Targets!.Position, tour.PivotPoint!.Position);
            Assert.True(PlayerController.IsScreenMoving);
            Assert.Equal($"Building {i + 1}", UIManager.Instance!.AlertText!.Value);
            Assert.All(level.BombsOf(i + 1), b => Assert.True(b.ActiveSelf));
            Assert.Equal(level.BombsOf(i + 1).Select(b => b.GetComponent<TNT>()), level.Player.Tnts);
            // The spare bomb of the building just passed is put away. From the second viewpoint on, the list is
            // shared with the bombs still to place, so the one already placed has left it and stays where it went off.
            Assert.False(level.BombsOf(i)[1].ActiveSelf);
            Assert.Equal(i > 0, level.BombsOf(i)[0].ActiveSelf);
        }

        // A level of several buildings counts as three completed levels, as its three labels show.
        Assert.Equal(3 + 3, level.Host.Prefs.GetInt("CompleteLevel", 0));
        Assert.Equal(2, level.Host.Prefs.GetInt("ActualLevel", 0));
        Assert.Equal(("complete", "6"), level.Host.Analytics.Events[^1]);
        Assert.Equal(last, tour.FocusingOn);
        Assert.False(level.ErrorLogged);
    }

    private static string Label(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    public void The_result_panels_draw_their_face_from_all_but_the_last_sprite(bool win, int sprites)
    {
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, 0f));
        GameManager game = level.Game;
        Sprite[] faces = [.. Enumerable.Range(0, sprites).Select(i => new Sprite($"face {i}", Color.White))];
        game.WinEmoji = faces;
        game.LoseEmoji = faces;
        // The level's own win face follows the stars; without star faces the drawn one stays.
        game.GetComponent<StarRating>()!.Faces = [];
        SceneObject panel = win ? game.GameWinPanel! : game.GameOverPanel!;

        var drawn = new HashSet<Sprite>();
        // Calling the handlers directly skips the evaluation. Reseeding makes the 40 draws
        // repeatable, and they are enough to meet both faces allowed in a set of three.
        for (int seed = 1; seed <= 40; seed++)
        {
            level.Engine.Random.Reseed(seed);
            if (win)
                game.OnGameWin();
            else
                game.OnGamwOver();
            drawn.Add(OutcomeLevel.FaceOf(panel)!);
        }

        // Three sprites allow the first two. A single sprite has no other to fall back on, so
        // Math.Max keeps it as the one choice.
        Assert.Equal(faces[..Math.Max(1, sprites - 1)].ToHashSet(), drawn);
        Assert.True(panel.ActiveSelf);
        // Lines compares whole messages, so the space at the end of the game-over text is needed
        // for a match.
        Assert.Equal(40, level.Lines(win ? "Game Win" : "Game Over "));
        Assert.Equal(win, GameManager.IsGameWin);
        Assert.Equal(!win, GameManager.IsGameOver);
    }

    [Fact]
    public void After_the_seventh_win_the_next_level_is_scene_8_behind_the_fade()
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", 7);
        host.StartLevel(1);
        host.RunFrame();
        GameManager game = host.Find<GameManager>();

        double clicked = host.Time;
        game.OnNextClick();
        SceneLoadOperation load = game.asyncOperation!;
        Assert.Equal(8, load.BuildIndex);
        // The load is requested at the click, but activation is held back for 0.33 seconds while
        // the fade plays. The scene then changes in the frame after activation is allowed.
        Assert.False(load.AllowSceneActivation);
        Assert.Equal("FinishFadding", game.Fadder!.CurrentState);

        RunUntil(host, clicked + 0.33 - F);
        Assert.False(load.AllowSceneActivation);
        Assert.Equal("1", host.Scene.Name);
        RunUntil(host, clicked + 0.33);
        Assert.True(load.AllowSceneActivation);
        host.RunFrame();
        Assert.Equal("8", host.Scene.Name);
    }

    [Theory]
    [InlineData(3, 8)]
    [InlineData(7, 12)]
    [InlineData(1, 30)]
    public void From_the_eighth_win_on_the_next_level_is_another_of_scenes_1_to_7(int running, int won)
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", won);
        host.StartLevel(running);
        host.RunFrame();
        GameManager game = host.Find<GameManager>();

        var chosen = new HashSet<int>();
        // No frame runs between the clicks, so the running scene stays the same and each click
        // only replaces asyncOperation.
        for (int seed = 1; seed <= 60; seed++)
        {
            host.Engine.Random.Reseed(seed);
            game.OnNextClick();
            chosen.Add(game.asyncOperation!.BuildIndex);
        }

        // Six scenes remain without the running one; with 7 running they are 1 to 6. The sets must
        // be equal, so a repeat of the running level fails the test, and so does a scene that is
        // never drawn.
        Assert.Equal(Enumerable.Range(1, 7).Where(n => n != running).ToHashSet(), chosen);
    }

    /// <summary>
    /// The saved number goes into both keys. A negative one counts as 0, so the win saves 1. One
    /// below int.MaxValue still grows by one, and int.MaxValue stays where it is instead of
    /// wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 1)]
    [InlineData(int.MinValue, 0, 1)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue - 1, int.MaxValue)]
    public void A_win_from_saved_counts_out_of_range_saves_counts_that_neither_wrap_nor_go_negative(int saved, int completedBefore, int wonAfter)
    {
        var level = OutcomeLevel.Start(OutcomeLevel.Describe(2f, 0f), 1, ("CompleteLevel", saved), ("ActualLevel", saved));
        // The label shows one more than the completed count, so the saved number has to be brought
        // into range when the level starts, before any win.
        Assert.Equal("Level " + SaveKeys.Add(completedBefore, 1).ToString(CultureInfo.InvariantCulture), level.Game.Level!.Value);

        level.Demolish();

        Assert.Equal(SaveKeys.Add(completedBefore, 1), level.Host.Prefs.GetInt("CompleteLevel", 0));
        Assert.Equal(wonAfter, level.Host.Prefs.GetInt("ActualLevel", 0));
        Assert.False(level.ErrorLogged);
    }

    /// <summary>
    /// Negative counts lead to scene 1. A count of int.MaxValue falls under the random choice,
    /// which leaves out the running scene 1, hence 2 to 7.
    /// </summary>
    [Theory]
    [InlineData(-5, 1, 1)]
    [InlineData(int.MinValue, 1, 1)]
    [InlineData(int.MaxValue, 2, 7)]
    public void Next_after_a_saved_win_count_out_of_range_loads_a_level_scene(int won, int lowest, int highest)
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", won);
        host.StartLevel(1);
        host.RunFrame();
        GameManager game = host.Find<GameManager>();

        game.OnNextClick();
        // Half a second is past the 0.33-second hold, so the loaded scene is active and its name
        // can be compared with the build index.
        RunUntil(host, host.Time + 0.5);

        Assert.InRange(game.asyncOperation!.BuildIndex, lowest, highest);
        Assert.Equal(game.asyncOperation.BuildIndex.ToString(CultureInfo.InvariantCulture), host.Scene.Name);
    }

    /// <summary>
    /// The running level and the win count differ in both cases, so a retry that took its scene
    /// from the count would be caught.
    /// </summary>
    [Theory]
    [InlineData(2, 6)]
    [InlineData(6, 0)]
    public void Retry_reloads_the_running_level_whatever_the_progress(int running, int won)
    {
        var host = new GameHost();
        host.Prefs.SetInt("ActualLevel", won);
        host.StartLevel(running);
        host.RunFrame();
        GameManager first = host.Find<GameManager>();

        first.OnRetryClick();
        host.RunFrame();

        Assert.Equal(running.ToString(CultureInfo.InvariantCulture), host.Scene.Name);
        // The scene name is the same before and after, so it is the different GameManager that
        // proves a reload.
        Assert.NotSame(first, host.Find<GameManager>());
    }

    /// <summary>
    /// Runs whole frames and stops at the first one at or past the time. The small tolerance
    /// absorbs rounding in the frame times; without it, a time that falls on a frame could cost one
    /// frame more and upset the checks made one frame apart.
    /// </summary>
    private static void RunUntil(GameHost host, double time)
    {
        while (host.Time + 1e-6 < time)
            host.RunFrame();
    }
}
