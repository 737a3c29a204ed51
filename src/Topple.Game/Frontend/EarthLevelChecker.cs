using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// One level marker on the globe. It shows as won, as the level to play next (enlarged, with its highlight
/// switched on) or as a level still ahead. The marker's first child is its highlight.
/// </summary>
public sealed class EarthLevelChecker : Component
{
    public Color CompleteLevelColor = new(0.30f, 0.85f, 0.35f);
    public Color CurrentLevelColor = new(1.00f, 0.78f, 0.10f);
    public Color InCompeleteLevelColor = new(0.62f, 0.64f, 0.70f);

    /// <summary>The level number the designer gave the marker; marking goes by the marker's place in the list.</summary>
    public int Levelnumber;

    /// <summary>Set once the marker shows as won.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Set once the marker shows as the level to play next.</summary>
    public bool IsCurrent { get; private set; }

    public void CompleteLevel()
    {
        SetColor(CompleteLevelColor);
        IsComplete = true;
    }

    public void CurrentLevel()
    {
        IsCurrent = true;
        if (SceneObject.ChildCount > 0)
            SceneObject.GetChild(0).SetActive(true);
        SetColor(CurrentLevelColor);
        SceneObject.LocalScale = new Vector3(2f);
    }

    public void InCompleteLevel() => SetColor(InCompeleteLevelColor);

    private void SetColor(Color color)
    {
        // The renderer's own material: the markers share one in the scene, and only this one changes.
        if (GetComponent<MeshRenderer>() is { } renderer)
            renderer.Material.Color = color;
    }
}
