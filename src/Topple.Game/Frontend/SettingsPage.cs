using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The settings page, opened from the pause menu and the map: the volume, shadows, window or full screen,
/// playing offline, and clearing the saved progress behind a confirmation. Every choice is saved in the
/// preference store and takes effect at once. Keys: Tab and the arrow keys move between the controls (Left and
/// Right move the volume), Return presses, Escape goes back.
/// </summary>
public sealed class SettingsPage : Component
{
    public const string OnText = "On";
    public const string OffText = "Off";
    public const string WindowText = PauseMenu.WindowText;
    public const string FullScreenText = PauseMenu.FullScreenText;
    public const string AutomaticText = "Automatic";
    public const string HighText = "High";
    public const string LowText = "Low";
    public const string ClearFailedText = "The progress could not be cleared: the save file cannot be written.";

    /// <summary>How far one key press moves the volume.</summary>
    public const float VolumeStep = 0.1f;

    public SceneObject? Panel;
    public Slider? Volume;
    public Text? VolumeValue;
    public Text? ShadowsValue;
    public Text? DisplayValue;
    public Text? OfflineValue;
    public Text? QualityValue;

    /// <summary>Under the quality choice: how the picture is drawn now, as the host says.</summary>
    public Text? QualityNow;
    public SceneObject? ConfirmPanel;
    public Text? ConfirmMessage;

    /// <summary>The page's controls in focus order, then the confirmation's.</summary>
    public List<SceneObject> Controls = [];
    public List<SceneObject> ConfirmControls = [];

    /// <summary>The highlights drawn behind the focused control, on the page and on the confirmation.</summary>
    public UiRect? Focus;
    public UiRect? ConfirmFocus;

    /// <summary>What follows a cleared progress (the scene that shows it afresh).</summary>
    public Action? AfterClear;

    private int focused;
    private string? confirmText;

    public bool IsOpen => Panel is { ActiveSelf: true };

    public bool IsConfirming => ConfirmPanel is { ActiveSelf: true };

    /// <summary>The control the keys act on.</summary>
    public SceneObject? FocusedControl => Current.Count > 0 ? Current[Math.Clamp(focused, 0, Current.Count - 1)] : null;

    private List<SceneObject> Current => IsConfirming ? ConfirmControls : Controls;

    protected override bool UpdatesWhilePaused => true;

    protected override void Start()
    {
        confirmText = ConfirmMessage?.Value;
        if (Volume != null)
        {
            Volume.Changed = v => Engine.Audio.MasterVolume = v;
            Volume.Committed = v => SetVolume((int)MathF.Round(v * 100f));
        }

        foreach (SceneObject control in Controls.Concat(ConfirmControls))
            control.GetComponent<Button>()?.AddListener(() => FocusOn(control));
    }

    public void Open()
    {
        Panel?.SetActive(true);
        ConfirmPanel?.SetActive(false);
        focused = 0;
        Show();
    }

    public void Close() => Panel?.SetActive(false);

    /// <summary>Saves the volume in percent and plays at it from now on.</summary>
    public void SetVolume(int percent)
    {
        Save(PlayerSettings.VolumeKey, Math.Clamp(percent, 0, 100));
        PlayerSettings.ApplyVolume(Engine);
        Show();
    }

    public void ToggleShadows() => Toggle(PlayerSettings.ShadowsKey, PlayerSettings.Shadows(Engine.Prefs));

    /// <summary>The host fills the screen or goes back to the window as soon as the choice is saved.</summary>
    public void ToggleFullScreen() => Toggle(PlayerSettings.FullScreenKey, PlayerSettings.FullScreen(Engine.Prefs));

    /// <summary>Playing offline stops the watchdog's requests and its notice at once; back online, it probes again.</summary>
    public void TogglePlayOffline()
    {
        Toggle(PlayerSettings.PlayOfflineKey, PlayerSettings.PlaysOffline(Engine.Prefs));
        NetworkChecker.Instance?.PlayOfflineChanged();
    }

    /// <summary>Automatic, then high, then low, then automatic again; the host follows in the next frame.</summary>
    public void NextQuality()
    {
        Save(PlayerSettings.QualityKey, (PlayerSettings.Quality(Engine.Prefs) + 1) % 3);
        Show();
    }

    public void AskToClearProgress()
    {
        if (ConfirmMessage != null && confirmText != null)
            ConfirmMessage.Value = confirmText;
        ConfirmPanel?.SetActive(true);
        focused = ConfirmControls.Count > 1 ? 1 : 0; // "Keep" first: Return alone must not lose anything
        Show();
    }

