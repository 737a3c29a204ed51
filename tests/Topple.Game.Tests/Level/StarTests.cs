/*
 * Follows the stars of a win from the number of bombs used to the saved best, the win panel and
 * the map. Apart from the plain table for StarRating.Rate, the tests drive a GameHost: they start
 * a level or build the map, act by drags, clicks and elapsed time, then read the result from
 * components, from the host's preferences and from scene objects found by name. The game's
 * managers are reached through static members, so the class sits in the "Game state" collection,
 * whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

/// <summary>Stars for a win against the stored par: earned, kept at their best, shown on the win panel and the map.</summary>
[Collection("Game state")]
public sealed class StarTests
{
    /// <summary>On the first level a bomb this high up leaves the house standing.</summary>
    private static readonly Vector3 PoorSpot = new(0.25f, 3.575f, -2f);

    /// <summary>
    /// One star is the least a win gives: with a par of 2, three bombs earn two stars, four earn
    /// one and nine still earn one.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 2, 1)]
    [InlineData(9, 2, 1)]
    [InlineData(1, 1, 3)]
    [InlineData(2, 1, 2)]
    public void Stars_are_three_at_par_or_fewer_two_with_one_bomb_more_one_otherwise(int used, int par, int stars) =>
        Assert.Equal(stars, StarRating.Rate(used, par));

    /// <summary>
    /// The texts also steer the test, which looks for "reset" anywhere and "one over" at the start.
    /// Rewording a case can change what is played.
    /// </summary>
    public static TheoryData<string, int, int> Wins => new()
    {
        // what happened, saved best before, stars saved after
        { "par", 0, 3 },
        { "one over par", 0, 2 },
        { "par after a failed attempt and a reset", 0, 3 },
        { "one over par after a better win", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_earns_stars_for_the_bombs_of_its_last_attempts_and_the_best_is_kept(string play, int before, int saved)
    {
        var host = new GameHost();
        // Zero stands for no saved best, so the key is left unset instead of being written as 0.
        if (before > 0)
            host.Prefs.SetInt("Stars1", before);
        host.StartLevel(1);
        host.RunFrame();
        host.Press(new Vector2(270, 330));
        host.Release();
        GameManager gm = GameManager.Instance!;
        // A copy, so its order and count hold while the game changes its own lists. The wait for
        // the reset compares against this count.
        List<SceneObject> bombs = [.. CamPosManager.Instance!.camDetails[0].Bomb];
        Vector3 parSpot = gm.GetComponent<StoredSolution>()!.Spot(0, 0)!.Value;
        Assert.Equal(1, gm.GetComponent<StarRating>()!.Par);

        // Plays a losing shot first. Its bomb must not count after the reset, or the win that
        // follows would be rated at two bombs instead of one.
        if (play.Contains("reset", StringComparison.Ordinal))
        {
            Place(host, bombs[1], PoorSpot);
            Fire(host);
            Assert.False(GameManager.IsGameWin);
            host.ClickUi("ResetButton");
            // The click only starts the rewind. Bombs can be placed again once it is over and all
            // of them are back in the list.
            host.RunUntil(() => !GameManager.IsRevinding && gm.BombList.Count == bombs.Count, 900, "the reset");
        }

        Place(host, bombs[0], parSpot);
        // The second bomb goes to its own suggested point, which makes two bombs against a par of
        // 1 and so two stars.
        if (play.StartsWith("one over", StringComparison.Ordinal))
            Place(host, bombs[1], bombs[1].GetComponent<PlacementHint>()!.Point);
        Fire(host);

        Assert.True(GameManager.IsGameWin, play);
        // What this win earned can differ from what is saved: one over par after a better win
        // earns 2 while the saved best stays 3.
        int earned = play.StartsWith("one over", StringComparison.Ordinal) ? 2 : 3;
        Assert.Equal(earned, gm.GetComponent<StarRating>()!.Earned);
        Assert.Equal(saved, host.Prefs.GetInt("Stars1", 0));
        // The win panel lights as many stars as were earned this time, one after another.
        StarReveal reveal = host.FindObject("Stars").GetComponent<StarReveal>()!;
        // The stars light in turn, so the images are read only once the reveal has finished.
        host.RunUntil(() => reveal.Done, 300, "the stars to light");
        Image[] stars = [.. Enumerable.Range(1, 3).Select(i => host.FindObject($"Star {i}").GetComponent<Image>()!)];
        // Drawn gold when won, as an outline when not: the sprite carries no colour of its own over the image's.
        Assert.All(stars.Take(earned), s => Assert.Equal((StarRating.StarSprite, StarRating.GoldColor), (s.Sprite!.Kind, Drawn(s))));
        // With three stars earned nothing is left to skip to, and the check passes on an empty
        // list.
        Assert.All(stars.Skip(earned), s => Assert.Equal(StarRating.MissedStarSprite, s.Sprite!.Kind));
        // The face follows the stars: a laugh for three, less for fewer.
        string face = host.FindObject("GameWinPanel Face").GetComponent<Image>()!.Sprite!.Kind;
        Assert.Equal(earned == 3 ? "face-laugh" : "face-cool", face);
        // The summary compares the bombs used with the par, and its wording changes between one
        // bomb and several.
        Assert.Equal(earned == 3 ? "1 bomb, par 1" : "2 bombs, par 1", host.FindObject("Stars Summary").GetComponent<Text>()!.Value);
        // The saved progress goes on as before.
        Assert.Equal(1, host.Prefs.GetInt(SaveKeys.CompleteLevel, 0));
        Assert.Equal(1, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
    }

    [Fact]
    public void A_win_with_a_new_best_is_one_save_of_the_progress_and_the_stars()
    {
        var host = new GameHost();
        host.StartLevel(1);
        host.RunFrame();
        // Counted after the level has started, so any save made by the start itself stays out of
        // the comparison.
        int saves = host.Prefs.SaveCount;

        // The win is called directly with no bomb placed. That is within par, so the full MaxStars
        // is expected below.
        GameManager.Instance!.OnGameWin();

        // A second save would mean that progress and stars were written apart.
        Assert.Equal(saves + 1, host.Prefs.SaveCount);
        Assert.Equal(StarRating.MaxStars, host.Prefs.GetInt("Stars1", 0));
        Assert.Equal(1, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
    }

    [Fact]
    public void Without_a_stored_solution_the_stars_count_against_all_the_bombs_and_the_log_says_so()
    {
        var host = new GameHost();
        // A level number with no solution file beside it.
        host.StartLevelFile(File.ReadAllText(Path.Combine(GameHost.ContentDirectory, "levels", "1.json")), levelNumber: 42);
        host.RunFrame();

        // This level has two bombs, and without a solution their number serves as the par. The
        // same level with its stored solution has a par of 1.
        Assert.Equal(2, GameManager.Instance!.GetComponent<StarRating>()!.Par);
        Assert.Null(GameManager.Instance.GetComponent<StoredSolution>()!.File);
        Assert.Contains(host.Log.Lines, l => l.Message == "Level 42 has no stored solution to use (42.json is missing): no hints, and stars count against all 2 bombs");
    }

    [Fact]
    public void The_map_shows_each_won_levels_best_over_its_marker()
    {
        var host = new GameHost();
        host.Prefs.SetInt("Stars2", 3);
        host.Prefs.SetInt("Stars5", 1);
        // The bests are saved before the map is built, so the builder can already find them.
        host.Engine.Scenes.SwitchNow(GameSetup.MapSceneName, scene => MapSceneBuilder.Build(scene));
        host.RunFrame();

        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            SceneObject marker = host.FindObject($"Level {level}");
            SceneObject? row = marker.Children.FirstOrDefault(c => c.Name == "Stars");
            int best = level switch { 2 => 3, 5 => 1, _ => 0 };
            // A level with no stars has no row at all, not a hidden or empty one.
            if (best == 0)
            {
                Assert.Null(row);
                continue;
            }

            Assert.NotNull(row);
            Assert.Equal(best, row.Children.Count(c => c.Name == "Star"));
            // A row has three places in total: a best of 1 gives one "Star" and two "No star".
            Assert.Equal(3 - best, row.Children.Count(c => c.Name == "No star"));
            // The highlight must remain the first child, so the row of stars may not be put in
            // front of it.
            Assert.Equal("Highlight", marker.GetChild(0).Name);
        }
    }

    [Fact]
    public void At_the_smallest_window_the_map_draws_the_stars_of_markers_facing_the_camera_large_and_hides_those_turned_away()
    {
        var host = new GameHost();
        // Index 0 is unused, so that best[level] reads directly for levels 1 to 6.
        int[] best = [0, 3, 1, 2, 3, 1, 2];
        for (int level = 1; level < best.Length; level++)
            host.Prefs.SetInt($"Stars{level}", best[level]);
        host.Engine.Scenes.SwitchNow(GameSetup.MapSceneName, scene => MapSceneBuilder.Build(scene));
        SceneObject pivot = host.Find<EarthController>().PivotPoint!;
        Screen screen = host.Engine.Screen;
        // Record that a marker near the rim and a hidden one were really met. Without them the
        // loop could pass having checked only markers in plain view.
        bool sawRim = false, sawHidden = false;
        // Facing each won marker in turn brings the others round to the rim and behind the globe.
        for (int facing = 1; facing < best.Length; facing++)
        {
            pivot.Rotation = MathUtil.LookRotation(-host.FindObject($"Level {facing}").Position, Vector3.UnitY);
            // The checks below read the camera, the rows and their visibility as this frame leaves
            // them after the turn.
            host.RunFrame();
            Vector3 eye = host.Engine.MainCamera!.SceneObject.Position;
            var shown = new List<(Vector2 Min, Vector2 Max)>();
            for (int level = 1; level < best.Length; level++)
            {
                SceneObject marker = host.FindObject($"Level {level}");
                // The lookup must also return rows that are switched off, as the hidden case is
                // checked on the same object.
                SceneObject row = host.AllNamed(MarkerStars.RowName(level)).Single();
                // The cosine of the angle between the marker's outward direction from the origin
                // and the direction to the eye: 1 faces the camera, below 0 is turned away. With
                // the eye at (0, 0, 3), a marker at (0, 0, 1) gives 1, and one at (1, 0, 0) gives
                // about -0.32.
                float towards = Vector3.Dot(Vector3.Normalize(marker.Position), Vector3.Normalize(eye - marker.Position));
                if (towards < MarkerStars.MinFacing)
                {
                    Assert.False(row.ActiveInHierarchy, $"level {level}'s stars show on a marker turned away ({towards:0.00})");
                    sawHidden = true;
                    continue;
                }

                Assert.True(row.ActiveInHierarchy, $"level {level}'s stars do not show ({towards:0.00})");
                // A marker that is shown but scores under 0.6 counts as near the rim, where the
                // view of it is most slanted.
                sawRim |= towards < 0.6f;
                Image[] stars = [.. row.Children.Select(c => c.GetComponent<Image>()!)];
                Assert.Equal(best[level], stars.Count(i => i.Sprite!.Kind == StarRating.StarSprite && i.Color == StarRating.GoldColor));
                Assert.Equal(3 - best[level], stars.Count(i => i.Sprite!.Kind == StarRating.MissedStarSprite));
                foreach (Image star in stars)
                {
                    (Vector2 min, Vector2 max) = star.SceneObject.GetComponent<UiRect>()!.ScreenRect();
                    // Both sides of each star need at least 18 pixels, missed stars included.
                    Assert.True(max.X - min.X >= 18f && max.Y - min.Y >= 18f, $"level {level}'s star is {max - min} px");
                    Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= screen.Width && max.Y <= screen.Height, $"level {level}'s star {min}-{max} leaves the window");
                }

                // Just over its own marker.
                (Vector2 rMin, Vector2 rMax) = row.GetComponent<UiRect>()!.ScreenRect();
                Vector2 at = host.ScreenPointOf(marker.Position);
                Assert.InRange(at.X, rMin.X, rMax.X);
                // The row's greater Y edge must end 0 to 40 pixels before the marker's point: for
                // a marker at 300, between 260 and 300.
                Assert.InRange(at.Y - rMax.Y, 0f, 40f);
                shown.Add((rMin, rMax));
            }

            for (int i = 0; i < shown.Count; i++)
            {
                for (int j = i + 1; j < shown.Count; j++)
                {
                    // Two rectangles overlap only if their ranges cross in both X and Y. The
                    // comparisons are strict, so rows that just touch pass.
                    bool overlap = shown[i].Min.X < shown[j].Max.X && shown[j].Min.X < shown[i].Max.X && shown[i].Min.Y < shown[j].Max.Y && shown[j].Min.Y < shown[i].Max.Y;
                    Assert.False(overlap, $"facing level {facing}: two rows of stars overlap");
                }
            }
        }

        Assert.True(sawRim, "no marker came near the rim");
        Assert.True(sawHidden, "no marker turned away");
    }

    /// <summary>The colour a UI image is drawn in: its sprite's own, when the sprite names one.</summary>
    private static Color Drawn(Image image) => image.Sprite is { Tint: var tint } && tint != default ? tint : image.Color;

    /// <summary>
    /// Drags the bomb from where it is now to the spot. A drag that doesn't take fails here, not
    /// later as a puzzling star count.
    /// </summary>
    private static void Place(GameHost host, SceneObject bomb, Vector3 spot)
    {
        host.DragWorld(bomb.Position, spot);
        Assert.True(bomb.GetComponent<DragObject>()!.isDropped);
    }

    /// <summary>
    /// Fires and lets eight seconds of game time pass, because callers read whether the game is won
    /// straight afterwards.
    /// </summary>
    private static void Fire(GameHost host)
    {
        host.ClickUi("FireButton");
        host.AdvanceSeconds(8);
    }
}
