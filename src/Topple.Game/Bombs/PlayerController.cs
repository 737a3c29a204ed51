using System.Collections;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The first touch of a frame, as the orbit reads it.</summary>
public readonly record struct OrbitTouch(TouchPhase Phase, Vector2 DeltaPosition);

/// <summary>On the camera pivot: orbit by swiping, the bomb lists of the viewpoint, and the firing sequence.</summary>
public sealed class PlayerController : Component
{
    public const double DemolishDelaySeconds = 0.1;
    public const float SmokeDelaySeconds = 1.5f;
    public const int PeekPulseMilliseconds = 40;

    /// <summary>Said when fire is pressed with nothing on the building.</summary>
    public const string NothingPlacedText = "Drag a bomb onto the building first";
    public const float NothingPlacedSeconds = 2f;

    public static PlayerController? Instance;
    public static bool IsScreenMoving;
    public static bool IsExplode;

    public float screenResolution;
    public AudioManager? AM;
    public SceneObject[] Target = [];
    public int TargetNumber = 1;
    public Camera? cam;
    public float RotSpeed = 0.3f;
    public OrbitTouch touch;
    public Quaternion RotY = Quaternion.Identity;
    public List<TNT> Tnts = [];
    public ParticleEffect?[] Smoke = [];
    public List<TNT> TntsByOrder = [];

    protected override void Start()
    {
        Instance = this;
        screenResolution = Engine.Screen.Width;
        AM = Engine.FindObjectOfType<AudioManager>();
        IsScreenMoving = true;
        IsExplode = false;
        UpdateBombColor();
        cam = Engine.MainCamera;
    }

    /// <summary>The orbit: a horizontal swipe of the first touch turns the pivot about its own vertical axis.</summary>
    protected override void Update()
    {
        InputState input = Engine.Input;
        if (input.TouchCount < 1 || !IsScreenMoving)
            return;
        touch = new OrbitTouch(input.FirstTouchPhase, input.FirstTouchDelta);
        if (touch.Phase != TouchPhase.Moved)
            return;
        RotY = MathUtil.AngleAxis(-(touch.DeltaPosition.X * RotSpeed), Vector3.UnitY);
        SceneObject.Rotation *= RotY;
    }

    /// <summary>Fires the placed bombs, the first placed first; refused while a firing is in progress.</summary>
    public void Expload()
    {
        if (GameManager.Instance is { IsFiring: true })
            return;
        if (TntsByOrder.Count == 0)
        {
            // Nothing goes off and nothing is counted, but the press is answered.
            UIManager.Instance?.ShowAlertText(NothingPlacedText, NothingPlacedSeconds);
            return;
        }

        TntsByOrder.Reverse();
        IsExplode = true;
        StartRoutine(Exploading());
    }

    /// <summary>The firing sequence: one bomb every <see cref="EvaluationTimetable.BombIntervalSeconds"/>, then the demolition sound and the smoke.</summary>
    public IEnumerator Exploading()
    {
        GameManager.Instance?.OnExplode();
        // Bombs leave the list at the end of their own explosions, so walk the bombs as they stood when the walk
        // began.
        TNT[] order = [.. TntsByOrder];
        int[] generations = [.. order.Select(b => b.Generation)];
        Engine.FindObjectOfType<FiringRecorder>()?.OnFiring(order);
        for (int i = 0; i < order.Length; i++)
        {
            yield return Wait.Seconds(EvaluationTimetable.BombIntervalSeconds);
            TNT bomb = order[i];
            // A reset during the walk sends the bombs home for the next attempt; they must not go off there.
            if (bomb.Generation != generations[i])
                continue;
            if (!bomb.IsDestroyed)
                bomb.Expload();
            Engine.Haptics.Pulse(PeekPulseMilliseconds);
        }

        yield return Wait.Seconds(DemolishDelaySeconds);
        AM?.Play("Demolish");
        StartRoutine(PlaySmoke(SmokeDelaySeconds));
    }

    /// <summary>Plays the current building's smoke after <paramref name="Time"/> seconds.</summary>
    public IEnumerator PlaySmoke(float Time)
    {
        yield return Wait.Seconds(Time);
        int building = GameManager.Instance?.BuidingNum ?? 0;
        if (building >= 0 && building < Smoke.Length)
            Smoke[building]?.Play();
    }

    /// <summary>Paints the current tier's model of every bomb of the viewpoint in the tier's colour.</summary>
    public void UpdateBombColor()
    {
        if (ShopManager.Instance is not { } shop)
            return;
        int tier = shop.PurchaseIndex;
        if (tier < 0 || tier >= shop.BombColor.Length)
            return;
        Color colour = shop.BombColor[tier];
        foreach (TNT bomb in Tnts)
        {
            SceneObject model = bomb.BombModel[tier];
            for (int part = 0; part < 3; part++)
            {
                // Each renderer's own material, so bombs do not share the change.
                if (model.GetChild(part).GetComponent<MeshRenderer>() is { } renderer)
                    renderer.Material.Color = colour;
            }
        }
    }
}
