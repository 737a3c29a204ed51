using System.Numerics;
using Topple.Engine;

namespace Topple.Desktop;

/// <summary>What changed in a frame, as far as drawing it goes.</summary>
internal enum FrameChange
{
    /// <summary>Nothing in the scene moved, showed or hid, and no routine runs.</summary>
    None,

    /// <summary>Only what moves slowly on its own: a spinning coin, a routine's label.</summary>
    Slow,

    /// <summary>The player acted, or something that must move smoothly did (a body, a tween, particles, the
    /// camera, a load, a resize).</summary>
    Moving,
}

/// <summary>
/// Decides, frame by frame in live play, whether the frame is drawn. Every frame is drawn while the player acts or
/// something moves that must move smoothly, and for a moment after. Once that has stood still, frames are drawn at
/// <see cref="IdleFramesPerSecond"/> while slow things still change (a coin turning at 90° a second, 6° a picture, looks the same),
/// and at <see cref="StillFramesPerSecond"/> when nothing in the scene changes at all (a label changed by code the
/// host cannot see still shows within a fifth of a second). The window keeps the last picture in between. The game
/// itself still runs every frame, so input is read and game time passes exactly as before.
/// </summary>
internal sealed class IdleDrawing
{
    public const double IdleFramesPerSecond = 10;

    public const double StillFramesPerSecond = 5;

    /// <summary>How long after the last change every frame is still drawn: a release's bounce, a hover, a panel
    /// that starts a moment after a tap.</summary>
    public const double SettleSeconds = 0.5;

    private double quietSeconds;
    private long drawnChanges = -1;
    private bool slowSinceDrawn;
    private double sinceDrawn = double.PositiveInfinity;
    private Vector2 screen;
    private Scene? scene;
    private Vector3 eye;
    private Quaternion look;
    private float fieldOfView;

    /// <summary>Nothing has changed for <see cref="SettleSeconds"/>: frames are drawn at the idle rate.</summary>
    public bool IsIdle => quietSeconds >= SettleSeconds;

    /// <summary>Whether this frame is drawn, given what changed in it and how long it lasts.</summary>
    public bool NextFrameDraws(FrameChange change, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            seconds = 0;
        quietSeconds = change == FrameChange.Moving ? 0 : quietSeconds + seconds;
        sinceDrawn += seconds;
        slowSinceDrawn |= change == FrameChange.Slow;
        double interval = 1 / (slowSinceDrawn ? IdleFramesPerSecond : StillFramesPerSecond);
        // A frame's length wobbles around 1/60 s: a little slack keeps the idle rate from slipping a frame.
        if (!IsIdle || sinceDrawn >= interval - 0.004)
        {
            sinceDrawn = 0;
            slowSinceDrawn = false;
            return true;
        }

        return false;
    }

    /// <summary>What changed in this frame, read as the frame draws; <paramref name="particles"/> is whether the
    /// last drawn picture held any. Scene changes count from the last frame drawn, so a slow change in a frame left
    /// out is drawn with the next one.</summary>
    public FrameChange Changed(GameEngine e, bool particles)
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

        if (changed || particles || e.Scenes.IsLoading || e.Tweens.Count > 0 || !e.Physics.IsAtRest)
            return FrameChange.Moving;
        return e.SceneChanges != drawnChanges || e.Routines.Count > 0 ? FrameChange.Slow : FrameChange.None;
    }

    /// <summary>The frame was drawn: the scene as it stands now is on screen.</summary>
    public void Drawn(GameEngine e) => drawnChanges = e.SceneChanges;
}
