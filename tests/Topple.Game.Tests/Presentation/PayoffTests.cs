/*
 * Checks the look and sound of level 1's rewards against the game state they accompany.
 * StartFirstLevel gives each test a started level with an audio recorder on the engine's clock.
 * The tests then drag the first bomb to ParSpot for a win or to PoorSpot for a failure, and sample
 * the carried model, coin counter, stars or panel frame by frame. Effects have to end exactly
 * where they began, while positions and balances must be right at once.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Game.Tests.Bombs;
using Topple.Testing;

namespace Topple.Game.Tests.Presentation;

/// <summary>The little rewards of play on the first level: the bomb in the hand, the coins, the win and the loss.</summary>
[Collection("Game state")]
public sealed class PayoffTests
{
    /// <summary>On the first level a bomb this high up leaves the house standing.</summary>
    private static readonly Vector3 PoorSpot = new(0.25f, 3.575f, -2f);

    /// <summary>
    /// The recorder replaces the engine's audio before the level starts, and it takes the engine's
    /// clock so that sounds can be compared with host.Time. The press and release at the end are
    /// the tap that starts play.
    /// </summary>
    private static (GameHost Host, TimedAudio Audio, List<SceneObject> Bombs) StartFirstLevel()
    {
        var host = new GameHost();
        var audio = new TimedAudio(host.Engine.Clock);
        host.Engine.Audio = audio;
        host.StartLevel(1);
        host.RunFrame();
        host.Press(new Vector2(270, 330));
        host.Release();
        return (host, audio, [.. CamPosManager.Instance!.camDetails[0].Bomb]);
    }

    /// <summary>
    /// The stored solution's first spot for the first building. It is read from the running level,
    /// so it can only be called after StartFirstLevel, and it throws if the level has no such spot.
    /// </summary>
    private static Vector3 ParSpot() => GameManager.Instance!.GetComponent<StoredSolution>()!.Spot(0, 0)!.Value;

    [Fact]
    public void A_carried_bomb_lifts_and_sways_and_pulses_once_when_planted_while_the_bomb_itself_goes_where_dragged()
    {
        (GameHost host, _, List<SceneObject> bombs) = StartFirstLevel();
        SceneObject bomb = bombs[0];
        CarryLook look = bomb.GetComponent<CarryLook>()!;
        // The model is a separate object from the bomb. Lift, sway and pulse are applied to it,
        // while the bomb's own position decides where it is planted.
        SceneObject body = look.Body!;
        (Vector3 position, Quaternion rotation, Vector3 scale) rest = (body.LocalPosition, body.LocalRotation, body.LocalScale);
        // Waiting in the tray the model is not moved at all, so nothing under it is marked as moved either.
        int waiting = body.PoseVersion;
        host.RunFrames(10);
        Assert.Equal(waiting, body.PoseVersion);

        host.PressWorld(bomb.Position);
        host.MoveWorld(ParSpot());
        var leans = new List<float>();
        // The pointer is aimed at the same world point on every pass, so a change in the model's
        // rotation comes from the sway and not from dragging.
        for (int i = 0; i < 30; i++)
        {
            host.Move(host.ScreenPointOf(ParSpot()));
            leans.Add(Quaternion.Dot(body.LocalRotation, rest.rotation));
        }

        Assert.Equal(1f, look.Lift);
        Assert.Equal(rest.position.Y + CarryLook.LiftUnits, body.LocalPosition.Y, 4);
        // The spread of the dot products is compared, not their size: a bomb held at a fixed tilt
        // would give the same value each time and a spread of zero.
        Assert.True(leans.Max() - leans.Min() > 1e-4f, "the bomb does not sway in the hand");
        Assert.True(Vector3.Distance(ParSpot(), bomb.Position) < 0.02f, $"the bomb is at {bomb.Position}, not where it was dragged");

        host.Release();
        host.RunFrame();
        Assert.True(look.Pulsing);
        // Halfway through the pulse the model must be more than a tenth larger than at rest.
        host.AdvanceSeconds(CarryLook.PulseSeconds * 0.5);
        Assert.True(body.LocalScale.X > rest.scale.X * 1.1f, "no pulse on planting");

        host.AdvanceSeconds(CarryLook.PulseSeconds);
        Assert.False(look.Pulsing);
        Assert.Equal(0f, look.Lift);
        // Compared without tolerance, because a small remainder would add up each time the bomb is
        // picked up.
        Assert.Equal(rest, (body.LocalPosition, body.LocalRotation, body.LocalScale));
        // Once the pulse is over the model must no longer be written to, not even with the same
        // pose, since that would raise its version.
        int planted = body.PoseVersion;
        host.RunFrames(10);
        Assert.Equal(planted, body.PoseVersion);
    }

    [Fact]
    public void A_bomb_taken_back_to_the_tray_does_not_pulse()
    {
        (GameHost host, _, List<SceneObject> bombs) = StartFirstLevel();
        CarryLook look = bombs[0].GetComponent<CarryLook>()!;

        // Pressed and released without moving the pointer, so the bomb ends in the tray and not on
        // the building.
        host.PressWorld(bombs[0].Position);
        host.RunFrames(5);
        host.Release();
        host.RunFrame();

        Assert.False(look.Pulsing);
    }

    [Fact]
    public void Coins_fly_from_the_building_into_the_wallet_whose_counter_counts_up_while_the_balance_is_saved_at_once()
    {
        (GameHost host, _, List<SceneObject> bombs) = StartFirstLevel();
        CoinShower shower = CoinShower.Instance!;
        Text counter = host.FindObject("CoinValue").GetComponent<Text>()!;
        int before = CoinManager.Instance!.Coins;
        host.DragWorld(bombs[0].Position, ParSpot());
        host.ClickUi("FireButton");

        host.RunUntil(() => CoinManager.Instance!.Coins != before, 900, "the coin award");
        int after = CoinManager.Instance!.Coins;
        // The full award is already in the preferences while the coins are still flying, so
        // quitting during the animation loses nothing.
        Assert.Equal(after, host.Prefs.GetInt(SaveKeys.Coins, 0));
        Assert.True(shower.Running);

        var shown = new List<int>();
        int flyingMost = 0;
        // The cap of 200 samples ends the loop even if the shower never stops.
        while (shower.Running && shown.Count < 200)
        {
            // Read before the frame runs, so the first sample is still the old balance.
            shown.Add(int.Parse(counter.Value, System.Globalization.CultureInfo.InvariantCulture));
            flyingMost = Math.Max(flyingMost, shower.Coins.Count(c => c.ActiveSelf));
            host.RunFrame();
        }

        Assert.Equal(before, shown[0]);
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), "the counter runs backwards");
        Assert.True(shown.Distinct().Count() > 3, "the counter jumps instead of counting");
        // One sample was taken per frame, so the number of samples divided by 60 is the duration
        // in seconds.
        Assert.InRange(shown.Count / 60.0, shower.TotalSeconds - 0.1, shower.TotalSeconds + 0.1);
        Assert.True(flyingMost > shower.Coins.Count / 2, "too few coins in the air");
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Value);
        Assert.All(shower.Coins, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void The_win_panel_pops_in_and_lights_its_stars_one_by_one_each_with_a_chime()
    {
        (GameHost host, TimedAudio audio, List<SceneObject> bombs) = StartFirstLevel();
        host.DragWorld(bombs[0].Position, ParSpot());
        host.ClickUi("FireButton");
        host.RunUntil(() => GameManager.IsGameWin, 900, "the win");
        // Zero point for the chimes, whose recorded times are on the same clock.
        double won = host.Time;
        SceneObject face = host.FindObject("GameWinPanel Face");
        StarReveal reveal = host.FindObject("Stars").GetComponent<StarReveal>()!;
        int earned = GameManager.Instance!.GetComponent<StarRating>()!.Earned;

        // One frame after the win the panel must still be small and all stars dark, which
        // separates an animation from a panel that simply appears.
        host.RunFrame();
        Assert.True(face.LocalScale.X < 0.9f, "the panel does not pop in");
        Assert.Equal(0, reveal.Lit);
        host.RunUntil(() => reveal.Done, 300, "the stars");
        host.AdvanceSeconds(0.5);

        Assert.Equal(1f, face.LocalScale.X, 4);
        // The stored spot earns all three stars. With fewer, the spacing check below would have
        // less to compare, or nothing at all.
        Assert.Equal(3, earned);
        double[] chimes = [.. audio.Played.Where(p => p.Name == StarReveal.SoundName).Select(p => Math.Round(p.Time - won, 2))];
        Assert.Equal(earned, chimes.Length);
        // The first chime waits for the reveal's delay and the following ones are one step apart,
        // both to one decimal place.
        Assert.Equal(reveal.DelaySeconds, chimes[0], 1);
        Assert.All(chimes.Zip(chimes.Skip(1)), p => Assert.Equal(reveal.StepSeconds, p.Second - p.First, 1));
    }

    [Fact]
    public void The_failure_panel_shakes_once_and_comes_to_rest_where_it_belongs()
    {
        (GameHost host, _, List<SceneObject> bombs) = StartFirstLevel();
        UiRect title = GameManager.Instance!.GameOverPanel!.GetChild(0).GetComponent<UiRect>()!;
        // Taken while the panel has not been shown yet, so it is the resting place the shake must
        // return to.
        Vector2 home = title.AnchoredPosition;
        host.DragWorld(bombs[0].Position, PoorSpot);
        host.ClickUi("FireButton");
        // Eight seconds let the evaluation finish, so the assertion below is about a firing that
        // has been judged.
        host.AdvanceSeconds(8);
        Assert.False(GameManager.IsGameWin);

        GameManager.Instance!.OnGamwOver();
        var offsets = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.RunFrame();
            offsets.Add(Vector2.Distance(title.AnchoredPosition, home));
        }

        Assert.True(offsets.Max() > 10f, "the failure does not shake");
        Assert.Equal(home, title.AnchoredPosition);
        // After 40 frames, two thirds of a second, the offset must be exactly zero, not merely
        // small.
        Assert.Equal(0f, offsets[^1]);
    }
}
