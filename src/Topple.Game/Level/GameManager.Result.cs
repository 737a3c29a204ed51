using System.Collections;
using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Evaluation of a firing and the outcome of the level.</summary>
public sealed partial class GameManager
{
    /// <summary>Scale the reset button grows to once the bombs have gone off (just under five times unit scale).</summary>
    public const float ResetButtonScale = 4.9818f;

    /// <summary>True while <see cref="BuidingNum"/> names a building of this level.</summary>
    public bool HasCurrentBuilding => BuidingNum >= 0 && BuidingNum < Buildings.Count;

    private bool IsMultiBuilding => Buildings.Count >= 2;

    public const string StillStandingText = "Still standing: reset and try again";
    public const float StillStandingSeconds = 3f;

    /// <summary>Called by the firing sequence when the player fires.</summary>
    public void OnExplode()
    {
        GetComponent<StarRating>()?.OnFired(BuidingNum, PlayerController.Instance?.TntsByOrder.Count ?? 0);
        DepthCam?.SceneObject.SetActive(false);
        StartRoutine(CheckForResult());
    }

    /// <summary>Counts what is left of the current building on a fixed timetable and decides the firing.</summary>
    public IEnumerator CheckForResult()
    {
        // A second tap on fire while bombs are still going off starts a second evaluation of the same building;
        // once either has passed the building, the other has nothing left to decide.
        int building = BuidingNum;
        IsExplodingRightNow = true;
        SetResetInteractable(false);

        yield return Wait.Seconds(2.5);

        ResetButton?.SetActive(true);
        if (FireButton != null)
            Engine.Tweens.AnchorPos(FireButton, new Vector2(414, -732), 0.5);
        if (ResetButton != null)
            Engine.Tweens.Scale(ResetButton, ResetButtonScale, 1);

        yield return Wait.Seconds(3);

        // Past the last building the level is already won: nothing is left to count.
        if (!IsStillCurrent(building))
            yield break;

        child = Buildings[BuidingNum].FragmentCount();
        if (child > TargetAt(BuidingNum))
        {
            IsExplodingRightNow = false;
            SetResetInteractable(true);
            // The enlarged reset button alone does not say that the count failed.
            UIManager.Instance?.ShowFailureAlert(StillStandingText, StillStandingSeconds);
            yield break;
        }

        yield return Wait.Seconds(2);

        if (!IsStillCurrent(building))
            yield break;

        DummeyBuildingManager? guard = BuidingNum < dummeyBuilding.Count ? dummeyBuilding[BuidingNum] : null;
        if (guard != null && guard.DamageCount > guard.MaxDamageCount)
        {
            yield return Wait.Seconds(2);
            DoubleReset = true;
            SetResetInteractable(true);
            UIManager.Instance?.ArrowPointing?.SetActive(true);
            IsExplodingRightNow = false;
            yield break;
        }

        Buildings[BuidingNum].IsBuildingDestroy = true;
        if (FireButton != null)
            Engine.Tweens.AnchorPos(FireButton, new Vector2(327, -878), 0.5);
        if (ResetButton != null)
        {
            SceneObject resetButton = ResetButton;
            Engine.Tweens.Scale(resetButton, 0f, 1).OnComplete(() => resetButton.SetActive(false));
        }

        StartRoutine(onBuildingDestroy());
    }

    /// <summary>The reset button and the quick reset beside it are locked and unlocked together: a quick reset in
    /// the middle of a count would rebuild a building that is then paid for.</summary>
    private void SetResetInteractable(bool on)
    {
        if (ResetButtonRef != null)
            ResetButtonRef.Interactable = on;
        if (QuickResetButtonRef != null)
            QuickResetButtonRef.Interactable = on;
    }

    private bool IsStillCurrent(int building) => building == BuidingNum && HasCurrentBuilding;

    private int TargetAt(int building) => building < TargetDestroy.Length ? TargetDestroy[building] : 0;

    /// <summary>Where over a demolished building's foot its coins burst out.</summary>
    private static readonly Vector3 CoinSourceAboveGround = new(0f, 3f, 0f);

    /// <summary>Moves on from a destroyed building: coins, the next viewpoint or the win.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name in the game's documents.")]
    public IEnumerator onBuildingDestroy()
    {
        CamPosManager? tour = SceneObject.GetComponent<CamPosManager>();
        if (BuidingNum < Buildings.Count - 1)
        {
            ChangeLevelNumber();
            tour?.FocusNext(Ease.InOutQuart);
        }
        else
        {
            OnGameWin();
        }

        int amount = IsMultiBuilding ? Engine.Random.Range(120, 600) : Engine.Random.Range(300, 900);
        int before = CoinManager.Instance?.Coins ?? 0;
        CoinManager.Instance?.AddCoin(amount);
        if (CoinManager.Instance is { } wallet && BuidingNum >= 0 && BuidingNum < Buildings.Count)
            CoinShower.Instance?.Burst(Buildings[BuidingNum].SceneObject.Position + CoinSourceAboveGround, before, wallet.Coins);

        CamDetails[] viewpoints = CamPosManager.Instance?.camDetails ?? [];
        if (BuidingNum >= 0 && BuidingNum < viewpoints.Length)
        {
            foreach (SceneObject bomb in viewpoints[BuidingNum].Bomb)
                bomb.SetActive(false);
        }

        BuidingNum++;
        if (tour != null)
            tour.StartRoutine(tour.TurnOnBomb(1));
        DepthCam?.SceneObject.SetActive(true);
        if (IsMultiBuilding && Slider != null)
            Engine.Tweens.Fill(Slider, Slider.FillAmount + 0.5f, 2);
        UpdateLevelNumber();

        if (IsMultiBuilding)
        {
            // The destroyed building's debris is cleared away a little at a time.
            foreach (SceneObject fragment in AllChild.ToArray())
            {
                if (fragment.IsDestroyed || fragment.GetComponent<Revinding>() is not { } rewinder)
                    continue;
                yield return Wait.EndOfFrame;
                rewinder.Enabled = false;
                Engine.Destroy(fragment, 4);
            }
        }

        if (HasCurrentBuilding)
            AddChild();
        ShouldStopRevind = false;
    }

