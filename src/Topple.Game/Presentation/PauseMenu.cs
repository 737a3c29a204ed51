using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The level's pause menu: Escape or the pause button opens it over the dimmed level, Escape or Resume closes it.
/// While it is open the engine's clock is paused, so routines, tweens, physics and the evaluation's timetable
/// all wait; the time scale, which the fast reset owns, is left alone.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string SoundOnText = "Sound: on";
    public const string SoundOffText = "Sound: off";
    public const string FullScreenText = "Full screen";
    public const string WindowText = "Window";

    /// <summary>The saved sound switch; the sound catalogue plays only while it holds 1.</summary>
    public const string VolumeKey = SaveKeys.VolumePressed;

    public SceneObject? Panel;
    public Text? SoundLabel;

    /// <summary>Says what the full-screen button switches to: the window already fills the screen, or not.</summary>
    public Text? FullScreenLabel;

    /// <summary>The settings page the menu opens; it takes the keys while it is open.</summary>
    public SettingsPage? Settings;

    private bool pausedByMe;

    public bool IsOpen => Panel is { ActiveSelf: true };

    protected override bool UpdatesWhilePaused => true;

    protected override void Start() => ShowSoundState();

    protected override void Update()
    {
        // F11 switches too, with the menu open or not.
        if (FullScreenLabel != null)
            FullScreenLabel.Value = Engine.IsFullScreen ? WindowText : FullScreenText;
        if (Settings is { IsOpen: true } || !Engine.Input.GetKeyDown(Key.Escape))
            return;
        if (IsOpen)
            Resume();
        else
            Open();
    }

    public void Open()
    {
        if (IsOpen)
            return;
        ShowSoundState();
        Panel?.SetActive(true);
        if (!Engine.Clock.IsPaused)
        {
            Engine.Clock.IsPaused = true;
            pausedByMe = true;
        }
    }

    /// <summary>Closes the menu; the game goes on exactly where it stood.</summary>
    public void Resume()
    {
        Settings?.Close();
        Panel?.SetActive(false);
        Release();
    }

    /// <summary>Switches the saved sound setting and saves it at once.</summary>
    public void ToggleSound()
    {
        bool on = Engine.Prefs.GetInt(VolumeKey, 1) == 1;
        Engine.Prefs.SetInt(VolumeKey, on ? 0 : 1);
        Engine.Prefs.Save();
        ShowSoundState();
    }

    public void ToggleFullScreen() => Engine.FullScreenToggleRequested = true;

    public void OpenSettings() => Settings?.Open();

    public void OpenMap()
    {
        Resume();
        Engine.Scenes.LoadScene(GameSetup.MapSceneName);
    }

    public void Quit() => Engine.QuitRequested = true;

    /// <summary>The level being played, for "Edit a copy".</summary>
    public LevelFile? Level;

    public string LevelTitle = "";

    /// <summary>Opens the editor on a copy of the level being played, a designed or a generated one.</summary>
    public void EditCopy()
    {
        if (Level == null || Engine.GetService<LevelEditing>() is not { } editing)
            return;
        Resume();
        editing.OpenCopy(Engine, Level, LevelTitle);
    }

    // Leaving the scene with the menu open must not leave the next scene frozen.
    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (!pausedByMe)
            return;
        pausedByMe = false;
        Engine.Clock.IsPaused = false;
    }

    private void ShowSoundState()
    {
        if (SoundLabel != null)
            SoundLabel.Value = Engine.Prefs.GetInt(VolumeKey, 1) == 1 ? SoundOnText : SoundOffText;
    }
}
