using System.Collections;
using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>One bomb: its models and effects, its explosion, and its reset.</summary>
public sealed class TNT : Component
{
    /// <summary>Reach of the contact probe that finds the shell piece under the bomb.</summary>
    public const float ContactRadiusUnits = 0.5f;

    public const double RevealStepSeconds = 0.15;
    public const double LeaveFiringListSeconds = 2;

    public AudioManager? AM;
    public ParticleEffect? ExplosionEffect;
    public GameManager? gm;
    public List<SceneObject> Child = [];
    public ShopManager? shopManager;
    public SceneObject? Parent;
    public Vector3 StartPosition;
    public Vector3 Localscale;
    public Quaternion StartRotation;
    public LayerMask layerMask;
    public List<Collider> HitCollider = [];
    public bool IsExplode;
    public ParticleEffect? Dust;
    public int index;
    public List<SceneObject> BombModel = [];
    public int k = 1;

    /// <summary>How many times the bomb has been reset; a firing walk begun before a reset leaves it alone.</summary>
    internal int Generation { get; private set; }

    private ShopManager Shop => shopManager ?? ShopManager.Instance
        ?? throw new InvalidOperationException($"Bomb '{SceneObject.Name}' found no ShopManager for its tier tables.");

    protected override void Awake()
    {
        AM = Engine.FindObjectOfType<AudioManager>();
        Parent = SceneObject.Parent;
        StartPosition = SceneObject.Position;
        Localscale = SceneObject.LocalScale;
        StartRotation = SceneObject.Rotation;
        gm = GameManager.Instance;
    }

    protected override void Start()
    {
        shopManager = ShopManager.Instance;
        // Taken once: a purchase later in the scene does not grow the effect.
        if (ExplosionEffect != null)
            ExplosionEffect.SceneObject.LocalScale = new Vector3(1 + 0.5f * Shop.PurchaseIndex);
    }

    /// <summary>Sets the bomb off; a spent bomb stays quiet until <see cref="ResetBomb"/>.</summary>
    public void Expload()
    {
        if (IsExplode)
            return;
        IsExplode = true;
        if (GameManager.Instance is { } level)
            level.GetComponent<StarRating>()?.OnBombWentOff(level.BuidingNum);
        StartRoutine(Explode());
    }

    private IEnumerator Explode()
    {
        if (Dust != null)
        {
            Dust.SceneObject.SetParent(null, keepWorldPose: true);
            Dust.Play();
        }

        Engine.Shaker.ShakeOnce(Engine.Random.Range(0.1f, 3f), 3f, 1f, 1f);

        // The nearest piece under the bomb breaks open: its fragments appear in place.
        HitCollider = Engine.Physics.OverlapSphere(SceneObject.Position, ContactRadiusUnits, layerMask);
        // Only a shell piece breaks open. A fragment that an earlier bomb uncovered shares the layer; taking
        // it would hide it and switch off its collider, so it could never be thrown yet would still count.
        Collider? first = HitCollider.Find(c => c.SceneObject.GetComponent<Rigidbody>() == null);
        if (first != null)
        {
            SceneObject piece = first.SceneObject;
            if (piece.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Enabled = false;
            first.Enabled = false;
            index = piece.SiblingIndex;
            ShowChildren(piece);
        }

        int tier = Shop.PurchaseIndex;
        Vector3 centre = SceneObject.Position;
        bool reaches = TryTier(Shop.BuildingDamage, nameof(ShopManager.BuildingDamage), tier, out float radius);
        TryTier(Shop.BuildingExplosion, nameof(ShopManager.BuildingExplosion), tier, out float force);
        TierBlast blast = TierBlast.Of(radius, force);
        HitCollider = reaches ? blast.Reached(Engine.Physics, centre, layerMask) : [];
        foreach (Collider c in HitCollider)
        {
            if (c.SceneObject.GetComponent<Rigidbody>() is not { } rb)
                continue;
            c.SceneObject.SetParent(null, keepWorldPose: true);
            rb.IsKinematic = false;
            blast.Throw(rb, centre);
            if (c.SceneObject.GetComponent<Revinding>() is { } rv)
                rv.Enabled = true;
        }

        AM?.Play("Fire");
        BombModel[Shop.PurchaseIndex].SetActive(false);
        ExplosionEffect?.Play();

        SceneObject[] shell = GetComponent<DragObject>()?.OuterBuilding ?? [];
        if (HitCollider.Count > 0)
        {
            Log.Info("Index " + index.ToString(CultureInfo.InvariantCulture));
            for (int piece = index; piece < shell.Length; piece++)
            {
                ShowChildren(shell[piece]);
                yield return Wait.Seconds(RevealStepSeconds);
                if (shell[piece].GetComponent<MeshRenderer>() is { } renderer)
                    renderer.Enabled = false;
                if (shell[piece].GetComponent<Collider>() is { } collider)
                    collider.Enabled = false;
            }
        }

        // Past the level's last building there is no collector left to hide.
        if (GameManager.Instance is { } level && level.BuidingNum >= 0 && level.BuidingNum < level.Buildings.Count)
            level.Buildings[level.BuidingNum]?.CoinCollector?.SetActive(false);

        yield return Wait.Seconds(LeaveFiringListSeconds);
        PlayerController.Instance?.TntsByOrder.Remove(this);
    }

    /// <summary>A tier's entry of a table; a table too short for the tier (a missing tier file) is reported.</summary>
    private bool TryTier(int[] table, string name, int tier, out float value)
    {
        if (tier >= 0 && tier < table.Length)
        {
            value = table[tier];
            return true;
        }

        value = 0;
        Log.Error($"Bomb '{SceneObject.Name}': the tier table {name} has no entry for tier {tier}.");
        return false;
    }

    private static void ShowChildren(SceneObject piece)
    {
        foreach (SceneObject fragment in piece.Children.ToArray())
            fragment.SetActive(true);
    }

    /// <summary>Puts the bomb back at its home anchor, ready to be dragged and fired again.</summary>
    public void ResetBomb()
    {
        // An explosion still under way belongs to the attempt being undone: left running, it would go on hiding
        // the shell pieces the reset has just healed, hide the coin collector again and take the bomb out of the
        // new attempt's firing order.
        StopAllRoutines();
        Generation++;
        SceneObject.SetActive(true);
        IsExplode = false;
        DragObject? drag = GetComponent<DragObject>();
        drag?.ResetPos();
        foreach (SceneObject part in Child)
            part.SetActive(true);
        if (GetComponent<BoxCollider>() is { } box)
            box.Enabled = true;
        if (drag != null)
            drag.isDropped = false;
    }

    /// <summary>Shows the current tier's model again once the hidden models have been counted.</summary>
    public void Resetmodel()
    {
        k = 1;
        foreach (SceneObject model in BombModel)
        {
            if (!model.ActiveInHierarchy)
                k++;
            Log.Info("Reset model " + k.ToString(CultureInfo.InvariantCulture));
            if (k == BombModel.Count)
                BombModel[Shop.PurchaseIndex].SetActive(true);
        }
    }

    /// <summary>Shows only the model of the current upgrade tier.</summary>
    public void UpdateBombModel()
    {
        foreach (SceneObject model in BombModel)
            model.SetActive(false);
        BombModel[ShopManager.Instance?.PurchaseIndex ?? Shop.PurchaseIndex].SetActive(true);
    }
}
