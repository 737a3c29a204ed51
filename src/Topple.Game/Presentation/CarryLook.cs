using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// How a bomb feels in the hand: picked up it lifts off and sways as it is carried, and set down on the building
/// it pulses once. Moves only the bomb's model (<see cref="Body"/>), never the bomb itself, so where it is and
/// what it hits stay exactly as the drag put them.
/// </summary>
public sealed class CarryLook : Component
{
    /// <summary>How high the model rises while carried, in the bomb's own units.</summary>
    public const float LiftUnits = 0.05f;

    /// <summary>Largest lean of the sway, in degrees, and swings per second.</summary>
    public const float SwayDegrees = 9f;

    public const float SwayHz = 1.6f;

    /// <summary>How long lifting off and settling back take.</summary>
    public const double EaseSeconds = 0.12;

    /// <summary>The pulse of a freshly planted bomb: length and peak growth.</summary>
    public const double PulseSeconds = 0.3;

    public const float PulseGrowth = 0.3f;

    /// <summary>The bomb's model, moved on top of the bomb's own pose.</summary>
    public SceneObject? Body;

    private DragObject? drag;
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private Vector3 restScale = Vector3.One;
    private float carried;
    private bool wasCarried;
    private double pulseStart = double.NegativeInfinity;

    /// <summary>Size of the model on top of its rest size: the tray shrinks long bodies to fit its slots.</summary>
    public float SizeFactor { get; set; } = 1f;

    /// <summary>0 at rest, 1 fully lifted.</summary>
    public float Lift => carried;

    /// <summary>Whether the planting pulse is playing.</summary>
    public bool Pulsing => Time.Time - pulseStart < PulseSeconds;

    protected override void Start()
    {
        drag = GetComponent<DragObject>();
        if (Body != null)
        {
            restPosition = Body.LocalPosition;
            restRotation = Body.LocalRotation;
            restScale = Body.LocalScale;
        }
    }

    protected override void Update()
    {
        if (Body == null || drag == null)
            return;
        bool inHand = drag.IsCarried;
        if (wasCarried && !inHand && drag.IsOnBuilding)
            pulseStart = Time.Time;
        wasCarried = inHand;

        float step = (float)(Time.DeltaTime / EaseSeconds);
        carried = Math.Clamp(carried + (inHand ? step : -step), 0f, 1f);
        float k = carried * carried * (3f - 2f * carried);
        float sway = SwayDegrees * k * MathF.Sin(MathF.Tau * SwayHz * (float)Time.Time);
        double since = Time.Time - pulseStart;
        float grow = since >= 0 && since < PulseSeconds ? PulseGrowth * MathF.Sin(MathF.PI * (float)(since / PulseSeconds)) : 0f;
        // Only what changed is written: every write marks the model and all under it as moved, and a bomb waiting in
        // the tray would do so every frame for nothing.
        Vector3 position = restPosition + new Vector3(0f, LiftUnits * k, 0f);
        Quaternion rotation = restRotation * MathUtil.AngleAxis(sway, Vector3.UnitZ);
        Vector3 scale = restScale * (SizeFactor * (1f + grow));
        if (Body.LocalPosition != position)
            Body.LocalPosition = position;
        if (Body.LocalRotation != Quaternion.Normalize(rotation))
            Body.LocalRotation = rotation;
        if (Body.LocalScale != scale)
            Body.LocalScale = scale;
    }
}
