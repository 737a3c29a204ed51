using System.Collections;
using Topple.Engine;

namespace Topple.Game;

/// <summary>A progress bar that follows one building on its own refresh.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The progress bar's component name, by which the scene builders and the tests add it.")]
public sealed class progrationSlider : Component
{
    public BuildingManager? bm;
    public Image? sliderFiller;
    public float StartDiffrence;
    public float SumChild;
    public float Diffrence;
    public float Progression;

    protected override void Start() => StartRoutine(CustomUpdate());

    private IEnumerator CustomUpdate()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            float value = ProgressSlider();
            if (sliderFiller != null)
                Engine.Tweens.Fill(sliderFiller, MathUtil.Clamp01(value), 1);
        }
    }

    /// <summary>The followed building's progression, measured against the reference it took at the first firing.</summary>
    public float ProgressSlider()
    {
        // Until the building has its reference there is nothing torn out to show.
        if (bm == null || bm.IsDestroy || !bm.HasFiringReference || !BuildingManager.TryCurrentTarget(out float target))
            return Progression;
        StartDiffrence = bm.StartDiffrence;
        SumChild = bm.FragmentCount();
        Diffrence = target / SumChild;
        Progression = (1 - StartDiffrence / Diffrence) * 10;
        Log.Info(BuildingManager.DiffrenceLine(StartDiffrence, Diffrence));
        return Progression;
    }
}
