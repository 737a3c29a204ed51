using System.Collections;
using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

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

    protected override void Start()
    {
        if (camDetails.Length == 0)
            return;
        CamDetails d0 = camDetails[0];
        if (d0.TextTime != 0)
            UIManager.Instance?.ShowAlertText(d0.TextMessage, d0.TextTime);
        foreach (Camera camera in ViewCameras())
            Engine.Tweens.FieldOfView(camera, d0.FieldOfView, 0);
    }

    protected override void Update()
    {
        if (!Islookat || MainCam == null || FocusingOn >= camDetails.Length || camDetails[FocusingOn].Targets is not { } target)
            return;
        MainCam.SceneObject.LookAt(target.Position + new Vector3(0, camDetails[FocusingOn].Height, 0), Vector3.UnitY);
    }

    /// <summary>The camera on the main camera's first child and the depth camera: the views a flight retunes.</summary>
    private IEnumerable<Camera> ViewCameras()
    {
        if (MainCam != null && MainCam.SceneObject.ChildCount > 0 && MainCam.SceneObject.GetChild(0).GetComponent<Camera>() is { } inner)
            yield return inner;
        if (DepthCam != null)
            yield return DepthCam;
    }

    private bool HasNext => FocusingOn + 1 < camDetails.Length;

    public void FocusNext()
    {
        if (HasNext)
            StartRoutine(Focus());
    }

    public void FocusNext(Ease easeType)
    {
        if (HasNext)
            StartRoutine(Focus(easeType));
    }

    /// <summary>The flight with easing: turn towards the next building, fly there, turn back, then hand control back.</summary>
    public IEnumerator Focus(Ease ET)
    {
        FocusingOn++;
        PlayerController.IsScreenMoving = false;
        if (MainCam == null || PivotPoint == null)
            yield break;
        SceneObject cam = MainCam.SceneObject;
        Quaternion R = cam.Rotation;
        CamDetails d = camDetails[FocusingOn];
        Vector3 targetPosition = d.Targets?.Position ?? PivotPoint.Position;
        int TargetX = (int)MathF.Truncate(targetPosition.X);
        int CurrentX = (int)MathF.Truncate(PivotPoint.Position.X);

        Engine.Tweens.LookAt(cam, targetPosition, 1, Vector3.UnitY);
        List<Tween> flight = MovePivot(d, ET);
        if (d.IsFieldOfViewChange)
        {
            foreach (Camera camera in ViewCameras())
                Engine.Tweens.FieldOfView(camera, d.FieldOfView, TransitionTime).SetEase(ET);
        }

        yield return Wait.Seconds(1);
        Islookat = true;
        while (Math.Abs(CurrentX - TargetX) < 3)
        {
            Log.Info("Target X " + TargetX.ToString(CultureInfo.InvariantCulture));
            Log.Info("Current X " + CurrentX.ToString(CultureInfo.InvariantCulture));
            CurrentX = (int)MathF.Truncate(PivotPoint.Position.X);
            yield return Wait.Seconds(0.5);
            Log.Info("In While Loop");
            // A short hop never opens the gap again: the wait ends once the pivot has arrived.
            if (flight.TrueForAll(t => !t.IsRunning))
                break;
        }

        Islookat = false;
        PlayerController.IsScreenMoving = false;
        Engine.Tweens.Rotate(cam, R, 2).OnComplete(() =>
        {
            if (DepthCam != null)
                DepthCam.SceneObject.SetPositionAndRotation(cam.Position, R);
            PlayerController.IsScreenMoving = true;
            Engine.Clock.TimeScale = 1f;
            CamDetails now = camDetails[FocusingOn];
            UIManager.Instance?.ShowAlertText(now.TextMessage, now.TextTime);
        });
    }

    /// <summary>The plain flight: only the pivot and the main camera's field of view move.</summary>
    public IEnumerator Focus()
    {
        FocusingOn++;
        yield return Wait.EndOfFrame;
        if (PivotPoint == null)
            yield break;
        CamDetails d = camDetails[FocusingOn];
        MovePivot(d, Easing.Default);
        if (d.IsFieldOfViewChange && MainCam != null)
            Engine.Tweens.FieldOfView(MainCam, d.FieldOfView, TransitionTime);
    }

    /// <summary>Starts the pivot's tweens towards the viewpoint and returns them, so a flight can tell when it has arrived.</summary>
    private List<Tween> MovePivot(CamDetails d, Ease ease)
    {
        if (PivotPoint == null || d.Targets == null)
            return [];
        Vector3 target = d.Targets.Position;
        if (d.IsHeightChange)
        {
            return
            [
                Engine.Tweens.MoveX(PivotPoint, target.X, TransitionTime).SetEase(ease),
                Engine.Tweens.MoveY(PivotPoint, d.Height, TransitionTime).SetEase(ease),
                Engine.Tweens.MoveZ(PivotPoint, target.Z, TransitionTime).SetEase(ease),
            ];
        }

        return [Engine.Tweens.Move(PivotPoint, target, TransitionTime).SetEase(ease)];
    }

    /// <summary>Bound to the UI: hands out the current viewpoint's bombs after a delay.</summary>
    public void AddBomb(float Time) => StartRoutine(TurnOnBomb(Time));

    /// <summary>Hands out the bombs of the viewpoint in focus once the flight is over.</summary>
    public IEnumerator TurnOnBomb(float Time)
    {
        yield return Wait.Seconds(Time);
        yield return Wait.Seconds(TransitionTime);
        if (FocusingOn >= camDetails.Length || GameManager.Instance is not { } gm || PlayerController.Instance is not { } player)
            yield break;
        CamDetails d = camDetails[FocusingOn];
        gm.BombList = d.Bomb;
        player.Tnts.Clear();
        foreach (SceneObject bomb in d.Bomb)
        {
            bomb.SetActive(true);
            if (bomb.GetComponent<TNT>() is { } tnt)
                player.Tnts.Add(tnt);
        }

        player.UpdateBombColor();
        gm.bombNumber?.SceneObject.SetActive(true);
        gm.UpdateBombList();
        gm.DepthCam?.SceneObject.SetActive(true);
    }
}
