using Topple.Engine;

namespace Topple.Game;

/// <summary>A viewpoint of a multi-building level, one per building.</summary>
public sealed class CamDetails
{
    public string Name = "";
    public SceneObject? Targets;
    public bool IsHeightChange;
    public float Height;
    public bool IsFieldOfViewChange;
    public float FieldOfView = 60f;
    public List<SceneObject> Bomb = [];
    public int Bombs;
    public string TextMessage = "";
    public float TextTime;
}

/// <summary>Flies the camera pivot from viewpoint to viewpoint and hands out each viewpoint's bombs.</summary>
public sealed class CamPosManager : Component
{
    public static CamPosManager? Instance;

    public CamDetails[] camDetails = [];
    public int FocusingOn;
    public float TransitionTime = 2f;
    public SceneObject? PivotPoint;
    public Camera? MainCam;
    public Camera? DepthCam;
    public bool Islookat;

    protected override void Awake() => Instance = this;
}
