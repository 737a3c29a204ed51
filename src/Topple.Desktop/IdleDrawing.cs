using System.Numerics;
using Topple.Engine;

namespace Topple.Desktop;

/// <summary>
/// Decides, frame by frame in live play, whether the frame is drawn. Every frame is drawn while the player acts or
/// anything that is not slow moves (a body awake, a tween, particles, the camera, a load, a resize) and for a moment
/// after. Once all of that has stood still, frames are drawn at <see cref="IdleFramesPerSecond"/>: what is left can
/// only change slowly (a spinning coin, a clock on a label), and the window keeps the last picture in between. The
/// game itself still runs every frame, so input is read and game time passes exactly as before.
/// </summary>
internal sealed class IdleDrawing
{
    public const double IdleFramesPerSecond = 20;

    /// <summary>How long after the last change every frame is still drawn: a release's bounce, a hover, a panel
    /// that starts a moment after a tap.</summary>
    public const double SettleSeconds = 0.5;

    private double quietSeconds;
    private double sinceDrawn = double.PositiveInfinity;
    private Vector2 screen;
    private Scene? scene;
    private Vector3 eye;
    private Quaternion look;
    private float fieldOfView;

    /// <summary>Nothing has changed for <see cref="SettleSeconds"/>: frames are drawn at the idle rate.</summary>
    public bool IsIdle => quietSeconds >= SettleSeconds;

    /// <summary>Whether this frame is drawn, given whether anything changed in it and how long it lasts.</summary>
    public bool NextFrameDraws(bool changed, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            seconds = 0;
        quietSeconds = changed ? 0 : quietSeconds + seconds;
        sinceDrawn += seconds;
        // A frame's length wobbles around 1/60 s: a little slack keeps the idle rate from slipping to every fourth.
        if (!IsIdle || sinceDrawn >= 1 / IdleFramesPerSecond - 0.004)
        {
            sinceDrawn = 0;
            return true;
        }

        return false;
    }

    /// <summary>Whether anything that must be drawn smoothly changed in this frame, read after the frame's input
    /// is in and before the frame runs; <paramref name="particles"/> is whether the last drawn picture held any.</summary>
    public bool Changed(GameEngine e, bool particles)
    {
        bool changed = false;
        InputState input = e.Input;
        if (input.PointerDelta != Vector2.Zero || input.PointerHeld || input.PointerDown || input.PointerUp || input.AnyKey)
            changed = true;
        if (e.Screen.Size != screen)
        {
            screen = e.Screen.Size;
            changed = true;
        }

        if (!ReferenceEquals(e.Scenes.Active, scene))
        {
            scene = e.Scenes.Active;
            changed = true;
        }

        if (e.MainCamera is { } camera)
        {
            Vector3 at = camera.ViewPosition;
            Quaternion rotation = camera.ViewRotation;
            if (at != eye || rotation != look || camera.FieldOfView != fieldOfView)
            {
                (eye, look, fieldOfView) = (at, rotation, camera.FieldOfView);
                changed = true;
            }
        }

        return changed || particles || e.Scenes.IsLoading || e.Tweens.Count > 0 || !e.Physics.IsAtRest;
    }
}
