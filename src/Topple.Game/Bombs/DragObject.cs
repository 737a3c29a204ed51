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

    public void OnPointerDown()
    {
        AM?.Play("BombClick");
        IsCarried = true;
        // A placed bomb keeps the grip of its last press before placement.
        if (isDropped || Engine.MainCamera is not { } cam)
            return;
        mZCoord = cam.WorldToScreenPoint(SceneObject.Position).Z;
        mOffset = (Target ?? SceneObject).Position - GetMouseAsWorldPoint(cam);
    }

    public void OnPointerDrag()
    {
        if (Engine.MainCamera is not { } cam)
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

        foreach (Collider c in Engine.Physics.OverlapSphere(SceneObject.Position, PlantRadiusUnits, LayerMask.Everything))
        {
            if (c.SceneObject.Layer != BuildingManager.BuildingLayer)
                continue;
            AM?.Play("BombPlant");
            isDropped = true;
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

    private Vector3 GetMouseAsWorldPoint(Camera cam) =>
        cam.ScreenToWorldPoint(new Vector3(Engine.Input.PointerPosition, mZCoord));
}
