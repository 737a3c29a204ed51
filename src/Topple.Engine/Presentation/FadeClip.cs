/*
 * Drives one shared alpha through an object's whole subtree: Begin must run first to fix the start
 * value, then each Apply blends from it towards To and overwrites the labels' and images' alphas.
 */
namespace Topple.Engine;

/// <summary>Fades the alpha of every image and text label on the object and below it.</summary>
public sealed class FadeClip : AnimClip
{
    private float from;

    /// <summary>Start alpha; null starts from the object's own current alpha.</summary>
    public float? From { get; init; }

    public float To { get; init; }

    public override void Begin(SceneObject target) => from = From ?? CurrentAlpha(target) ?? 1f;

    /// <summary>
    /// From 0.8 to 0 at progress 0.25 gives 0.6; exactly 1 yields To itself, without rounding
    /// error.
    /// </summary>
    public override void Apply(SceneObject target, float progress) =>
        SetAlpha(target, progress == 1f ? To : from + (To - from) * progress);

    /// <summary>
    /// Depth-first search: an image wins over text, the object over its children; null means
    /// neither exists below.
    /// </summary>
    private static float? CurrentAlpha(SceneObject o)
    {
        if (o.GetComponent<Image>() is { } image)
            return image.Color.A;
        if (o.GetComponent<Text>() is { } text)
            return text.Color.A;
        foreach (SceneObject child in o.Children)
        {
            if (CurrentAlpha(child) is { } a)
                return a;
        }

        return null;
    }

    /// <summary>
    /// Replaces alphas rather than scaling them, so children that differed become equal.
    /// </summary>
    private static void SetAlpha(SceneObject o, float alpha)
    {
        foreach (Component c in o.Components)
        {
            if (c is Image image)
                image.Color = image.Color.WithAlpha(alpha);
            else if (c is Text text)
                text.Color = text.Color.WithAlpha(alpha);
        }

        foreach (SceneObject child in o.Children)
            SetAlpha(child, alpha);
    }
}
