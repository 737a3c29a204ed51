/*
 * Holds one viewpoint's settings, which `CamPosManager` reads by index to move the cameras, show
 * text and hand out bombs.
 */
using Topple.Engine;

namespace Topple.Game;

/// <summary>A viewpoint of the level, one per building.</summary>
public sealed class CamDetails
{
    public string Name = "";
    public SceneObject? Targets;
    public bool IsHeightChange;
    /// <summary>
    /// Also raises the look-at point above `Targets`, even when `IsHeightChange` is false.
    /// </summary>
    public float Height;
    public bool IsFieldOfViewChange;
    public float FieldOfView = 60f;
    public List<SceneObject> Bomb = [];
    public int Bombs;
    public string TextMessage = "";
    public float TextTime;
}
