using System.Collections;
using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The loading screen: starts the analytics service, fills the bar, and loads the level scene that the saved
/// progress names, holding it back until the bar has had time to fill.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>Key of the number of level scenes won.</summary>
    public const string ActualLevelKey = SaveKeys.ActualLevel;

    /// <summary>Seconds of the bar's fill and of the hold before the level may show.</summary>
    public float time = 1f;

    public Image? Slider;

    /// <summary>The line under the bar that says what the screen waits for; empty while it only loads.</summary>
    public Text? Status;

    private SceneLoadOperation? asyncOperation;

    protected override void Awake() => Engine.Analytics.Initialize();

    protected override void Start() => StartRoutine(LoadNext());

    private IEnumerator LoadNext()
    {
        if (Slider != null)
            Engine.Tweens.Fill(Slider, 1f, time);
        int won = Engine.Prefs.GetInt(ActualLevelKey, 0);
        if (won < 0)
        {
            // Only wins ever raise it; a negative count is a damaged save, so play on from the first level.
            Log.Warning($"Saved {ActualLevelKey} {won} is negative; starting from the first level.");
            won = 0;
        }

        if (won <= 7)
        {
            asyncOperation = Engine.Scenes.LoadSceneAsync(won + 1);
            asyncOperation.AllowSceneActivation = false;
            yield return Wait.Seconds(time);
            if (asyncOperation != null)
                asyncOperation.AllowSceneActivation = true;
            yield return Wait.NextFrame;
            yield break;
        }

        int r = (int)((won + 1L) % 8);
        int scene = r == 0 ? 8 : r;
        if (Engine.GetService<GeneratedLevelService>() is { } generated)
        {
            // A generated level's scene comes from its number, whoever loads it; the log names the scene loaded.
            int number = GeneratedLevels.NumberAfter(won);
            scene = GeneratedLevels.SceneOf(number);
            r = scene;
            // The screen holds, its bar running and a line saying what the proof is at.
            IEnumerator wait = generated.WaitForProof(Engine.Prefs, Log, number, "The loading screen", ShowProof);
            while (wait.MoveNext())
                yield return wait.Current;
        }

        Engine.Scenes.LoadScene(scene);
        Log.Info(r.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowProof(string line)
    {
        if (Status != null)
            Status.Value = line;
        if (line.Length > 0 && Slider != null && Slider.FillAmount >= 1f)
        {
            Slider.FillAmount = 0f;
            Engine.Tweens.Fill(Slider, 1f, time);
        }
    }
}