    public void KeepProgress()
    {
        ConfirmPanel?.SetActive(false);
        focused = Math.Max(0, Controls.FindIndex(c => c.Name == SettingsPageBuilder.ClearButtonName));
        Show();
    }

    /// <summary>Forgets the progress for good, keeping the settings, and shows the game from its start.</summary>
    public void ClearProgress()
    {
        if (!PlayerSettings.ClearProgress(Engine.Prefs))
        {
            Log.Error("Saved progress could not be cleared.");
            if (ConfirmMessage != null)
                ConfirmMessage.Value = ClearFailedText;
            return;
        }

        Log.Info("Saved progress cleared.");
        ConfirmPanel?.SetActive(false);
        Close();
        AfterClear?.Invoke();
    }

    protected override void Update()
    {
        if (!IsOpen)
            return;
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            // Taken here, so the menu or the map under the page does not go back as well.
            input.CancelPress(Key.Escape);
            if (IsConfirming)
                KeepProgress();
            else
                Close();
            return;
        }

        bool back = input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Tab) && input.GetKey(Key.Shift));
        bool next = input.GetKeyDown(Key.Down) || (input.GetKeyDown(Key.Tab) && !input.GetKey(Key.Shift));
        int sideways = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        Slider? slider = FocusedControl?.GetComponent<Slider>();
        if (sideways != 0 && slider != null)
            slider.Step(sideways * VolumeStep);
        else if (sideways != 0)
            (back, next) = (sideways < 0, sideways > 0);
        if (back || next)
            Move(next ? 1 : -1);
        if (input.GetKeyDown(Key.Return))
        {
            input.CancelPress(Key.Return);
            FocusedControl?.GetComponent<Button>()?.Click();
        }
    }

    private void Move(int step)
    {
        int count = Current.Count;
        if (count == 0)
            return;
        focused = ((focused + step) % count + count) % count;
        Show();
    }

    private void FocusOn(SceneObject control)
    {
        int index = Current.IndexOf(control);
        if (index < 0)
            return;
        focused = index;
        Show();
    }

    private void Toggle(string key, bool wasOn)
    {
        Save(key, wasOn ? 0 : 1);
        Show();
    }

    private void Save(string key, int value)
    {
        if (!PlayerSettings.Set(Engine.Prefs, key, value))
            Log.Warning($"The setting {key} applies to this run only: the save file cannot be written.");
    }

    /// <summary>Shows each control's saved value and where the focus is.</summary>
    private void Show()
    {
        PreferenceStore prefs = Engine.Prefs;
        int volume = PlayerSettings.VolumePercent(prefs);
        if (Volume is { IsDragging: false })
            Volume.Value = volume / 100f;
        if (VolumeValue != null)
            VolumeValue.Value = volume.ToString(CultureInfo.InvariantCulture) + "%";
        if (ShadowsValue != null)
            ShadowsValue.Value = PlayerSettings.Shadows(prefs) ? OnText : OffText;
        if (DisplayValue != null)
            DisplayValue.Value = PlayerSettings.FullScreen(prefs) ? FullScreenText : WindowText;
        if (OfflineValue != null)
            OfflineValue.Value = PlayerSettings.PlaysOffline(prefs) ? OnText : OffText;
        if (QualityValue != null)
        {
            QualityValue.Value = PlayerSettings.Quality(prefs) switch
            {
                PlayerSettings.HighQuality => HighText,
                PlayerSettings.LowQuality => LowText,
                _ => AutomaticText,
            };
        }

        if (QualityNow != null)
            QualityNow.Value = Engine.DrawingQuality.Length > 0 ? "Now: " + Engine.DrawingQuality : "";
        if (Volume != null)
            Volume.Interactable = !IsConfirming;
        foreach (SceneObject control in Controls)
        {
            if (control.GetComponent<Button>() is { } button)
                button.Interactable = !IsConfirming;
        }

        Highlight(Focus, IsConfirming ? null : FocusedControl);
        Highlight(ConfirmFocus, IsConfirming ? FocusedControl : null);
    }

    private static void Highlight(UiRect? highlight, SceneObject? control)
    {
        if (highlight == null)
            return;
        highlight.SceneObject.SetActive(control != null);
        if (control?.GetComponent<UiRect>() is not { } rect)
            return;
        highlight.AnchoredPosition = rect.AnchoredPosition;
        highlight.Size = rect.Size + new System.Numerics.Vector2(28f, 28f);
    }
}
