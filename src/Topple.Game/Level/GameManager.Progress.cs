using Topple.Engine;

namespace Topple.Game;

public sealed partial class GameManager
{
    /// <summary>Moves the level's bar to the current building's progress over 1 s.</summary>
    public void ProgrationSlider()
    {
        // Past the last building (a won level) there is no current building to show.
        if (BuidingNum < 0 || BuidingNum >= Buildings.Count || Buildings[BuidingNum] is not { } building)
            return;
        float value = building.NewProgressionSlider();
        if (SliderFiller != null)
            Engine.Tweens.Fill(SliderFiller, MathUtil.Clamp01(value), 1);
    }

    /// <summary>The player fired: hands over to the evaluation of the firing.</summary>
    public void OnExplode()
    {
    }
}
