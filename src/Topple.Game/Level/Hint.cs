using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The hint button: shows where the next bomb of the stored winning placement goes on the current building, as
/// a pulsing ghost bomb on the wall. The first hint of a level is free; later ones are paid for by watching the
/// rewarded advert, and while none is ready the button says so. A hint already shown costs nothing again.
/// </summary>
public sealed class Hint : Component
{
    public const string FreeLabel = "Hint (free)";
    public const string AdvertLabel = "Hint (advert)";
    public const string NoAdvertLabel = "no advert ready";
    public const string NoneLeftLabel = "No more hints";
    public const string ShownLabel = "Hint shown";

    /// <summary>One pulse of the ghost, grown and shrunk back.</summary>
    public const double PulseSeconds = 0.8;

    public StoredSolution? Solution;
    public Button? Button;
    public Text? Label;

    /// <summary>The ghost bomb; hidden until a hint shows it.</summary>
    public SceneObject? Ghost;

    /// <summary>How much larger than its rest size the ghost grows at the top of a pulse.</summary>
    public float PulseAmount = 0.25f;

    private bool freeUsed;
    private (int Building, int Bomb)? shown;
    private Vector3 ghostScale;

    /// <summary>Hints shown so far in this level.</summary>
    public int HintsShown { get; private set; }

    /// <summary>A hint for the next bomb exists and would cost nothing.</summary>
    public bool NextIsFree
    {
        get
        {
            (int building, int bomb) = Next();
            return Solution?.Spot(building, bomb) != null && (!freeUsed || shown == (building, bomb));
        }
    }

    /// <summary>The building and the firing-order index of the bomb the ghost stands for, while it shows.</summary>
    public (int Building, int Bomb)? Showing => Ghost is { ActiveSelf: true } ? shown : null;

    protected override void Start()
    {
        if (Ghost != null)
        {
            ghostScale = Ghost.LocalScale;
            Ghost.SetActive(false);
        }

        // Without a stored solution there is nothing to hint at.
        Button?.SceneObject.SetActive(Solution?.File != null);
    }

    protected override void Update()
    {
        if (Solution?.File == null)
            return;
        (int building, int bomb) = Next();
        bool any = Solution.Spot(building, bomb) != null;
        // The ghost stands for the next bomb: once that bomb is placed, or the building changes, it has done its job.
        if (Ghost is { ActiveSelf: true } && shown != (building, bomb))
            Ghost.SetActive(false);
        if (Label != null)
        {
            Label.Value = !any ? NoneLeftLabel
                : Ghost is { ActiveSelf: true } ? ShownLabel
                : !freeUsed || shown == (building, bomb) ? FreeLabel
                : AdvertReady() ? AdvertLabel : NoAdvertLabel;
        }

        if (Ghost is { ActiveSelf: true })
        {
            double phase = Engine.Clock.Time % PulseSeconds / PulseSeconds;
            Ghost.LocalScale = ghostScale * (1f + PulseAmount * MathF.Sin(MathF.PI * (float)phase));
        }
    }

    /// <summary>Bound to the hint button.</summary>
    public void OnHintClick()
    {
        (int building, int bomb) = Next();
        // Refused while bombs go off and the firing is counted, not by the evaluation's flag: that one stays set
        // after a building has come down, all through the next building of the level.
        if (Solution?.Spot(building, bomb) is not { } spot || GameManager.IsGameWin || GameManager.Instance is { IsFiring: true })
            return;
        if (shown == (building, bomb) || !freeUsed)
        {
            freeUsed = true;
            Show(building, bomb, spot);
            return;
        }

        if (!AdvertReady())
            return;
        AdmobAdsManager.Instance!.ShowRewardedVideo(() =>
        {
            // The advert may end after the player moved on; show the hint only if it still fits.
            if (Next() == (building, bomb) && !IsDestroyed)
                Show(building, bomb, spot);
        });
    }

    private void Show(int building, int bomb, Vector3 spot)
    {
        if (shown != (building, bomb))
            HintsShown++;
        shown = (building, bomb);
        if (Ghost == null)
            return;
        Ghost.Position = spot;
        Ghost.LocalScale = ghostScale;
        Ghost.SetActive(true);
        Log.Info($"Hint: bomb {bomb + 1} of building {building + 1} goes at {spot}");
    }

    /// <summary>The current building, and how many of its bombs are on it: the index of the next one.</summary>
    private static (int Building, int Bomb) Next() =>
        (GameManager.Instance?.BuidingNum ?? 0, PlayerController.Instance?.TntsByOrder.Count ?? 0);

    private static bool AdvertReady() =>
        AdmobAdsManager.Instance != null && AdmobAdsManager.rewardedAd is { } ad && ad.CanShowAd();
}
