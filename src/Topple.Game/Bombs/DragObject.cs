using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Lets the player carry a bomb with the pointer and put it on the building.</summary>
public sealed class DragObject : Component, IPointerHandler
{
    /// <summary>Uniform scale of a bomb sitting on the building.</summary>
    public const float OnBuildingScale = 7f;

    /// <summary>How far from the bomb a building collider still counts as under it at release.</summary>
    public const float PlantRadiusUnits = 1f;

    public const float RayLengthUnits = 1000f;

    /// <summary>How long a bomb let go away from the building takes to glide back to its tray slot.</summary>
    public const double GlideHomeSeconds = 0.25;

    private readonly List<Tween> glide = [];

    public Vector3 mOffset;
    public SceneObject? Target;
    public float mZCoord;
    public SceneObject? Parent;
    public SceneObject? ResetRef;
    public SceneObject? Outline;
    public bool isDropped;
    public SceneObject[] OuterBuilding = [];
    public AudioManager? AM;
    public TNT? tnt;
    public Vector3 Pos;
    public Vector3 ActualPos;
    public Ray ray;
    public RaycastHit? hit;
    public LayerMask layerMask;
    public Vector3 Depth;
    public float DepthLimit;
    public float MaxDepth;
    public Vector3 StartScale;
    public bool IsOnBuilding;

    /// <summary>Whether the pointer is holding this bomb right now (pressed and not yet released).</summary>
    public bool IsCarried { get; private set; }

    protected override void Start()
    {
        AM = Engine.FindObjectOfType<AudioManager>();
        Depth = Vector3.Zero;
        StartScale = SceneObject.LocalScale;
        Parent = SceneObject.Parent;
        tnt = GetComponent<TNT>();
    }

    /// <summary>A bomb that has gone off is hidden until the reset; its collider must not hand it to the pointer,
    /// or it could be carried home and counted as a bomb to place again.</summary>
    private bool IsSpent => tnt is { IsExplode: true };

    public void OnPointerDown()
    {
        if (IsSpent)
            return;
        AM?.Play("BombClick");
        IsCarried = true;
        // Caught on its way home: the finger has it now.
        StopGlide();
        // A placed bomb keeps the grip of its last press before placement.
        if (isDropped || Engine.MainCamera is not { } cam)
            return;
        mZCoord = cam.WorldToScreenPoint(SceneObject.Position).Z;
        mOffset = (Target ?? SceneObject).Position - GetMouseAsWorldPoint(cam);
    }

    public void OnPointerDrag()
    {
        if (IsSpent || Engine.MainCamera is not { } cam)
            return;
        ray = cam.ScreenPointToRay(Engine.Input.PointerPosition);
        if (!Engine.Physics.Raycast(ray, RayLengthUnits, layerMask, out RaycastHit found))
            return;
        hit = found;
        Depth = found.Point;
        Pos = GetMouseAsWorldPoint(cam) + mOffset;

        if (!GameManager.IsGameOver)
        {
            if (found.SceneObject.Layer != BuildingManager.BuildingLayer)
            {
                // Off the building the bomb follows the finger at the depth where it was picked up.
                SceneObject.Position = GetMouseAsWorldPoint(cam) + mOffset;
                SceneObject.LocalScale = StartScale;
                SceneObject.SetParent(Parent, keepWorldPose: true);
                IsOnBuilding = false;
            }
            else
            {
                Outline?.SetActive(true);
                SceneObject.SetParent(null, keepWorldPose: true);
                SceneObject.LocalScale = new Vector3(OnBuildingScale);
                SceneObject.Position = Depth;
                IsOnBuilding = true;
            }
        }

        // A bomb in hand stops the orbit, also after the level is lost.
        PlayerController.IsScreenMoving = false;
    }

    public void OnPointerUp()
    {
        IsCarried = false;
        PlayerController.IsScreenMoving = true;
        Outline?.SetActive(false);
        if (IsSpent)
            return;

        if (IsOnBuilding)
        {
            foreach (Collider c in Engine.Physics.OverlapSphere(SceneObject.Position, PlantRadiusUnits, LayerMask.Everything))
            {
                if (c.SceneObject.Layer != BuildingManager.BuildingLayer)
                    continue;
                AM?.Play("BombPlant");
                isDropped = true;
            }
        }
        else
        {
            // Let go away from the building, a bomb would float where it was left, counted as placed yet never
            // fired: it goes back to its slot and is one of the bombs to place again.
            isDropped = false;
            GlideHome();
            GameManager.Instance?.TakeBackBomb(SceneObject);
        }

        if (PlayerController.Instance is { } player && tnt != null)
        {
            List<TNT> order = player.TntsByOrder;
            bool listed = order.Contains(tnt);
            if (IsOnBuilding && !listed)
                order.Insert(0, tnt);
            else if (!IsOnBuilding && listed)
                order.Remove(tnt);
        }

        GameManager.Instance?.UpdateBombList();
    }

    /// <summary>Puts the bomb back at its home anchor, under the anchor's parent, in its starting size, off the building.</summary>
    public void ResetPos()
    {
        StopGlide();
        if (ResetRef == null)
            return;
        SceneObject.Position = ResetRef.Position;
        SceneObject.LocalScale = StartScale;
        SceneObject.Rotation = ResetRef.Rotation;
        SceneObject.SetParent(ResetRef.Parent, keepWorldPose: true);
        // Back home it is off the building. Left set, a mere tap on the bomb at home (a press and release with
        // no drag step) would put it in the firing order, and it would go off at home, wasted.
        IsOnBuilding = false;
        IsCarried = false;
    }

    /// <summary>Back to the tray slot in a short tween, in the slot's frame, so it lands even if the view turns.</summary>
    private void GlideHome()
    {
        StopGlide();
        if (ResetRef == null)
            return;
        SceneObject.SetParent(ResetRef.Parent, keepWorldPose: true);
        glide.Add(Engine.Tweens.LocalMove(SceneObject, ResetRef.LocalPosition, GlideHomeSeconds));
        glide.Add(Engine.Tweens.Scale(SceneObject, StartScale, GlideHomeSeconds));
        Quaternion from = SceneObject.LocalRotation, to = ResetRef.LocalRotation;
        glide.Add(Engine.Tweens.Custom(SceneObject, GlideHomeSeconds, t => SceneObject.LocalRotation = t >= 1f ? to : Quaternion.Slerp(from, to, t)));
    }

    private void StopGlide()
    {
        foreach (Tween t in glide)
            t.Kill();
        glide.Clear();
    }

    private Vector3 GetMouseAsWorldPoint(Camera cam) =>
        cam.ScreenToWorldPoint(new Vector3(Engine.Input.PointerPosition, mZCoord));
}
