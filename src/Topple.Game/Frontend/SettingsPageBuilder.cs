/*
 * Lays out the settings page and its clear-progress confirmation, and connects both to a
 * SettingsPage component that does the work at run time. Build makes the canvas, the card and its
 * controls from top to bottom, then adds the confirmation over them and hides the whole panel.
 * Buttons call the page's methods, while labels and focus frames are stored in its fields for it
 * to fill and move. Controls and ConfirmControls must be complete before the page's Start runs,
 * because it attaches the focus listeners from those lists.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Builds the settings page on a canvas of its own, hidden until something opens it.</summary>
public static class SettingsPageBuilder
{
    public const string PanelName = "SettingsPanel";
    public const string VolumeSliderName = "VolumeSlider";
    public const string ShadowsButtonName = "ShadowsButton";
    public const string DisplayButtonName = "DisplayButton";
    public const string OfflineButtonName = "OfflineButton";
    public const string QualityButtonName = "QualityButton";
    /// <summary>
    /// KeepProgress looks the button up by this name to put the focus back on it; without a match
    /// the focus falls to the first control.
    /// </summary>
    public const string ClearButtonName = "ClearProgressButton";
    public const string BackButtonName = "SettingsBackButton";
    public const string ConfirmPanelName = "ConfirmClearPanel";
    public const string ConfirmButtonName = "ConfirmClearButton";
    public const string KeepButtonName = "KeepProgressButton";

    /// <summary>Over the pause menu, the offline notice and the map, under the adverts.</summary>
    public const int SortOrder = 960;

    private const float RowWidth = 660f;
    private const float RowHeight = 118f;
    /// <summary>
    /// Measured from centre to centre: rows 118 high leave 32 between them, and the focus frame, 14
    /// larger on each side, still clears the next row by 18.
    /// </summary>
    private const float RowGap = 150f;
    private const float FontSize = 48f;

    private static readonly Color Card = new(0.12f, 0.15f, 0.25f, 0.98f);
    private static readonly Color Row = new(0.25f, 0.55f, 0.95f);
    private static readonly Color Accent = new(1f, 0.72f, 0.18f);
    private static readonly Color Danger = new(0.92f, 0.28f, 0.22f);
    private static readonly Color Quiet = new(0.35f, 0.38f, 0.48f);
    private static readonly Color Caption = new(0.72f, 0.76f, 0.86f);
    private static readonly Color Track = new(0.06f, 0.07f, 0.12f);

    /// <param name="afterClear">What shows the game afresh once the progress is cleared.</param>
    public static SettingsPage Build(Scene scene, Action afterClear)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject top = UiBuilder.Canvas(scene, "Settings Canvas", SortOrder);
        // The component sits on the canvas, not on the panel it shows and hides, so hiding the
        // panel leaves the component's own object active.
        SettingsPage page = top.AddComponent<SettingsPage>();
        // Runs only after the cleared store was saved and the page closed; a failed save leaves
        // the confirmation open and skips it.
        page.AfterClear = afterClear;
        SceneObject panel = UiBuilder.Stretch(scene, top, PanelName);
        panel.GetComponent<UiRect>()!.FitSize = new Vector2(840, 1480);
        UiBuilder.Image(panel, new Color(0f, 0f, 0f, 0.6f));
        SceneObject card = UiBuilder.Rect(scene, panel, "Settings Card", UiBuilder.Center, Vector2.Zero, new Vector2(800, 1420));
        UiBuilder.Image(card, Card, 40f);
        // Behind every control, so it shows as a frame around the focused one.
        page.Focus = Highlight(scene, card, "SettingsFocus");
        UiBuilder.Label(scene, card, "Settings Title", "Settings", UiBuilder.Top, new Vector2(0, -95), new Vector2(700, 110), 80f, Accent);

        // Heights count upwards from the card's centre, and y is carried down from row to row, so
        // moving one row moves all those below it.
        float y = 440f;
        var line = new Vector2(RowWidth - 60, 90);
        UiBuilder.Label(scene, card, "Volume Label", "Volume", UiBuilder.Center, new Vector2(0, y), line, FontSize, align: TextAlign.Left);
        // Shares the label's rectangle, aligned to the other end. The text stays empty until the
        // page's Show writes the saved percentage.
        page.VolumeValue = UiBuilder.Label(scene, card, "VolumeValue", "", UiBuilder.Center, new Vector2(0, y), line, FontSize, Accent, TextAlign.Right);
        page.Volume = VolumeSlider(scene, card, new Vector2(0, y - 85));
        page.Controls.Add(page.Volume.SceneObject);

        // Steps past the slider, which hangs 85 below its label: 440 - 245 puts Shadows at 195,
        // and the next three rows follow at 45, -105 and -255.
        y -= 85 + RowGap + 10;
        (Button shadows, page.ShadowsValue) = Choice(scene, card, ShadowsButtonName, "Shadows", y);
        shadows.AddListener(page.ToggleShadows);
        (Button display, page.DisplayValue) = Choice(scene, card, DisplayButtonName, "Display", y -= RowGap);
        display.AddListener(page.ToggleFullScreen);
        (Button offline, page.OfflineValue) = Choice(scene, card, OfflineButtonName, "Play offline", y -= RowGap);
        offline.AddListener(page.TogglePlayOffline);
        (Button quality, page.QualityValue) = Choice(scene, card, QualityButtonName, "Quality", y -= RowGap);
        quality.AddListener(page.NextQuality);
        // Centred at -347, this 40 high line fits between the quality row, which ends at -314, and
        // the clear button, which starts at -406.
        page.QualityNow = UiBuilder.Label(scene, card, "QualityNow", "", UiBuilder.Center, new Vector2(0, y - 92), new Vector2(RowWidth, 40), 30f, Caption);

        // The extra 60 makes room for the quality note above: y goes from -255 to -465.
        Button clear = UiBuilder.Button(scene, card, ClearButtonName, "Clear progress", UiBuilder.Center, new Vector2(0, y -= RowGap + 60), new Vector2(RowWidth, RowHeight), Danger, FontSize);
        clear.AddListener(page.AskToClearProgress);
        // Lands at -625 with its lower edge at -684, inside the card's edge at -710; a further row
        // needs a taller card and a larger FitSize.
        Button back = UiBuilder.Button(scene, card, BackButtonName, "Back", UiBuilder.Center, new Vector2(0, y - RowGap - 10), new Vector2(RowWidth, RowHeight), Quiet, FontSize);
        back.AddListener(page.Close);
        // Added after the slider, so the list runs in screen order, which is the order the keys
        // step through, and Open starts on the volume.
        page.Controls.AddRange([shadows.SceneObject, display.SceneObject, offline.SceneObject, quality.SceneObject, clear.SceneObject, back.SceneObject]);

        BuildConfirmation(scene, panel, page);
        page.Panel = panel;
        panel.SetActive(false);
        return page;
    }

    private static void BuildConfirmation(Scene scene, SceneObject panel, SettingsPage page)
    {
        // A child of the panel, so closing the page hides the question too, and added after the
        // card so that it covers it.
        SceneObject confirm = UiBuilder.Stretch(scene, panel, ConfirmPanelName);
        UiBuilder.Image(confirm, new Color(0f, 0f, 0f, 0.55f));
        SceneObject card = UiBuilder.Rect(scene, confirm, "Confirm Card", UiBuilder.Center, Vector2.Zero, new Vector2(760, 620));
        UiBuilder.Image(card, Card, 40f);
        page.ConfirmFocus = Highlight(scene, card, "ConfirmFocus");
        UiBuilder.Label(scene, card, "Confirm Title", "Clear progress?", UiBuilder.Top, new Vector2(0, -90), new Vector2(700, 100), 70f, Accent);
        // The page remembers this text in Start and restores it each time it asks, since a failed
        // clear overwrites it with the error.
        page.ConfirmMessage = UiBuilder.Label(scene, card, "Confirm Message", "Levels, stars, coins and upgrades are forgotten for good. Your settings stay.",
            UiBuilder.Center, new Vector2(0, 40), new Vector2(660, 200), 44f);
        Button yes = UiBuilder.Button(scene, card, ConfirmButtonName, "Clear", UiBuilder.Center, new Vector2(-170, -190), new Vector2(300, 118), Danger, FontSize);
        yes.AddListener(page.ClearProgress);
        Button keep = UiBuilder.Button(scene, card, KeepButtonName, "Keep", UiBuilder.Center, new Vector2(170, -190), new Vector2(300, 118), Quiet, FontSize);
        keep.AddListener(page.KeepProgress);
        // The order matters: AskToClearProgress focuses index 1, so Keep must stay second or
        // Return alone would clear the progress.
        page.ConfirmControls.AddRange([yes.SceneObject, keep.SceneObject]);
        page.ConfirmPanel = confirm;
        confirm.SetActive(false);
    }

    /// <summary>A row that shows its setting's name on the left and its value on the right; pressing it switches.</summary>
    private static (Button Button, Text Value) Choice(Scene scene, SceneObject card, string name, string label, float y)
    {
        Button button = UiBuilder.Button(scene, card, name, "", UiBuilder.Center, new Vector2(0, y), new Vector2(RowWidth, RowHeight), Row);
        // Both span the row, one from each end, so a long name and a long value share it without wrapping.
        var inner = new Vector2(RowWidth - 60, RowHeight);
        UiBuilder.Label(scene, button.SceneObject, name + " Label", label, UiBuilder.Center, Vector2.Zero, inner, FontSize, align: TextAlign.Left);
        // Empty until Show writes the saved choice, which happens on opening and after each
        // change.
        Text value = UiBuilder.Label(scene, button.SceneObject, name + " Value", "", UiBuilder.Center, Vector2.Zero, inner, FontSize, Accent, TextAlign.Right);
        return (button, value);
    }

    private static Slider VolumeSlider(Scene scene, SceneObject card, Vector2 position)
    {
        SceneObject track = UiBuilder.Rect(scene, card, VolumeSliderName, UiBuilder.Center, position, new Vector2(RowWidth - 40, 44));
        UiBuilder.Image(track, Track, 22f);
        SceneObject fill = UiBuilder.Stretch(scene, track, "Volume Fill");
        // Neither the fill nor the handle catches the pointer, which leaves it to the track that
        // carries the slider.
        Image fillImage = UiBuilder.Image(fill, Row, 22f, catchesPointer: false);
        fillImage.Filled = true;
        fillImage.FillMethod = FillMethod.Horizontal;
        SceneObject handle = UiBuilder.Rect(scene, track, "Volume Handle", UiBuilder.Center, Vector2.Zero, new Vector2(76, 76));
        UiBuilder.Image(handle, Color.White, 38f, catchesPointer: false);
        return track.AddComponent<Slider>(s =>
        {
            s.Fill = fillImage;
            s.Handle = handle.GetComponent<UiRect>();
        });
    }

    private static UiRect Highlight(Scene scene, SceneObject card, string name)
    {
        // The size is only a start: the page copies the focused control's position and its size
        // plus 28. The frame must share the controls' parent and centre anchor for that position
        // to match.
        SceneObject frame = UiBuilder.Rect(scene, card, name, UiBuilder.Center, Vector2.Zero, new Vector2(RowWidth, RowHeight));
        UiBuilder.Image(frame, Accent, 60f, catchesPointer: false);
        return frame.GetComponent<UiRect>()!;
    }
}