    /// <summary>Wins the level: the win panel, the saved progress, the completion event, an interstitial.</summary>
    public void OnGameWin()
    {
        Log.Info("Game Win");
        IsGameWin = true;
        ShowFace(GameWinPanel, WinEmoji);
        GameWinPanel?.SetActive(true);

        PreferenceStore prefs = Engine.Prefs;
        if (Engine.GetService<SideLevels>()?.PlayingIn(SceneObject.Scene) is { } side)
        {
            // Outside the run: its stars and its own record, never the run's progress.
            StarRating? rating = GetComponent<StarRating>();
            rating?.OnWin();
            side.Won?.Invoke(Engine, rating?.Earned ?? 0);
            AdsManager.Instance?.ShowInterstitialAd();
            return;
        }

        int completed = SaveKeys.Add(SaveKeys.ReadCount(prefs, SaveKeys.CompleteLevel), IsMultiBuilding ? 3 : 1);
        Engine.Analytics.LevelComplete(completed.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(SaveKeys.CompleteLevel, completed);
        prefs.SetInt(SaveKeys.ActualLevel, SaveKeys.Add(SaveKeys.ReadCount(prefs, SaveKeys.ActualLevel), 1));
        prefs.Save();
        GetComponent<StarRating>()?.OnWin();
        AdsManager.Instance?.ShowInterstitialAd();
    }

    /// <summary>Shows the lose panel.</summary>
    public void OnGamwOver()
    {
        Log.Info("Game Over ");
        IsGameOver = true;
        ShowFace(GameOverPanel, LoseEmoji);
        GameOverPanel?.SetActive(true);
    }

    private void ShowFace(SceneObject? panel, Sprite[] faces)
    {
        if (panel == null || panel.ChildCount < 3 || faces.Length == 0)
            return;
        // The last face of the list is never drawn.
        int r = Engine.Random.Range(0, faces.Length - 1);
        if (panel.GetChild(2).GetComponent<Image>() is { } image)
            image.Sprite = faces[r];
    }

    /// <summary>Bound to the next-level button.</summary>
    public void OnNextClick() => StartRoutine(LoadNextLevel());

    /// <summary>Loads the next level scene behind the fade.</summary>
    public IEnumerator LoadNextLevel()
    {
        if (Engine.GetService<SideLevels>()?.PlayingIn(SceneObject.Scene) is { } side)
        {
            // Back where it was opened from: the map, or the editor it was tried from.
            Fadder?.Play("FinishFadding");
            yield return Wait.Seconds(0.33);
            Engine.Scenes.LoadScene(side.ReturnScene);
            yield break;
        }

        int won = SaveKeys.ReadCount(Engine.Prefs, SaveKeys.ActualLevel);
        int next;
        if (won <= 7)
        {
            next = won + 1;
        }
        else if (Engine.GetService<GeneratedLevelService>() is { } generated)
        {
            int number = GeneratedLevels.NumberAfter(won);
            next = generated.SceneFor(number, DrawNextScene);
            if (generated.Ready(number, next) == null && generated.CanProve)
            {
                // Not proven yet: the loading screen waits for it with its bar, then opens this scene.
                generated.PendingScene = next;
                next = 0;
            }
        }
        else
        {
            next = DrawNextScene();
        }

        asyncOperation = Engine.Scenes.LoadSceneAsync(next);
        asyncOperation.AllowSceneActivation = false;
        Fadder?.Play("FinishFadding");
        yield return Wait.Seconds(0.33);
        asyncOperation.AllowSceneActivation = true;
    }

    /// <summary>Past the designed levels: one of the level scenes 1 to 7, never the running one.</summary>
    private int DrawNextScene()
    {
        int running = int.TryParse(SceneObject.Scene.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
        int next;
        do
        {
            next = Engine.Random.Range(1, 8);
        }
        while (next == running);
        return next;
    }

    /// <summary>
    /// With generated levels, the scene of the level after this one is chosen at the start, by the next-level
    /// button's own rule, so that the level can be proven in the background while this one is played.
    /// </summary>
    private void PrepareNextLevel()
    {
        if (Engine.GetService<GeneratedLevelService>() is not { } generated)
            return;
        int afterWin = SaveKeys.Add(SaveKeys.ReadCount(Engine.Prefs, SaveKeys.ActualLevel), 1);
        if (!GeneratedLevels.IsGenerated(afterWin))
            return;
        int number = GeneratedLevels.NumberAfter(afterWin);
        generated.Prepare(number, generated.SceneFor(number, DrawNextScene));
    }

    /// <summary>Bound to the retry button: the running level scene again, at once.</summary>
    public void OnRetryClick() => Engine.Scenes.LoadScene(SceneObject.Scene.Name);
}
