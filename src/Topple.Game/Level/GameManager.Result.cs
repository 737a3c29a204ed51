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

    /// <summary>How the fire button looks while a firing is in progress: see-through, like a locked button.</summary>
    public const float FireBusyAlpha = 0.35f;

    /// <summary>From the fire tap until the evaluation of that firing has decided it. Meanwhile fire and Return
    /// are refused: a second firing would set the same bombs off again, count them twice for the stars and start
    /// a second evaluation of the same building.</summary>
    public bool IsFiring { get; private set; }

    /// <summary>Called by the firing sequence when the player fires.</summary>
    public void OnExplode()
    {
        DepthCam?.SceneObject.SetActive(false);
        StartRoutine(CheckForResult());
    }

    /// <summary>Counts what is left of the current building on the <see cref="EvaluationTimetable"/> and decides the
    /// firing.</summary>
    public IEnumerator CheckForResult()
    {
        SetFiring(true);
        try
        {
            IEnumerator evaluation = Evaluate();
            while (evaluation.MoveNext())
                yield return evaluation.Current;
        }
        finally
        {
            SetFiring(false);
        }
    }

    private void SetFiring(bool on)
    {
        IsFiring = on;
        if (FireButton == null)
            return;
        if (FireButton.GetComponent<Button>() is { } button)
            button.Interactable = !on;
        if (FireButton.GetComponent<Image>() is { } image)
            image.Color = image.Color.WithAlpha(on ? FireBusyAlpha : 1f);
    }

    private IEnumerator Evaluate()
    {
        // Bombs handed out again after the win can still be fired; past the last building there is nothing to decide.
        int building = BuidingNum;
        IsExplodingRightNow = true;
        SetResetInteractable(false);

        yield return Wait.Seconds(EvaluationTimetable.ResetButtonSeconds);

        ResetButton?.SetActive(true);
        if (FireButton != null)
            Engine.Tweens.AnchorPos(FireButton, new Vector2(414, -732), 0.5);
        if (ResetButton != null)
            Engine.Tweens.Scale(ResetButton, ResetButtonScale, 1);

        yield return Wait.Seconds(EvaluationTimetable.CountSeconds - EvaluationTimetable.ResetButtonSeconds);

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

        yield return Wait.Seconds(EvaluationTimetable.GuardSeconds - EvaluationTimetable.CountSeconds);

        if (!IsStillCurrent(building))
            yield break;

        DummeyBuildingManager? guard = BuidingNum < dummeyBuilding.Count ? dummeyBuilding[BuidingNum] : null;
        if (guard != null && guard.IsDamage())
        {
            yield return Wait.Seconds(EvaluationTimetable.DamagedGuardSeconds - EvaluationTimetable.GuardSeconds);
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

    /// <summary>The reset button and the quick reset and give-up beside it are locked and unlocked together: a
    /// quick reset in the middle of a count would rebuild a building that is then paid for, and giving up would
    /// show the lose panel under a win.</summary>
    private void SetResetInteractable(bool on)
    {
        if (ResetButtonRef != null)
            ResetButtonRef.Interactable = on;
        if (QuickResetButtonRef != null)
            QuickResetButtonRef.Interactable = on;
        if (GiveUpButtonRef != null)
            GiveUpButtonRef.Interactable = on;
    }

    private bool IsStillCurrent(int building) => building == BuidingNum && HasCurrentBuilding;

    private int TargetAt(int building) => building < TargetDestroy.Length ? TargetDestroy[building] : 0;

    /// <summary>Where over a demolished building's foot its coins burst out.</summary>
    private static readonly Vector3 CoinSourceAboveGround = new(0f, 3f, 0f);

    /// <summary>Moves on from a destroyed building: coins, the next viewpoint or the win.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Named after the moment that starts it: a building counted as destroyed.")]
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

        int amount = (IsMultiBuilding ? BuildingAward.EachOfSeveral : BuildingAward.Lone).Draw(Engine.Random);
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
        ClearPlayButtons();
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
        // The stars go into the same save as the progress: a win is one write of the store.
        GetComponent<StarRating>()?.OnWin();
        prefs.Save();
        AdsManager.Instance?.ShowInterstitialAd();
    }

    /// <summary>Shows the lose panel.</summary>
    public void OnGamwOver()
    {
        Log.Info("Game Over ");
        IsGameOver = true;
        ClearPlayButtons();
        ShowFace(GameOverPanel, LoseEmoji);
        GameOverPanel?.SetActive(true);
        int completed = SaveKeys.ReadCount(Engine.Prefs, SaveKeys.CompleteLevel);
        Engine.Analytics.LevelFail(SaveKeys.Add(completed, 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A result panel owns the screen: the play buttons and the arrow go at once rather than show through
    /// it or shrink away over it.</summary>
    private void ClearPlayButtons()
    {
        if (ResetButton != null)
        {
            Engine.Tweens.KillTarget(ResetButton);
            ResetButton.SetActive(false);
        }

        tntButton?.SetActive(false);
        Gameresetpanel?.SetActive(false);
        UIManager.Instance?.ArrowPointing?.SetActive(false);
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

    /// <summary>Loads the next level scene behind the fade. A generated level that is not proven yet is waited for
    /// here, over the win panel, with the proof's progress; the loading screen is never the way round.</summary>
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
            next = GeneratedLevels.SceneOf(number);
            // The win panel holds, a line on it saying what the proof is at.
            IEnumerator wait = generated.WaitForProof(Engine.Prefs, Log, number, "The next level", line =>
            {
                if (PreparingText != null)
                    PreparingText.Value = line;
            });
            while (wait.MoveNext())
                yield return wait.Current;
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

    /// <summary>Past the designed levels without generated ones: one of the level scenes 1 to 7, never the running one.</summary>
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

    /// <summary>Levels proven ahead: while one is played the next ones are proven in the background, so that the
    /// next-level button finds them ready. The proofs are ranked by level number, so the next two come first and
    /// the ones after them take only what those leave of the workers; a level of three buildings, which takes
    /// longer to prove than a level takes to play, is begun while the levels before it are played.</summary>
    public const int ProvenAhead = 4;

    /// <summary>
    /// With generated levels, the levels after this one are proven in the background while this one is played,
    /// for the tier the player owns now.
    /// </summary>
    private void PrepareNextLevel()
    {
        if (Engine.GetService<GeneratedLevelService>() is not { } generated)
            return;
        int won = SaveKeys.ReadCount(Engine.Prefs, SaveKeys.ActualLevel);
        int tier = generated.PlayerTier(Engine.Prefs);
        for (int ahead = 1; ahead <= ProvenAhead; ahead++)
        {
            int afterWins = SaveKeys.Add(won, ahead);
            if (GeneratedLevels.IsGenerated(afterWins))
                generated.Prepare(GeneratedLevels.NumberAfter(afterWins), tier);
        }
    }

    /// <summary>Bound to the retry button: the running level scene again, at once.</summary>
    public void OnRetryClick() => Engine.Scenes.LoadScene(SceneObject.Scene.Name);
}
