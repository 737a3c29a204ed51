using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

/// <summary>The hint button: a ghost bomb on the stored spot of the next bomb, the first hint free, later ones paid
/// for with the rewarded advert, and a button that says when no advert is ready.</summary>
[Collection("Game state")]
public sealed class HintTests
{
    /// <summary>The second level: one building whose stored par is two bombs.</summary>
    private const int Level = 2;

    [Fact]
    public void The_first_hint_is_free_and_the_next_is_paid_for_with_the_rewarded_advert()
    {
        (GameHost host, Hint hint, SceneObject ghost) = Start();
        StoredSolution solution = GameManager.Instance!.GetComponent<StoredSolution>()!;
        List<SceneObject> bombs = [.. CamPosManager.Instance!.camDetails[0].Bomb];
        Assert.Equal(Hint.FreeLabel, Label(host));

        host.ClickUi("HintButton");

        Assert.True(ghost.ActiveSelf);
        Assert.Equal(solution.Spot(0, 0), ghost.Position);
        Assert.DoesNotContain("rewarded show", host.Adverts);
        host.RunFrame();
        Assert.Equal(Hint.ShownLabel, Label(host));

        // Asking again for the same bomb costs nothing more.
        host.ClickUi("HintButton");
        Assert.DoesNotContain("rewarded show", host.Adverts);

        // The ghost pulses on the game's clock, around its rest size.
        var sizes = new List<float>();
        for (int i = 0; i < 48; i++)
        {
            host.RunFrame();
            sizes.Add(ghost.LocalScale.X);
        }

        Assert.True(sizes.Max() > sizes.Min() * 1.15f, $"the ghost does not pulse: {sizes.Min()} to {sizes.Max()}");

        // Placing the bomb where the ghost stood uses the hint up; the next one needs the advert.
        Place(host, bombs[0], solution.Spot(0, 0)!.Value);
        Assert.False(ghost.ActiveSelf);
        Assert.Equal(Hint.AdvertLabel, Label(host));

        host.ClickUi("HintButton");
        host.RunFrames(2);

        Assert.Contains("rewarded show", host.Adverts);
        Assert.True(ghost.ActiveSelf);
        Assert.Equal(solution.Spot(0, 1), ghost.Position);
        Assert.Equal(2, hint.HintsShown);
        // Paid for and on the wall: the button says so rather than offer it free.
        Assert.Equal(Hint.ShownLabel, Label(host));

        Place(host, bombs[1], solution.Spot(0, 1)!.Value);
        Assert.Equal(Hint.NoneLeftLabel, Label(host));
    }

    [Fact]
    public void A_paid_hint_works_on_the_next_building_as_soon_as_its_bombs_are_handed_out()
    {
        var host = new GameHost();
        host.StartLevel(3);
        host.RunFrame();
        host.Press(new Vector2(270, 330));
        host.Release();
        GameManager gm = GameManager.Instance!;
        StoredSolution solution = gm.GetComponent<StoredSolution>()!;
        host.ClickUi("HintButton");
        Place(host, CamPosManager.Instance!.camDetails[0].Bomb[0], solution.Spot(0, 0)!.Value);
        host.ClickUi("FireButton");
        host.RunUntil(() => gm.BuidingNum == 1 && CamPosManager.Instance.camDetails[1].Bomb[0].ActiveInHierarchy && PlayerController.IsScreenMoving, 900, "the second building's bombs");
        Assert.True(GameManager.IsExplodingRightNow); // still set after the first building came down
        Assert.Equal(Hint.AdvertLabel, Label(host));

        host.ClickUi("HintButton");
        host.RunFrames(2);

        Assert.Contains("rewarded show", host.Adverts);
        Hint hint = gm.GetComponent<Hint>()!;
        Assert.True(hint.Ghost!.ActiveSelf);
        Assert.Equal(solution.Spot(1, 0), hint.Ghost.Position);
        Assert.Equal((1, 0), hint.Showing);
    }

    [Fact]
    public void With_no_advert_ready_the_button_says_so_and_shows_nothing()
    {
        (GameHost host, Hint hint, SceneObject ghost) = Start();
        host.ClickUi("HintButton");
        Place(host, CamPosManager.Instance!.camDetails[0].Bomb[0], GameManager.Instance!.GetComponent<StoredSolution>()!.Spot(0, 0)!.Value);
        AdmobAdsManager.rewardedAd = null;
        host.RunFrame();

        Assert.Equal(Hint.NoAdvertLabel, Label(host));
        host.ClickUi("HintButton");
        host.RunFrames(2);

        Assert.False(ghost.ActiveSelf);
        Assert.Equal(1, hint.HintsShown);
        Assert.DoesNotContain("rewarded show", host.Adverts);
    }

    [Fact]
    public void A_level_without_a_stored_solution_has_no_hint_button()
    {
        var host = new GameHost();
        host.StartLevelFile(File.ReadAllText(Path.Combine(GameHost.ContentDirectory, "levels", "2.json")), levelNumber: 42);
        host.RunFrames(2);

        Assert.Null(host.Engine.Find("HintButton"));
    }

    private static (GameHost Host, Hint Hint, SceneObject Ghost) Start()
    {
        var host = new GameHost();
        host.StartLevel(Level);
        host.RunFrame();
        host.Press(new Vector2(270, 330));
        host.Release();
        Hint hint = GameManager.Instance!.GetComponent<Hint>()!;
        Assert.Equal(2, GameManager.Instance.GetComponent<StarRating>()!.Par);
        return (host, hint, hint.Ghost!);
    }

    private static string Label(GameHost host) => host.FindObject("HintButton Label").GetComponent<Text>()!.Value;

    private static void Place(GameHost host, SceneObject bomb, Vector3 spot)
    {
        host.DragWorld(bomb.Position, spot);
        Assert.True(bomb.GetComponent<DragObject>()!.isDropped);
    }
}
