using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The bomb upgrade tiers and the shop that sells them.</summary>
public sealed class ShopManager : Component
{
    /// <summary>Preference key of the owned tier.</summary>
    public const string TierKey = SaveKeys.PurchaseIndex;

    public static ShopManager? Instance;

    /// <summary>The current tier: the inspector value (given when the shop is created) until the saved one is loaded.</summary>
    public int PurchaseIndex;

    /// <summary>Coins charged to leave tier t (the last tier's is shown but never charged).</summary>
    public int[] Price = [];

    /// <summary>The percentage shown for tier t; display only.</summary>
    public int[] Damage = [];

    /// <summary>Release radius around an exploding bomb at tier t, in world units.</summary>
    public int[] BuildingDamage = [];

    /// <summary>Explosion force given to each released fragment at tier t.</summary>
    public int[] BuildingExplosion = [];

    public Color[] BombColor = [];
    public Material? BombMaterial;
    public Text? PersantageText;
    public Text? PriceText;
    public Animator? ShopAnimation;

    /// <summary>Says near the purchase button why a press was refused; empty otherwise.</summary>
    public Text? RefusalText;

    public const string NotEnoughCoinsText = "Not enough coins";
    public const string LastTierText = "Best bomb already bought";

    /// <summary>How long the reason for a refusal stays up.</summary>
    public const double RefusalSeconds = 1.5;

    private int refusals;

    /// <summary>The highest tier of the tier table; the shop never sells beyond it.</summary>
    public int LastTier => Price.Length - 1;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "AM is the audio manager's name in every component that plays sounds (TNT, PlayerController, DragObject).")]
    private AudioManager? AM;
    private int heldIndex;
    private bool warnedNoViewpoints;
    private bool warnedTier;

    protected override void Awake()
    {
        Instance = this;
        AM = Engine.FindObjectOfType<AudioManager>();

        // The bombs and the orbit controller read the tier in their first frame and may start before the shop
        // does (a level builds them first). Taking the saved tier as soon as the shop exists gives them the
        // player's tier, not the inspector value: the blast effect's size and the bombs' colour depend on it.
        heldIndex = PurchaseIndex;
        if (HoldsColour(heldIndex))
            PurchaseIndex = LoadTier();
    }

    protected override void Start()
    {
        // The held (inspector) tier picks the shared material's colour; the refresh then shows the saved tier.
        if (HoldsColour(heldIndex))
        {
            if (BombMaterial != null)
                BombMaterial.Color = BombColor[heldIndex];
            UpdatePerchase();
        }
    }

    /// <summary>Loads the saved tier, shows its percentage and price, and shows every bomb's model of that tier.</summary>
    public void UpdatePerchase()
    {
        int t = LoadTier();
        PurchaseIndex = t;
        if (PersantageText != null)
            PersantageText.Value = Damage[t].ToString(CultureInfo.InvariantCulture) + " %";
        if (PriceText != null)
            PriceText.Value = Price[t].ToString(CultureInfo.InvariantCulture);

        CamPosManager? tour = CamPosManager.Instance;
        if (tour == null)
        {
            if (!warnedNoViewpoints)
                Log.Warning("ShopManager found no CamPosManager; bomb models were not refreshed.");
            warnedNoViewpoints = true;
            return;
        }

        // Every viewpoint's bombs, also those not handed out yet, so a later viewpoint starts at the right tier.
        foreach (CamDetails details in tour.camDetails)
        {
            foreach (SceneObject bomb in details.Bomb)
                bomb.GetComponent<TNT>()?.UpdateBombModel();
        }
    }

    /// <summary>The purchase button: buys the next tier, or gives the refusal feedback.</summary>
    public void OnPurchase()
    {
        int t = PurchaseIndex;
        bool bought = false;
        // The price and the tier it buys reach the disk in one save: a crash between two saves would keep the
        // coins paid and lose the tier.
        using (Engine.Prefs.DeferSaves())
        {
            // A level whose tier file could not be loaded has no prices: every press is refused.
            if (t >= 0 && t < LastTier && CoinManager.Instance is { } wallet && wallet.DedecutCoin(Price[t]))
            {
                bought = true;
                PurchaseIndex = t + 1;
                Engine.Prefs.SetInt(TierKey, PurchaseIndex);
                Engine.Prefs.Save();
            }
        }

        if (bought)
        {
            UpdatePerchase();
            PlayerController.Instance?.UpdateBombColor();
            AM?.Play("Purchase");
        }
        else
        {
            ShopAnimation?.Play("ShopAnimation");
            AM?.Play("ShopClick");
            if (Price.Length > 0 && t >= LastTier)
                ShowRefusal(LastTierText);
            else if (t >= 0 && t < Price.Length)
                ShowRefusal(NotEnoughCoinsText);
        }

        Log.Info("Purchase button Click");
    }

    /// <summary>A shake alone does not say what is wrong; the reason shows for a moment beside the button.</summary>
    private void ShowRefusal(string reason)
    {
        if (RefusalText == null)
            return;
        RefusalText.Value = reason;
        StartRoutine(HideRefusal(++refusals));
    }

    private System.Collections.IEnumerator HideRefusal(int refusal)
    {
        yield return Wait.Seconds(RefusalSeconds);
        // A later refusal keeps its own time.
        if (refusal == refusals && RefusalText != null)
            RefusalText.Value = "";
    }

    private bool HoldsColour(int tier) => tier >= 0 && tier < BombColor.Length;

    private int LoadTier()
    {
        int stored = Engine.Prefs.GetInt(TierKey, 0);
        int t = Math.Clamp(stored, 0, Math.Max(0, LastTier));
        if (t != stored && !warnedTier)
        {
            warnedTier = true;
            // Only the shop writes this key and never outside its tiers, so an odd value means a damaged or edited
            // save; playing on the nearest tier beats reading outside the tier tables.
            Log.Warning($"Saved tier {stored.ToString(CultureInfo.InvariantCulture)} is outside 0..{LastTier.ToString(CultureInfo.InvariantCulture)}; using tier {t.ToString(CultureInfo.InvariantCulture)}.");
        }

        return t;
    }
}
